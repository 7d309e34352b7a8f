using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Wire;

/// <summary>One action of the wire: its address, the form keys it takes and what it does.</summary>
internal sealed record Endpoint(string Family, string Action, IReadOnlyList<Field> Fields, Func<Call, Task<JsonBase>> Handle)
{
    public string Path => $"/{Family}/{Action}";
}

/// <summary>What a handler sees of one request: the checked form, the store and the request's moment.</summary>
internal sealed class Call(IGameStore store, Form form, DateTimeOffset now, TimeZoneInfo bonusZone, CancellationToken ct)
{
    public IGameStore Store { get; } = store;
    public Form Form { get; } = form;
    public DateTimeOffset Now { get; } = now;
    public CancellationToken Cancel { get; } = ct;

    /// <summary>The calendar day of the login bonus, counted from the start of the era.</summary>
    public long BonusDay => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(Now, bonusZone).DateTime).DayNumber;

    /// <summary>The device's hold on its user, from the generate id under <paramref name="key"/>.</summary>
    public async Task<CredentialRow> CredentialAsync(string key)
    {
        var generateId = Form.Text(key);
        if (!Secrets.LooksLikeGenerateId(generateId))
            throw new WireException($"key '{key}' is not a generate id");
        return await Store.FindCredentialAsync(Secrets.HashGenerateId(generateId), Cancel)
            ?? throw new WireException("unknown generate id");
    }
}
