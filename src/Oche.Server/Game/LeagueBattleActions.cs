/*
 * Runs league battles from opening to settlement, and serves presents, coin bonuses, the ranking
 * and profiles. A log battle is opened and started by StartLogGameAsync alone; a live one is
 * opened by InsertHstNetPlayAsync and then started per side by StartGameAsync. Both kinds end in
 * FinishGameAsync, which passes live battles to LiveSettlement and checks log battles against the
 * recorded throws. The store then runs the function built by Effects to work out what a side gains
 * or loses. Battles, stakes and answers live in the store, so a repeated finish can be given its
 * first answer.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Storage;
using Oche.Server.Wire;
using Oche.Wire;
using Oche.Wire.Rules;

namespace Oche.Server.Game;

/// <summary>
/// "/League/" battles (log and live), settlement, presents, ranking and profiles, and the
/// "/Save/" coin bonuses. Another player is named on the wire by its public id, and in the int
/// members by the service's number for it (<see cref="PlayerNumbers"/>), never by its row id nor by
/// its generate id, which is the device's secret.
/// </summary>
internal static class LeagueBattleActions
{
    /// <summary>
    /// Caps each of the two throw logs posted to FinishGame by itself, not their sum.
    /// </summary>
    private const int ThrowLogLength = 4096;
    /// <summary>
    /// Bounds the top list alone; the caller's own row may be added to it, which makes 101.
    /// </summary>
    private const int RankingSize = 100;
    private const int RecentEntries = 20;
    /// <summary>
    /// Checked after parsing, and a repeated id counts each time: 100 ids pass, 101 are refused.
    /// </summary>
    private const int MaxPresentIds = 100;

    private static readonly Field GenerateId = Field.Text(FormKeys.GenerateId, Limits.ShortText);
    private static readonly Field GenerateId1 = Field.Text(FormKeys.GenerateId1, Limits.ShortText);
    /// <summary>
    /// Optional, because its use depends on the action: PeerAsync looks it up as a public id,
    /// FinishGameAsync compares it with a player number for a log battle, and CheckPeerKeyAsync
    /// accepts it empty.
    /// </summary>
    private static readonly Field GenerateId2 = Field.Text(FormKeys.GenerateId2, Limits.ShortText, required: false);
    /// <summary>
    /// Ids travel as int while the store's are long; the checked casts in Terms and
    /// InsertHstNetPlayAsync throw on an id past int.MaxValue instead of wrapping it into another
    /// number.
    /// </summary>
    private static readonly Field BattleId = Field.Int(FormKeys.BattleId, -1, int.MaxValue);
    private static readonly Field GameType = Field.Int(FormKeys.GameType, 0, 1);

    /// <summary>
    /// The handlers read the form by literal names such as "generate_id" while many fields here are
    /// declared through FormKeys, so both must stay the same text. Actions that declare GenerateId1
    /// need a handler that asks CredentialAsync for "generate_id_1".
    /// </summary>
    public static IEnumerable<Endpoint> All =>
    [
        new(ServiceActions.League, ServiceActions.StartLogGame, [GenerateId, GameType], StartLogGameAsync),
        new(ServiceActions.League, ServiceActions.InsertHstNetPlay, [GenerateId1, GenerateId2], InsertHstNetPlayAsync),
        new(ServiceActions.League, ServiceActions.StartGame, [GenerateId1, GenerateId2, BattleId], StartGameAsync),
        new(ServiceActions.League, ServiceActions.FinishGame,
            [
                GenerateId1, GenerateId2, GameType, Field.Int(FormKeys.WinPlayer, 0, 1), Field.Int(FormKeys.FirstPlayer, 0, 1),
                Field.Int(FormKeys.TotalScore, 0, 100_000), Field.Int(FormKeys.TotalThrow, 0, 1_000),
                Field.Payload(FormKeys.PlayerThrowLog, ThrowLogLength), Field.Payload(FormKeys.OpponentThrowLog, ThrowLogLength),
                Field.Int(FormKeys.GameStatus, 0, 2), BattleId, Field.Int(FormKeys.AppVer, 0, Limits.AppVersion),
            ],
            FinishGameAsync),
        new(ServiceActions.League, ServiceActions.GetPresent, [GenerateId, Field.Text(FormKeys.PresentId, 1024)], GetPresentAsync),
        new("League", "GetLeagueRanking", [GenerateId], GetLeagueRankingAsync),
        new("League", "GetProfile", [GenerateId, Field.Int("user_id", 1, int.MaxValue)], GetProfileAsync),
        new("League", "GetMyFigures", [GenerateId], SkillFigures.GetMyFiguresAsync),
        new(ServiceActions.Save, ServiceActions.GetBonus, [GenerateId, Field.Int(FormKeys.BonusType, 1, 3), Field.Text(Ads.AdRewards.FormKey, Limits.ShortText, required: false)], GetBonusAsync),
    ];

    private static async Task<JsonBase> StartLogGameAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        // A battle always counts in the league now running.
        await call.Store.RollLeagueAsync(credential.UserId, call.Now, call.Cancel);
        // The store passes its candidates to the picker, which draws one evenly at random. The
        // list must not be empty: Next(0) gives 0, and near[0] would then throw.
        var (battle, log, league, refusal) = await call.Store.StartLogBattleAsync(
            credential.UserId, call.Form.Int("game_type"), near => near[Random.Shared.Next(near.Count)], call.Now, call.Cancel);
        if (battle is null || log is null) throw new WireException(refusal);
        // The opponent is shown with the rank and trophies kept in the log, not those of the
        // player's league row. With no result yet, changeCoin carries the stake and returnBet is
        // 0.
        var terms = Terms(league.Trophy, league.Rank, new Opponent(log.Name, log.Rank, log.Trophy, log.MyDartsItem), battle.Stake1, 0, battle.Id);
        // FinishGameAsync compares 'generate_id_2' with the other side's PlayerNumbers value, so
        // the number sent here is the one to post back, not the public id.
        terms.battleLog = new TblBattleLogDto { user_id = Numbers(call).Of(log.UserId), user_throw = log.ThrowLog, publicId = log.PublicId };
        await SkillFigures.AddToTermsAsync(call, terms, credential.UserId, log.UserId, battle.GameType);
        return terms;
    }

    /// <summary>A battle's terms or outcome as one side sees it.</summary>
    internal static BattleInfoJson Terms(int myTrophy, int myRank, Opponent opponent, int changeCoin, int returnBet, long battleId) => new()
    {
        myTrophy = myTrophy,
        myRank = myRank,
        enemyName = opponent.Name,
        enemyRank = opponent.Rank,
        enemyTrophy = opponent.Trophy,
        enemyDart = opponent.Darts,
        changeCoin = changeCoin,
        returnBet = returnBet,
        battleId = checked((int)battleId),
    };

    /// <summary>Opens a live battle between the poster and the peer named by its public id.</summary>
    private static async Task<JsonBase> InsertHstNetPlayAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id_1");
        var peer = await PeerAsync(call);
        if (peer.Id == credential.UserId) throw new WireException("a player cannot battle itself");
        // The row is inserted first because binding needs its id.
        var id = await call.Store.InsertLiveBattleAsync(credential.UserId, peer.Id, call.Now, call.Cancel);
        // Bound to the hub's room the two share, whose record of the battle it is settled from.
        var (_, refusal) = await call.Store.BindLiveBattleAsync(id, credential.UserId, peer.Id, call.Now, call.Cancel);
        if (refusal.Length > 0) throw new WireException(refusal);
        return new BattleInfoJson { battleId = checked((int)id) };
    }

    /// <summary>Starts the poster's side of a live battle, taking its stake once, and answers the terms.</summary>
    private static async Task<JsonBase> StartGameAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id_1");
        // Rolled before the stake is worked out, because the stake follows the rank in the row
        // this returns.
        var league = await call.Store.RollLeagueAsync(credential.UserId, call.Now, call.Cancel);
        var (battle, refusal) = await call.Store.StartLiveSideAsync(call.Form.Int("battle_id"), credential.UserId, LeagueEconomy.StakeOf(league.Rank), call.Cancel);
        if (battle is null) throw new WireException(refusal);
        // The poster may be either user of the battle, so the other side is found by comparison.
        var peerId = battle.User1 == credential.UserId ? battle.User2 : battle.User1;
        await CheckPeerKeyAsync(call, peerId);
        var peer = await OpponentAsync(call, peerId);
        var mine = await call.Store.GetLeagueAsync(credential.UserId, call.Cancel) ?? league;
        // The stake shown is the one kept in the battle row for the poster's side, not one
        // recomputed from the rank, so it agrees with what settlement later reads.
        var terms = Terms(mine.Trophy, mine.Rank, peer, battle.User1 == credential.UserId ? battle.Stake1 : battle.Stake2, 0, battle.Id);
        await SkillFigures.AddToTermsAsync(call, terms, credential.UserId, peerId, battle.GameType);
        return terms;
    }

    /// <summary>
    /// The other side as terms and settlement see it: filled from the league tables by
    /// OpponentAsync, or from the recorded log in a log battle.
    /// </summary>
    internal sealed record Opponent(string Name, int Rank, int Trophy, string Darts);

    internal static async Task<Opponent> OpponentAsync(Call call, long userId)
    {
        // Missing rows do not fail here: without a user the name is empty, and without a league
        // record the rank is 1 and the trophies 0.
        var user = await call.Store.GetUserAsync(userId, call.Cancel);
        var league = await call.Store.GetLeagueAsync(userId, call.Cancel);
        return new Opponent(user?.Name ?? "", league?.Rank ?? 1, league?.Trophy ?? 0, await call.Store.GetMyDartsItemAsync(userId, call.Cancel));
    }

    /// <summary>
    /// Reads 'generate_id_2' strictly as a public id; callers that allow an empty key must test for
    /// that first, as CheckPeerKeyAsync does.
    /// </summary>
    private static async Task<UserRow> PeerAsync(Call call) =>
        await call.Store.FindUserByPublicIdAsync(call.Form.Text("generate_id_2"), call.Cancel)
        ?? throw new WireException("key 'generate_id_2' is not a player's public id");

    /// <summary>The peer's key may be left empty (the device did not learn it); when given it must name the battle's other player.</summary>
    internal static async Task CheckPeerKeyAsync(Call call, long peerId)
    {
        if (call.Form.Text("generate_id_2").Length == 0) return;
        if ((await PeerAsync(call)).Id != peerId) throw new WireException("key 'generate_id_2' is not this battle's opponent");
    }

    /// <summary>
    /// Settles the poster's side of a battle. The order matters: ownership comes first, then
    /// abandonment by time, then the hand-over of live battles, then the stored answer for a retry,
    /// and only after that the checks on a fresh claim.
    /// </summary>
    private static async Task<JsonBase> FinishGameAsync(Call call)
    {
        var f = call.Form;
        var credential = await call.CredentialAsync("generate_id_1");
        var battle = await call.Store.GetBattleAsync(f.Int("battle_id"), call.Cancel);
        // A log battle is its player's alone: the recorded side is a log, never a poster. The refusal
        // is the same for every battle that is not the poster's, so it tells nobody whose logs are in use.
        if (battle is null || (battle.User1 != credential.UserId && (battle.Status == 1 || battle.User2 != credential.UserId)))
            throw new WireException("the battle is not one of this player's");
        // The flags are read from the poster's view: 1 in 'win_player' or 'first_player' means the
        // poster won or threw first.
        var claim = new FinishClaim(f.Int("game_type"), f.Int("win_player") == 1, f.Int("first_player") == 1,
            f.Int("total_score"), f.Int("total_throw"), f.Text("player_throw_log"), f.Text("opponent_throw_log"));
        // Past the time limit a battle is abandoned: a post gets that settlement.
        if (call.Now - battle.OpenedAt >= call.Limits.BattleTimeLimit)
            await AbandonedBattles.SettleAsync(call.Store, call.Now, call.Limits.BattleTimeLimit, battle.Id, call.Cancel);
        // A live battle settles from the hub's record of it, never from one side's logs.
        if (battle.Status == 0) return await LiveSettlement.FinishAsync(call, battle, credential.UserId, claim, f.Int("game_status"));
        // This text is stored with the settled side and decides whether a later post is a retry,
        // so a change to what ToString yields would make a repeated post look like a different
        // result.
        var claimText = claim.ToString();

        // A log battle abandoned by the step above is found here as well; its marker claim matches
        // no posted result, so it is let through by name.
        if (await call.Store.GetSettledSideAsync(battle.Id, credential.UserId, call.Cancel) is { } settled)
        {
            // The retry of a lost answer gets the first answer again; a different result is a second settlement.
            if (settled.Claim != claimText && settled.Claim != AbandonedBattles.Claim) throw new WireException("the battle is settled already");
            return Decode(settled.Answer);
        }

        // Status 0 has returned already. Past this point only status 1 can settle; another value
        // ends in an exception further down.
        var isLog = battle.Status == 1;
        var peerId = battle.User1 == credential.UserId ? battle.User2 : battle.User1;
        if (isLog != (f.Int("game_status") == 1)) throw new WireException($"key 'game_status' must be {(isLog ? "1 for a battle against a recorded opponent" : "0 or 2 for a live battle")}");
        // A negative type means the battle has none fixed yet: -1 accepts the claimed type, while
        // a battle of type 1 refuses a claim of type 0.
        if (battle.GameType >= 0 && battle.GameType != claim.GameType) throw new WireException($"key 'game_type' is not this battle's ({battle.GameType})");
        var stake = battle.User1 == credential.UserId ? battle.Stake1 : battle.Stake2;
        // A negative stake marks a side that was never started; a stake of 0 would pass.
        if (stake < 0) throw new WireException("the battle was not started");

        RecordedLog? record = null;
        Opponent opponent;
        if (isLog)
        {
            // Compared as invariant digits, because a recorded opponent is named by its player
            // number and not by its public id.
            if (f.Text("generate_id_2") != Numbers(call).Of(peerId).ToString(CultureInfo.InvariantCulture))
                throw new WireException("key 'generate_id_2' is not this battle's recorded opponent");
            // A missing log id and a missing record end alike, as an internal error and not a
            // refusal, since the poster's input did not cause it.
            record = battle.LogId is { } logId ? await call.Store.GetRecordedLogAsync(logId, call.Cancel) : null;
            if (record is null) throw new InvalidOperationException("a log battle's record is missing");
            opponent = new Opponent(record.Name, record.Rank, record.Trophy, record.MyDartsItem);
        }
        else throw new InvalidOperationException("a live battle settles from the hub's record");

        // The outcome serves only as a verdict here: null refuses the post with the fault as its
        // message, and the figures settled below are taken from the claim.
        var (outcome, fault) = Settlement.Check(claim, record?.ThrowLog, disconnected: f.Int("game_status") == 2);
        if (outcome is null) throw new WireException(fault);

        // The flag tells the store that the battle had no fixed type. Effects only builds the
        // function; the store supplies the league row it works on.
        var side = await call.Store.SettleSideAsync(battle.Id, credential.UserId, claim.GameType, battle.GameType < 0, claimText,
            Effects(claim, stake, opponent, battle.Id), call.Now, call.Cancel);
        // Another post may have settled the side since the look-up above. The same claim still
        // gets the stored answer, and a different one is refused.
        if (side.Claim != claimText) throw new WireException("the battle is settled already");
        return Decode(side.Answer);
    }

    /// <summary>What settling one side writes: coins, trophies, rank and presents from its league record as it stands.</summary>
    /// <param name="opponentSettled">The opponent's side is settled by this battle too (a live one): the answer shows
    /// the opponent's trophies and rank after it, as that settlement gives them.</param>
    internal static Func<LeagueRow, LeagueExtra, SideEffects> Effects(FinishClaim claim, int stake, Opponent opponent, long battleId, bool opponentSettled = false) => (league, extra) =>
    {
        // Ranks are ordered by result, not by side: a poster of rank 3 facing rank 5 gives (3, 5)
        // on a win and (5, 3) on a loss.
        var (winnerRank, loserRank) = claim.Win ? (league.Rank, opponent.Rank) : (opponent.Rank, league.Rank);
        var coins = LeagueEconomy.Settle(stake, claim.Win, winnerRank, loserRank);
        // Uses both ranks as they stood before the battle; the new rank is then derived from the
        // new trophies.
        var trophy = LeagueEconomy.TrophiesAfter(league.Trophy, claim.Win, league.Rank, opponent.Rank);
        var rank = LeagueEconomy.RankOf(trophy);
        var shown = opponent;
        if (opponentSettled)
        {
            // The mirror of the poster's sum: the result is negated and the ranks are swapped,
            // with the poster's rank still the one from before the battle.
            int peerTrophy = LeagueEconomy.TrophiesAfter(opponent.Trophy, !claim.Win, opponent.Rank, league.Rank);
            shown = opponent with { Trophy = peerTrophy, Rank = LeagueEconomy.RankOf(peerTrophy) };
        }
        var answer = Terms(trophy, rank, shown, coins.ChangeCoin, coins.ReturnBet, battleId);
        // Presents are measured against the best rank so far, not the current one: with a best of
        // 5, climbing again from 4 to 5 leaves the best at 5. The trophies and rank passed near
        // the end are those from before the battle, and the answer is stored as JSON for retries.
        return new SideEffects(claim.Win, coins.ChangeCoin, coins.Payout, trophy, rank, Math.Max(extra.BestRank, rank),
            LeagueEconomy.RankUpPresents(extra.BestRank, rank).ToList(),
            new PlayedRow(claim.GameType, claim.First, claim.Win, claim.TotalScore, claim.TotalThrow),
            claim.PlayerLog, league.Trophy, league.Rank, JsonSerializer.Serialize(answer, WireService.Json));
    };

    /// <summary>
    /// Must use the same JSON options as the serialisation in Effects, or stored answers would stop
    /// matching their members.
    /// </summary>
    internal static BattleInfoJson Decode(string answer) =>
        JsonSerializer.Deserialize<BattleInfoJson>(answer, WireService.Json) ?? throw new InvalidOperationException("a stored answer does not read");

    /// <summary>
    /// Claims the listed presents and answers the league record with those still waiting.
    /// </summary>
    private static async Task<JsonBase> GetPresentAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var ids = new List<long>();
        foreach (var piece in call.Form.Text("present_id").Split(','))
        {
            // NumberStyles.None allows digits only, so "12,13" gives two ids, while "12, 13" fails
            // on the space and "12,,13" on the empty piece. Zero is refused too.
            if (!long.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                throw new WireException("key 'present_id' must be present ids joined by ','");
            ids.Add(id);
        }
        if (ids.Count > MaxPresentIds) throw new WireException($"key 'present_id' names more than {MaxPresentIds} presents");
        var (league, refusal) = await call.Store.ClaimPresentsAsync(credential.UserId, ids, call.Now, call.Cancel);
        if (league is null) throw new WireException(refusal);
        return await LeagueRules.AnswerAsync(call, league, withPresents: true);
    }

    /// <summary>
    /// Pays one of the bonus types 1 to 3. The rules and ranks are loaded once, so the early check
    /// and the final claim judge by the same figures.
    /// </summary>
    private static async Task<JsonBase> GetBonusAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var type = call.Form.Int("bonus_type");
        var bonus = await call.Store.GetBonusRulesAsync(call.Cancel);
        var ranks = await call.Store.GetLeagueRanksAsync(call.Cancel);
        if (type == LeagueEconomy.BonusMovie)
        {
            // The video bonus pays only against the completion token of a video watched to its end,
            // spent here once; a claim that is early anyway is refused before the token is spent.
            var held = await call.Store.GetLeagueAsync(credential.UserId, call.Cancel) ?? throw new InvalidOperationException("a user has no league record");
            if (LeagueRules.DecideBonus(type, held, bonus, ranks, call.Now) is { Refusal.Length: > 0 } early) throw new WireException(early.Refusal);
            if (!await Ads.AdRewards.RedeemVideoCompletionAsync(call.Store, call.Form.Text(Ads.AdRewards.FormKey), call.Now, call.Cancel))
                throw new WireException($"the video bonus needs key '{Ads.AdRewards.FormKey}': the completion token of a video watched to its end");
        }
        // The decision is made again on the row the store supplies, because the one read for the
        // early check may be out of date by now.
        var (league, refusal) = await call.Store.ClaimBonusAsync(credential.UserId, type,
            row => LeagueRules.DecideBonus(type, row, bonus, ranks, call.Now), call.Now, call.Cancel);
        if (league is null) throw new WireException(refusal);
        return await LeagueRules.AnswerAsync(call, league, withPresents: true);
    }

    private static async Task<JsonBase> GetLeagueRankingAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        // The league comes from the clock alone, so the ranking is for the one now running even if
        // the caller's own record has not been rolled.
        var leagueId = LeagueEconomy.LeagueIdAt(call.Now);
        var (top, own) = await call.Store.GetRankingAsync(credential.UserId, leagueId, RankingSize, call.Cancel);
        var numbers = Numbers(call);
        var rows = top.Select(r => Dto(r, numbers)).ToList();
        // A caller outside the top is appended with its true position: at place 140 it becomes row
        // 101.
        if (top.All(r => r.UserId != own.UserId)) rows.Add(Dto(own, numbers));
        // The ids follow the order of the rows. The caller's id is always added last, so it
        // appears twice when the caller is in the top already.
        await SkillFigures.AddToRankingAsync(call, rows, [.. top.Select(r => r.UserId), own.UserId]);
        return new LeagueRankingJson { rankingDtoList = rows, endDatetime = WireTime.DateTime(LeagueEconomy.LeagueEnd(leagueId)) };
    }

    /// <summary>
    /// Turns the row id into the player number, so the internal id does not leave the service.
    /// </summary>
    private static RankingDto Dto(StandingRow r, PlayerNumbers numbers) => new()
    {
        rank = r.Position, userId = numbers.Of(r.UserId), name = r.Name, language = r.Language, trophy = r.Trophy, publicId = r.PublicId, recorded = r.Recorded,
    };

    private static PlayerNumbers Numbers(Call call) => call.Services.GetRequiredService<PlayerNumbers>();

    private static async Task<JsonBase> GetProfileAsync(Call call)
    {
        // Called for its check alone; the profile shown is that of 'user_id', who may be another
        // player.
        await call.CredentialAsync("generate_id");
        var number = call.Form.Int("user_id");
        // RowOf turns the public number back into a row id. A missing league record and a missing
        // user get the same refusal.
        var userId = Numbers(call).RowOf(number);
        var league = await call.Store.GetLeagueAsync(userId, call.Cancel) ?? throw new WireException("no player has that user id");
        var user = await call.Store.GetUserAsync(userId, call.Cancel) ?? throw new WireException("no player has that user id");
        var played = await call.Store.GetPlayedAsync(userId, call.Cancel);
        var dto = Profile(number, league, played, await call.Store.GetMyDartsItemAsync(userId, call.Cancel));
        dto.publicId = user.PublicId;
        await SkillFigures.AddToProfileAsync(call, dto, userId);
        return new TblUserProfileJson { rank = league.Rank, tblUserProfileDto = dto };
    }

    /// <summary>A player's figures from its stored battles; the lists hold the last 20 of each game type.</summary>
    internal static TblUserProfileDto Profile(int number, LeagueRow league, IReadOnlyList<PlayedRow> played, string darts)
    {
        // The counts below cover the whole list, but the joined texts take its last 20, so the
        // rows must come oldest first. With 25 games, play_01 is 25 and ppd holds 20 pairs of
        // score and throws, such as "501_18,420_21".
        var o1 = played.Where(p => p.GameType == MatchRules.GameType01).ToList();
        var countUp = played.Where(p => p.GameType == MatchRules.GameTypeCountUp).ToList();
        // Max throws on an empty list, so a player without such games gets 0.
        var best = countUp.Count == 0 ? 0 : countUp.Max(p => p.TotalScore);
        return new TblUserProfileDto
        {
            id = number,
            user_id = number,
            play_01 = o1.Count,
            play_countup = countUp.Count,
            win_01 = o1.Count(p => p.Win),
            win_countup = countUp.Count(p => p.Win),
            ppd = string.Join(',', o1.TakeLast(RecentEntries).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.TotalScore}_{p.TotalThrow}"))),
            after_attack = o1.Count(p => p.Win && !p.First),
            high_score = best,
            high_score_2 = best,
            average = string.Join(',', countUp.TakeLast(RecentEntries).Select(p => p.TotalScore.ToString(CultureInfo.InvariantCulture))),
            trophy = league.Trophy,
            rank_old = league.RankOld,
            my_darts_item = darts,
        };
    }
}
