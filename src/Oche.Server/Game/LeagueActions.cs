using Oche.Server.Wire;
using Oche.Wire;

namespace Oche.Server.Game;

/// <summary>"/League/": the player's league record and the tutorial's reward; battles are in <see cref="LeagueBattleActions"/>.</summary>
internal static class LeagueActions
{
    private static readonly Field GenerateId = Field.Text(FormKeys.GenerateId, Limits.ShortText);

    public static IEnumerable<Endpoint> All =>
    [
        new("League", "FinishTutorialGame",
            [
                GenerateId, Field.Int("game_type", 0, 2), Field.Int("win_player", 0, 1), Field.Int("first_player", 0, 2),
                Field.Int("total_score", 0, 100_000), Field.Int("total_throw", 0, 10_000), Field.Int("app_ver", 0, Limits.AppVersion),
            ],
            FinishTutorialGameAsync),
        new(ServiceActions.League, ServiceActions.GetUserLeague, [GenerateId, Field.Int(FormKeys.GetPresent, 0, 1), Field.Int(FormKeys.UpdateLeague, 0, 1)], GetUserLeagueAsync),
    ];

    /// <summary>Pays the tutorial's reward once per user; a repeated finish answers the record unchanged.</summary>
    private static async Task<JsonBase> FinishTutorialGameAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var row = await call.Store.FinishTutorialAsync(credential.UserId, LeagueRules.TutorialCoin, LeagueRules.TutorialTrophy, call.Cancel)
            ?? throw new InvalidOperationException("a user has no league record");
        return LeagueRules.Answer(row, row.Name);
    }

    /// <summary>"update_league" 1 closes the player's league when it has ended; "get_present" 1 adds the waiting presents.</summary>
    private static async Task<JsonBase> GetUserLeagueAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var row = call.Form.Int(FormKeys.UpdateLeague) == 1
            ? await call.Store.RollLeagueAsync(credential.UserId, call.Now, call.Cancel)
            : await call.Store.GetLeagueAsync(credential.UserId, call.Cancel) ?? throw new InvalidOperationException("a user has no league record");
        return await LeagueRules.AnswerAsync(call, row, withPresents: call.Form.Int(FormKeys.GetPresent) == 1);
    }
}
