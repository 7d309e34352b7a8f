using Oche.Server.Live;
using Oche.Server.Storage;
using Oche.Server.Wire;
using Oche.Wire.Rules;

namespace Oche.Server.Game;

/// <summary>
/// "FinishGame" of a live battle: the battle is settled from the live hub's record of it (every
/// dart as its thrower's own device sent it, the room's game type and first thrower, who left the
/// battle's room), never from the logs a device posts. The first accepted post settles both sides;
/// a post whose logs or result differ from the record is refused with the reason and moves nothing;
/// a later post gets its side's settled answer unless it claims the other result.
/// </summary>
internal static class LiveSettlement
{

    /// <summary>A poster's last dart may still be on its way through the hub when its result arrives: waited for this long.</summary>
    private static readonly TimeSpan CatchUp = TimeSpan.FromSeconds(3);

    private sealed record Verdict(string Fault, bool Behind, FinishClaim? Mine, FinishClaim? Theirs, bool Void = false);

    /// <summary>What a battle the relay cut short claims: nobody won it, and each side's stake went back.</summary>
    public const string VoidClaim = "relay lost";

    public static async Task<JsonBase> FinishAsync(Call call, BattleRow battle, long me, FinishClaim claim, int status)
    {
        if (status == 1) throw new WireException("key 'game_status' must be 0 or 2 for a live battle");
        var peer = battle.User1 == me ? battle.User2 : battle.User1;
        await LeagueBattleActions.CheckPeerKeyAsync(call, peer);
        var (myStake, peerStake) = battle.User1 == me ? (battle.Stake1, battle.Stake2) : (battle.Stake2, battle.Stake1);
        if (myStake < 0) throw new WireException("the battle was not started");
        // A side settled already (by the other side's post, the time limit or a lost relay) gets its answer:
        // the post moves nothing either way. Only a result that says otherwise about who won is refused.
        if (await call.Store.GetSettledSideAsync(battle.Id, me, call.Cancel) is { } settled)
        {
            if (settled.Claim is AbandonedBattles.Claim or VoidClaim || settled.Win == claim.Win) return LeagueBattleActions.Decode(settled.Answer);
            throw new WireException("win_player does not agree with the opponent's result");
        }
        var binding = await call.Store.GetLiveBindingAsync(battle.Id, call.Cancel)
            ?? throw new WireException("the live battle was not opened in a room of the live hub");

        var verdict = await JudgeAsync(call, battle, binding, me, peer, claim, status);
        for (var waited = TimeSpan.Zero; verdict.Behind && waited < CatchUp; waited += TimeSpan.FromMilliseconds(100))
        {
            await Task.Delay(100, call.Cancel);
            verdict = await JudgeAsync(call, battle, binding, me, peer, claim, status);
        }
        if (verdict.Fault.Length > 0) throw new WireException(verdict.Fault);

        if (verdict.Void) return await SettleVoidAsync(call, battle, me, peer, myStake, peerStake);
        var (myClaim, theirClaim) = (verdict.Mine!, verdict.Theirs!);
        if (myClaim.Win != claim.Win)
            throw new WireException($"win_player {(claim.Win ? 1 : 0)} does not agree with the battle the live hub recorded");

        var meAsOpponent = await LeagueBattleActions.OpponentAsync(call, me);
        var peerAsOpponent = await LeagueBattleActions.OpponentAsync(call, peer);
        var side = await call.Store.SettleSideAsync(battle.Id, me, myClaim.GameType, battle.GameType < 0, myClaim.ToString(),
            LeagueBattleActions.Effects(myClaim, myStake, peerAsOpponent, battle.Id, opponentSettled: peerStake >= 0), call.Now, call.Cancel);
        // The other side is settled from the same record at once: it need not post, and cannot post otherwise.
        if (peerStake >= 0)
            await call.Store.SettleSideAsync(battle.Id, peer, theirClaim.GameType, false, theirClaim.ToString(),
                LeagueBattleActions.Effects(theirClaim, peerStake, meAsOpponent, battle.Id, opponentSettled: true), call.Now, call.Cancel);
        if (side.Win != claim.Win) throw new WireException("win_player does not agree with the opponent's result");
        return LeagueBattleActions.Decode(side.Answer);
    }

