/*
 * Answers the three "/Save/" calls: keeping a device's copy of the player's data, lowering the
 * restore flag, and reading the league table with its bonus rules. Each handler first resolves
 * generate_id to a credential and then leaves the stored state to the store. The first two calls
 * work as a pair: a save answered with restore 1 carries the copy the device has to adopt, and
 * Restore then clears the flag on that credential.
 */
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/Save/": the cloud copy of the player's data, and the league master table.</summary>
internal static class SaveActions
{
    private static readonly Field GenerateId = Field.Text("generate_id", Limits.ShortText);
    private static readonly Field AppVer = Field.Int("app_ver", 0, Limits.AppVersion);

    /// <summary>
    /// The form keys whose sizes SaveAsync adds up against the per-player limit. A payload field
    /// added to the Save endpoint has to be listed here too, or its bytes go uncounted.
    /// </summary>
    private static readonly string[] Payloads = ["save_data", "achieve", "my_darts_item", "training_log", "play_log_int", "play_log_string"];

    public static IEnumerable<Endpoint> All =>
    [
        new("Save", "Save",
            [
                GenerateId, AppVer, Field.Text("name", Limits.Name),
                Field.Payload("save_data", Limits.Payload), Field.Payload("achieve", Limits.Payload),
                Field.Payload("my_darts_item", Limits.Payload), Field.Payload("training_log", Limits.Payload),
                Field.Payload("play_log_int", Limits.Payload), Field.Payload("play_log_string", Limits.Payload),
                Field.Int("tutorial_state", 0, 99),
            ],
            SaveAsync),
        new("Save", "Restore", [GenerateId, AppVer], RestoreAsync),
        new("Save", "GetLeagueRank", [GenerateId], GetLeagueRankAsync),
    ];

    /// <summary>
    /// Keeps the device's copy, unless the device has to adopt the account's copy first (its restore
    /// flag is up): then the held copy comes back with <c>restore</c> 1 and nothing is overwritten.
    /// </summary>
    private static async Task<JsonBase> SaveAsync(Call call)
    {
        var f = call.Form;
        var credential = await call.CredentialAsync("generate_id");
        var save = new SaveRow(f.Text("name"), "", f.Text("save_data"), f.Text("achieve"), f.Text("my_darts_item"),
            f.Text("training_log"), f.Text("play_log_int"), f.Text("play_log_string"), f.Int("tutorial_state"));
        // Counted in UTF-8 bytes, not characters: a kana is one character but three bytes. Each
        // payload also has its own limit in the endpoint's fields; this one holds for the six
        // together.
        var bytes = Payloads.Sum(key => System.Text.Encoding.UTF8.GetByteCount(f.Text(key)));
        if (bytes > call.Limits.SaveBytesPerUser)
            throw new WireException($"the save is {bytes} bytes, more than the {call.Limits.SaveBytesPerUser} bytes a player may keep");
        var outcome = await call.Store.SubmitSaveAsync(credential.Id, credential.UserId, save, call.Now, call.Cancel);
        // The hold ended between the look-up and the write: nothing was stored; the next call sends the device home.
        if (outcome.Ended) throw new WireException(Call.SignedOut);
        // With no copy from the store the answer echoes what was just posted; otherwise it carries
        // the store's copy.
        return new SaveJson { saveDto = Dto(credential.UserId, outcome.Save ?? save, outcome.Restore) };
    }

    /// <summary>
    /// The flag is cleared by credential id, not user id. No data is returned, since the copy
    /// already came with the answer to Save.
    /// </summary>
    private static async Task<JsonBase> RestoreAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        await call.Store.ClearRestoreAsync(credential.Id, call.Cancel);
        return new JsonBase();
    }

    private static async Task<JsonBase> GetLeagueRankAsync(Call call)
    {
        // The table does not depend on the player, so the credential is looked up but not used
        // further.
        await call.CredentialAsync("generate_id");
        var bonus = await call.Store.GetBonusRulesAsync(call.Cancel);
        var ranks = await call.Store.GetLeagueRanksAsync(call.Cancel);
        return new MstLeagueRankJson
        {
            LowBonusSpan = bonus.LowSpanHours,
            LowBonusRate = (float)bonus.LowRate,
            FreeBonusSpan = bonus.FreeSpanHours,
            FreeBonusRate = (float)bonus.FreeRate,
            MovieBonusSpan = bonus.MovieSpanHours,
            MovieBonusRate = (float)bonus.MovieRate,
            leagueRankList = ranks.Select(r => new MstLeagueRank
            {
                rank = r.Rank, betNum = r.BetNum, betRate = (float)r.BetRate,
                vipRate1 = r.VipRate1, vipRate2 = r.VipRate2, vipRate3 = r.VipRate3, vipRate4 = r.VipRate4,
            }).ToList(),
        };
    }

    /// <summary>
    /// The wire carries the id as an int: a user id above 2,147,483,647 throws an OverflowException
    /// here instead of wrapping to a negative number.
    /// </summary>
    private static SaveDto Dto(long userId, SaveRow s, bool restore) => new()
    {
        id = checked((int)userId),
        name = s.Name,
        stage_star = s.StageStar,
        save_data = s.SaveData,
        achieve = s.Achieve,
        my_darts_item = s.MyDartsItem,
        training_log = s.TrainingLog,
        play_log_int = s.PlayLogInt,
        play_log_string = s.PlayLogString,
        restore = restore ? 1 : 0,
    };
}
