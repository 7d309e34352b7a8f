using Oche.Server.Storage;
using Oche.Server.Wire;
using Oche.Wire;

namespace Oche.Server.Game;

/// <summary>"/Save/": the cloud copy of the player's data, and the league master table.</summary>
internal static class SaveActions
{
    private static readonly Field GenerateId = Field.Text("generate_id", Limits.ShortText);
    private static readonly Field AppVer = Field.Int("app_ver", 0, Limits.AppVersion);

    // Each text of the copy with the game's own rule for it: a device of the account restores
    // what is kept here, so a malformed text is refused rather than passed on.
    private static readonly (string Key, Func<string, string?> Check)[] Payloads =
    [
        ("save_data", SaveTextFormat.CheckSettings), ("achieve", SaveTextFormat.CheckAchieve), ("my_darts_item", SaveTextFormat.CheckItems),
        ("training_log", SaveTextFormat.CheckTrainingLog), ("play_log_int", SaveTextFormat.CheckPlayLogInt), ("play_log_string", SaveTextFormat.CheckPlayLogString),
    ];

    public static IEnumerable<Endpoint> All =>
    [
        new("Save", "Save",
            [
                GenerateId, AppVer, Field.Written("name", Limits.Name),
                Field.Payload("save_data", Limits.Payload), Field.Payload("achieve", Limits.Payload),
                Field.Payload("my_darts_item", Limits.Payload), Field.Payload("training_log", Limits.Payload),
                Field.Payload("play_log_int", Limits.Payload), Field.Payload("play_log_string", Limits.Payload),
                Field.Int("tutorial_state", 0, 99),
            ],
            SaveAsync),
        new("Save", "Restore", [GenerateId, AppVer], RestoreAsync),
        new(ServiceActions.Save, ServiceActions.GetLeagueRank, [GenerateId], GetLeagueRankAsync),
    ];

    /// <summary>
    /// Keeps the device's copy, unless the device has to adopt the account's copy first (its restore
    /// flag is up): then the held copy comes back with <c>restore</c> 1 and nothing is overwritten.
    /// </summary>
    private static async Task<JsonBase> SaveAsync(Call call)
    {
        var f = call.Form;
        var credential = await call.CredentialAsync("generate_id");
        // The item part carries only what this service knows the player owns, so a restore mints nothing.
        var items = ProgressRules.ClampItems(f.Text("my_darts_item"), ProgressRules.Owned(await call.Store.GetProgressFactsAsync(credential.UserId, call.Cancel)));
        var save = new SaveRow(f.Text("name"), "", f.Text("save_data"), f.Text("achieve"), items,
            f.Text("training_log"), f.Text("play_log_int"), f.Text("play_log_string"), f.Int("tutorial_state"));
        foreach (var (key, check) in Payloads)
            if (check(f.Text(key)) is { } problem) throw new WireException($"key '{key}' is malformed: {problem}");
        var bytes = Payloads.Sum(p => System.Text.Encoding.UTF8.GetByteCount(f.Text(p.Key)));
        if (bytes > call.Limits.SaveBytesPerUser)
            throw new WireException($"the save is {bytes} bytes, more than the {call.Limits.SaveBytesPerUser} bytes a player may keep");
        var outcome = await call.Store.SubmitSaveAsync(credential.Id, credential.UserId, save, call.Now, call.Cancel);
        // The hold ended between the look-up and the write: nothing was stored; the next call sends the device home.
        if (outcome.Ended) throw new WireException(Call.SignedOut);
        return new SaveJson { saveDto = Dto(credential.PublicId, outcome.Save ?? save, outcome.Restore) };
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

    private static SaveDto Dto(string publicId, SaveRow s, bool restore) => new()
    {
        id = Secrets.WireNumber(publicId, "user"),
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