    /// <summary>Both sides of a battle the relay cut short: no winner, no trophies, each stake back.</summary>
    private static async Task<JsonBase> SettleVoidAsync(Call call, BattleRow battle, long me, long peer, int myStake, int peerStake)
    {
        var gameType = Math.Max(0, battle.GameType);
        Func<LeagueRow, LeagueExtra, SideEffects> Effects(int stake, LeagueBattleActions.Opponent opponent) => (league, extra) =>
        {
            var answer = LeagueBattleActions.Terms(league.Trophy, league.Rank, opponent, 0, 0, battle.Id);
            return new SideEffects(false, 0, stake, league.Trophy, league.Rank, extra.BestRank, [], new PlayedRow(gameType, false, false, 0, 0), "",
                league.Trophy, league.Rank, System.Text.Json.JsonSerializer.Serialize(answer, WireService.Json));
        };
        var meAsOpponent = await LeagueBattleActions.OpponentAsync(call, me);
        var side = await call.Store.SettleSideAsync(battle.Id, me, gameType, false, VoidClaim, Effects(myStake, await LeagueBattleActions.OpponentAsync(call, peer)), call.Now, call.Cancel);
        if (peerStake >= 0) await call.Store.SettleSideAsync(battle.Id, peer, gameType, false, VoidClaim, Effects(peerStake, meAsOpponent), call.Now, call.Cancel);
        return LeagueBattleActions.Decode(side.Answer);
    }

