using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Wire;

/// <summary>One action of the wire: its address, the form keys it takes and what it does.</summary>
internal sealed record Endpoint(string Family, string Action, IReadOnlyList<Field> Fields, Func<Call, Task<JsonBase>> Handle)
{
    public string Path => $"/{Family}/{Action}";

    /// <summary>The call checks a password: it goes through the per-address limit on password calls.</summary>
    public bool ChecksPassword { get; init; }

    /// <summary>The call makes a new player: it goes through the per-address limit on registrations.</summary>
    public bool Registers { get; init; }
}

/// <summary>
/// What a handler sees of one request: the checked form, the store and the request's moment,
/// the caller's address and the service's own parts from its container.
/// </summary>
internal sealed class Call(IGameStore store, Form form, DateTimeOffset now, TimeZoneInfo bonusZone, IPAddress? client, IServiceProvider services, CancellationToken ct)
{
    public IGameStore Store { get; } = store;
    public Form Form { get; } = form;
    public DateTimeOffset Now { get; } = now;
    public IPAddress? Client { get; } = client;
    public IServiceProvider Services { get; } = services;
    public CancellationToken Cancel { get; } = ct;

    public PasswordGuard Passwords => Services.GetRequiredService<PasswordGuard>();

    public ServiceLimits Limits => Services.GetRequiredService<ServerOptions>().Limits;

    /// <summary>The calendar day of the login bonus, counted from the start of the era.</summary>
    public long BonusDay => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(Now, bonusZone).DateTime).DayNumber;

    /// <summary>Said to a device whose hold on an account ended; it is back on its own player.</summary>
    public const string SignedOut =
        "this device was signed out of the account (its password was changed or its other devices were signed out); it is back on its own player: log in to the account again to use it";

    /// <summary>
    /// The device's hold on its user, from the generate id under <paramref name="key"/>. A hold that
    /// ended goes back to the device's own player and the call is refused with <see cref="SignedOut"/>,
    /// unless <paramref name="acceptSignedOut"/> (an account login, which takes a new hold anyway).
    /// </summary>
    public async Task<CredentialRow> CredentialAsync(string key, bool acceptSignedOut = false)
    {
        var generateId = Form.Text(key);
        if (!Secrets.LooksLikeGenerateId(generateId))
            throw new WireException($"key '{key}' is not a generate id");
        var credential = await Store.FindCredentialAsync(Secrets.HashGenerateId(generateId), Cancel)
            ?? throw new WireException("unknown generate id");
        if (!credential.Ended) return credential;
        var home = await Store.SendHomeAsync(credential, Secrets.NewPublicId, LeagueRules.NewPlayer(Now), BonusDay, Now, Cancel);
        return acceptSignedOut ? home : throw new WireException(SignedOut);
    }
}
