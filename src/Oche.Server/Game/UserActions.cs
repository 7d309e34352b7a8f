using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/User/": a device registers once and logs in on every start.</summary>
internal static class UserActions
{
    /// <summary>How long after a registration the same installation registering again gets the same player.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromDays(1);

    public static IEnumerable<Endpoint> All =>
    [
        new("User", "RegisterCustom",
            [
                Field.Text("language", Limits.ShortText), Field.Text("appVer", Limits.ShortText), Field.Text("model", Limits.Model), Field.Int("iOS", 0, 1),
                Field.Text("installId", Limits.ShortText, required: false),
            ],
            RegisterAsync) { Registers = true },
        new("User", "LoginCustom",
            [Field.Text("generateId", Limits.ShortText), Field.Text("appVer", Limits.ShortText), Field.Text("model", Limits.Model), Field.Int("iOS", 0, 1)],
            LoginAsync),
    ];

    private static async Task<JsonBase> RegisterAsync(Call call)
    {
        var f = call.Form;
        // The id is the device's bearer secret: it leaves the service only in this answer.
        var generateId = Secrets.NewGenerateId();
        var installId = f.Text("installId");
        if (installId.Length > 0 && !Secrets.LooksLikeInstallId(installId))
            throw new WireException("key 'installId' must be 16 to 64 letters, digits, '-' or '_'");
        var user = await call.Store.CreateUserAsync(
            new NewUser(f.Text("language"), f.Text("appVer"), f.Text("model"), f.Int("iOS")),
            Secrets.HashGenerateId(generateId), Secrets.NewPublicId, LeagueRules.NewPlayer(call.Now), call.BonusDay, call.Now,
            installId.Length > 0 ? Secrets.HashGenerateId(installId) : null, call.Now - RepeatWindow, call.Cancel);
        // Registering is the first login of the first day.
        return new UserJson { user = Dto(user, generateId, call), loginBonus = 1 };
    }

    private static async Task<JsonBase> LoginAsync(Call call)
    {
        var f = call.Form;
        var credential = await call.CredentialAsync("generateId");
        var earned = await call.Store.RecordLoginAsync(credential.UserId, f.Text("appVer"), f.Text("model"), call.BonusDay, call.Now, call.Cancel);
        var user = await call.Store.GetUserAsync(credential.UserId, call.Cancel)
            ?? throw new InvalidOperationException("a credential points at a missing user");
        return new UserJson { user = Dto(user, f.Text("generateId"), call), loginBonus = earned ? 1 : 0 };
    }

    // The id is the service's number for the player, not the row id that would count the players.
    private static UserDto Dto(UserRow user, string generateId, Call call) => new()
    {
        id = call.Services.GetRequiredService<PlayerNumbers>().Of(user.Id),
        generateId = generateId,
        publicId = user.PublicId,
        language = user.Language,
        name = user.Name,
        referrerType = user.ReferrerType,
        insertDateTime = WireTime.DateTime(user.InsertedAt),
        insertDate = WireTime.Date(user.InsertedAt),
        updateDateTime = WireTime.DateTime(user.UpdatedAt),
        updateDate = WireTime.Date(user.UpdatedAt),
        appVer = user.AppVer,
        model = user.Model,
    };
}