    private static async Task<Verdict> JudgeAsync(Call call, BattleRow battle, LiveBinding binding, long me, long peer, FinishClaim claim, int status)
    {
        Verdict Refuse(string why, bool behind = false) => new(why, behind, null, null);
        if (claim.GameType != binding.GameType) return Refuse($"key 'game_type' is not this battle's ({binding.GameType})");
        var iAmFirst = binding.FirstUser == me;
        if (claim.First != iAmFirst) return Refuse($"first_player must be {(iAmFirst ? 1 : 0)}: the battle's room says who throws first");

        var myId = (await call.Store.GetUserAsync(me, call.Cancel))?.PublicId ?? "";
        var peerId = (await call.Store.GetUserAsync(peer, call.Cancel))?.PublicId ?? "";
        var throws = await call.Store.GetThrowsAsync(battle.Id, call.Cancel);
        var recordedMine = LiveRecord.Turns(binding.GameType, throws.Where(t => t.Thrower == myId));
        var recordedTheirs = LiveRecord.Turns(binding.GameType, throws.Where(t => t.Thrower == peerId));
        if (recordedMine is null || recordedTheirs is null) return Refuse("the live hub's record of the battle holds a text that is not a throw");

        var postedMine = ThrowText.ReadPlayer(claim.PlayerLog);
        if (postedMine is null) return Refuse("player_throw_log is not a player text of throw texts");
        var postedTheirs = ThrowText.ReadPlayer(claim.OpponentLog);
        if (postedTheirs is null) return Refuse("opponent_throw_log is not a player text of throw texts");
        var (first, second) = iAmFirst ? (recordedMine, recordedTheirs) : (recordedTheirs, recordedMine);
        var (outcome, fault) = MatchRules.Evaluate(binding.GameType, [.. first], [.. second]);
        if (outcome is null) return Refuse($"the darts the live hub relayed are not a battle: {fault}");

        int mySide = iAmFirst ? 1 : 2;
        // A player who dropped may still come back: nobody wins by its absence while the hub holds its seat.
        if (outcome.CutAt != 0 && claim.Win && await call.Store.SeatHeldAsync(battle.Id, call.Now, call.Cancel))
            return Refuse("the opponent dropped out and the live hub holds its seat for its return");
        var last = throws.Count == 0 ? binding.BoundAt : throws.Max(t => t.At);
        // A battle cut short by a departure: the claimant wins when the hub saw the opponent leave this battle's room.
        var departed = status == 2 && outcome.CutAt != 0 && claim.Win && await call.Store.LeftDuringBattleAsync(battle.Id, peer, me, call.Cancel);
        // The relay went away after the last dart it passed on and the battle ended there: nobody won it.
        // Each device saw only what reached it, a part of the record.
        if (status == 2 && outcome.CutAt != 0 && !departed
            && await call.Store.LastRelayLossAsync(battle.Id, call.Cancel) is { } lost && lost >= last)
        {
            if (LiveRecord.Differs("player_throw_log", postedMine, recordedMine, prefix: true) is { Length: > 0 } p) return Refuse(p);
            if (LiveRecord.Differs("opponent_throw_log", postedTheirs, recordedTheirs, prefix: true) is { Length: > 0 } q) return Refuse(q);
            return new Verdict("", false, null, null, Void: true);
        }

        var behind = postedMine.Sum(t => t.Count) > recordedMine.Sum(t => t.Count) || postedTheirs.Sum(t => t.Count) > recordedTheirs.Sum(t => t.Count);
        if (LiveRecord.Differs("player_throw_log", postedMine, recordedMine) is { Length: > 0 } a) return Refuse(a, behind);
        if (LiveRecord.Differs("opponent_throw_log", postedTheirs, recordedTheirs) is { Length: > 0 } b) return Refuse(b, behind);
        bool iWin;
        // The opponent's dart was due and its time is surely past: it ran out of time, whatever the device saw.
        var timedOut = outcome.CutAt == 3 - mySide && call.Now - last >= call.Limits.LiveDartTime;
        if (outcome.CutAt == 0) iWin = outcome.Winner == mySide;
        else if (status == 2)
        {
            // The record stops short because a player went (or went quiet): a win by it needs the hub to have
            // seen the opponent leave this battle's room while the poster stayed, or the opponent's time to
            // have run out; a poster who went loses.
            if (claim.Win && !departed && !timedOut)
                return Refuse("a disconnect win needs the opponent to have left the battle's room, and it has not");
            iWin = claim.Win;
        }
        else
        {
            // Stopped short without a departure: the side whose dart was due ran out of time, once its time is past.
            iWin = outcome.Winner == mySide;
            if (iWin && !timedOut) return Refuse("the battle is still being played: the opponent's dart is due");
        }

        var myTally = iAmFirst ? outcome.First : outcome.Second;
        var theirTally = iAmFirst ? outcome.Second : outcome.First;
        if (myTally.TotalScore != claim.TotalScore)
            return Refuse($"total_score {claim.TotalScore} is not what the live hub's record gives ({myTally.TotalScore})");
        if (myTally.Darts != claim.TotalThrow)
            return Refuse($"total_throw {claim.TotalThrow} is not the number of darts the live hub relayed ({myTally.Darts})");
        var mineText = ThrowText.WritePlayer(recordedMine);
        var theirsText = ThrowText.WritePlayer(recordedTheirs);
        var myClaim = new FinishClaim(binding.GameType, iWin, iAmFirst, myTally.TotalScore, myTally.Darts, mineText, theirsText);
        // Every dart lies in the area its text claims: the log battles' check, on the record.
        if (Settlement.Check(myClaim, null, disconnected: outcome.CutAt != 0) is { Outcome: null, Fault: var stray }) return Refuse(stray);
        var theirClaim = new FinishClaim(binding.GameType, !iWin, !iAmFirst, theirTally.TotalScore, theirTally.Darts, theirsText, mineText);
        return new Verdict("", false, myClaim, theirClaim);
    }
}
