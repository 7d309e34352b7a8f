/*
 * Pins down the numbers and refusals that league play and battle settlement must keep, by calling
 * the rule classes directly with fixed input. The economy tests feed LeagueEconomy with values on
 * either side of its thresholds. The battle tests climb in layers: BoardGeometry places a dart,
 * ThrowText turns log text into turns of darts, MatchRules replays two players' turns into an
 * outcome, and Settlement compares a player's claim with that replay. A refusal shows up as a null
 * outcome with a fault text, and the tests look for fragments of that text, so rewording a fault
 * can break them. The named match tables are built from shared static darts.
 */
using Oche.Server.Game;
using Oche.Wire.Rules;

namespace Oche.Server.Tests;

/// <summary>The league's economy and the battle rules as tables, without a service.</summary>
public sealed class LeagueRulesTests
{
    /// <summary>
    /// Thresholds are inclusive at the lower end: 99 trophies is still rank 1 and 100 is already
    /// rank 2. Past 2000 the rank stays at 10 however many trophies there are.
    /// </summary>
    [Theory]
    [InlineData(0, 1), InlineData(99, 1), InlineData(100, 2), InlineData(349, 3), InlineData(350, 4), InlineData(500, 5)]
    [InlineData(700, 6), InlineData(949, 6), InlineData(950, 7), InlineData(1250, 8), InlineData(1600, 9), InlineData(2000, 10), InlineData(99999, 10)]
    public void Rank_follows_the_trophy_thresholds(int trophy, int rank) => Assert.Equal(rank, LeagueEconomy.RankOf(trophy));

    [Fact]
    public void Stakes_by_rank() =>
        Assert.Equal([100, 200, 300, 500, 800, 1200, 1800, 2500, 3500, 5000], Enumerable.Range(1, 10).Select(LeagueEconomy.StakeOf));

    /// <summary>
    /// A win is worth 10 and a loss costs 5. In the second row the opponent stands four ranks
    /// higher, so 50 + 10 + 4 * 2 = 68; the fourth row shows that the rank gap does not soften a
    /// loss.
    /// </summary>
    [Theory]
    [InlineData(50, true, 3, 3, 60)]
    [InlineData(50, true, 3, 7, 68)]   // +2 for each rank the opponent stands above
    [InlineData(50, true, 7, 3, 60)]   // nothing extra against a lower rank
    [InlineData(50, false, 3, 7, 45)]
    [InlineData(3, false, 1, 1, 0)]    // never below 0
    public void Trophies_after_a_battle(int trophy, bool win, int myRank, int opponentRank, int after) =>
        Assert.Equal(after, LeagueEconomy.TrophiesAfter(trophy, win, myRank, opponentRank));

    /// <summary>
    /// The payout of a win is twice the stake, the winner's own coins included, so the net gain is
    /// one stake. On a loss the change stays the full negative stake even when half comes back; the
    /// returned half is reported separately. Halving drops the fraction: 301 gives 150.
    /// </summary>
    [Theory]
    // stake, win, winner rank, loser rank -> changeCoin, returnBet, coins paid back
    [InlineData(300, true, 3, 3, 300, 0, 600)]
    [InlineData(300, false, 3, 3, -300, 0, 0)]
    [InlineData(300, false, 5, 3, -300, 150, 150)]  // the winner stands higher: half the stake back
    [InlineData(300, true, 5, 3, 300, 150, 600)]    // the winner's answer names the loser's returned half
    [InlineData(301, false, 4, 1, -301, 150, 150)]
    public void Coins_of_a_settled_side(int stake, bool win, int winnerRank, int loserRank, int change, int returnBet, int payout) =>
        Assert.Equal(new CoinSettlement(change, returnBet, payout), LeagueEconomy.Settle(stake, win, winnerRank, loserRank));

    [Fact]
    public void Rank_up_presents_come_for_each_rank_first_reached()
    {
        // The old rank is excluded and the new one included, so going from 1 to 2 grants only what
        // belongs to rank 2. The coin amounts here are five times the stake of the rank reached:
        // 200 gives 1000, 1800 gives 9000 and 2500 gives 12500.
        Assert.Equal(
            [new PresentGrant(1, 1, 0, 1000), new PresentGrant(1, 2, 2, 1)],
            LeagueEconomy.RankUpPresents(1, 2));
        // Two ranks at once: both ranks' presents; an item for ranks 2 to 7 only.
        Assert.Equal(
            [new PresentGrant(1, 1, 0, 9000), new PresentGrant(1, 2, 76, 1), new PresentGrant(1, 1, 0, 12500)],
            LeagueEconomy.RankUpPresents(6, 8));
        // A drop in rank, or no change, must give an empty list and not fail on a reversed range.
        Assert.Empty(LeagueEconomy.RankUpPresents(4, 3));
        Assert.Empty(LeagueEconomy.RankUpPresents(4, 4));
        // Walks the nine single steps up to rank 10 and keeps only the items. Six ids come back,
        // for ranks 2 to 7; the last three steps add none.
        Assert.Equal([2, 14, 26, 38, 64, 76], Enumerable.Range(1, 9).SelectMany(r => LeagueEconomy.RankUpPresents(r, r + 1)).Where(p => p.ItemType == 2).Select(p => p.ItemId));
    }

    /// <summary>
    /// The rows sit on both sides of each band's edge: between 3 and 4 only the VIP value drops,
    /// between 10 and 11 both drop, and between 100 and 101 only the coins do.
    /// </summary>
    [Theory]
    [InlineData(1, 10_000, 2), InlineData(3, 5_000, 2), InlineData(4, 5_000, 1), InlineData(10, 5_000, 1)]
    [InlineData(11, 2_000, 0), InlineData(100, 2_000, 0), InlineData(101, 500, 0)]
    public void League_end_by_final_position(int position, int coins, int vip)
    {
        Assert.Equal(coins, LeagueEconomy.FinishLeagueCoins(position));
        Assert.Equal(vip, LeagueEconomy.FinishLeagueVip(position));
    }

    /// <summary>
    /// The VIP rate is a percentage added to the bet before the bonus rate multiplies it: 200 with
    /// 35 percent is 270, and times 2.0 that is 540.
    /// </summary>
    [Theory]
    // betNum, VIP rate, bonus rate -> amount (single precision, truncated)
    [InlineData(100, 0, 1.0f, 100)]
    [InlineData(100, 50, 0.5f, 75)]
    [InlineData(200, 35, 2.0f, 540)]
    [InlineData(300, 10, 0.5f, 165)]
    [InlineData(5000, 20, 0.5f, 3000)]
    public void Bonus_amounts(int betNum, int vipRate, float rate, int amount) =>
        Assert.Equal(amount, LeagueEconomy.BonusAmount(rate, LeagueEconomy.BonusCoin(betNum, vipRate)));

    [Fact]
    public void Vip_counts_only_while_its_period_lasts()
    {
        var now = new DateTimeOffset(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(2, LeagueEconomy.VipInForce(2, now.AddSeconds(1), now));
        // The end moment itself is already outside the period, so an equal timestamp yields 0.
        Assert.Equal(0, LeagueEconomy.VipInForce(2, now, now));
        Assert.Equal(0, LeagueEconomy.VipInForce(0, now.AddDays(1), now));
    }

    [Theory]
    [InlineData("2025-03-02T23:59:59Z", "2025-03-03T00:00:00Z")]  // Sunday night: ends at midnight
    [InlineData("2025-03-03T00:00:00Z", "2025-03-10T00:00:00Z")]  // Monday 00:00 starts the next one
    [InlineData("2025-03-05T09:30:00+09:00", "2025-03-10T00:00:00Z")]
    public void Leagues_end_on_monday_midnight_utc(string at, string end)
    {
        // The offset counts: 09:30 at +09:00 is 00:30 UTC on the same Wednesday. Start and end are
        // both worked out from the id alone, so the two checks below also hold the id's round trip
        // together.
        var id = LeagueEconomy.LeagueIdAt(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeOffset.Parse(end, System.Globalization.CultureInfo.InvariantCulture), LeagueEconomy.LeagueEnd(id));
        Assert.Equal(DayOfWeek.Monday, LeagueEconomy.LeagueStart(id).DayOfWeek);
    }

    /// <summary>
    /// The board is centred on the bull at y = 7.5, not on the origin, so distances are taken from
    /// there: y = -9.1 is 16.6 below the centre. Both bulls have a score base of 50 and differ only
    /// in kind, and a dart off the board has base 0.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, 17.97f, 20, DartKind.Treble)]
    [InlineData(0f, 7.5f, 50, DartKind.InnerBull)]
    [InlineData(1f, 7.5f, 50, DartKind.OuterBull)]
    [InlineData(5f, 7.5f, 6, DartKind.Single)]          // right of the bull is 6
    [InlineData(0f, -9.1f, 3, DartKind.Double)]         // straight down is 3, in the double ring
    [InlineData(0f, 25f, 0, DartKind.Out)]
    public void Board_areas_by_position(float x, float y, int scoreBase, DartKind kind) =>
        Assert.Equal(new Segment(scoreBase, kind), BoardGeometry.SegmentAt(x, y));

    [Fact]
    public void A_dart_just_across_an_edge_is_allowed_within_the_margin()
    {
        // 0.2 outside the treble ring's outer edge at 20: a single by position, a treble within the margin.
        var y = BoardGeometry.BullY + BoardGeometry.TrebleOuterRadius + 0.2f;
        Assert.Equal(new Segment(20, DartKind.Single), BoardGeometry.SegmentAt(0, y));
        Assert.True(BoardGeometry.Allows(new Segment(20, DartKind.Treble), 0, y, Settlement.EdgeMargin));
        // At 1.2 beyond the ring the treble is refused, so these two checks hold EdgeMargin
        // between roughly 0.2 and 1.2.
        Assert.False(BoardGeometry.Allows(new Segment(20, DartKind.Treble), 0, y + 1f, Settlement.EdgeMargin));
        // The margin helps only with areas that are near the dart: 19 lies elsewhere on the board,
        // and 21 is no board number at all.
        Assert.False(BoardGeometry.Allows(new Segment(19, DartKind.Single), 0, y, Settlement.EdgeMargin));
        Assert.False(BoardGeometry.Allows(new Segment(21, DartKind.Single), 0, y, Settlement.EdgeMargin));
    }

    [Fact]
    public void Throw_texts_read_strictly_and_write_back()
    {
        Assert.Equal(new Dart(new Segment(20, DartKind.Treble), -0.9f, 18f), ThrowText.ReadThrow("20_TR_-0.9_18.0"));
        // One bad text per rule: a missing field, a lower-case kind, a base that is no number,
        // NaN, an exponent, and one field too many. Each yields null, not an exception.
        foreach (var bad in new[] { "20_TR_-0.9", "20_tr_0_0", "x_TR_0_0", "20_TR_0_NaN", "20_TR_1e5_0", "20_TR_0_0_0" })
            Assert.Null(ThrowText.ReadThrow(bad));
        // Commas part the darts and slashes part the turns. The empty turns made by the double and
        // the trailing slash are dropped, which is why the text written back is shorter than the
        // one read.
        var turns = ThrowText.ReadPlayer("20_TR_-0.9_18.0,1_SI_1.0_12.0//50_IB_0.0_7.5/");
        Assert.Equal([2, 1], turns!.Select(t => t.Count));
        Assert.Equal("20_TR_-0.9_18.0,1_SI_1.0_12.0/50_IB_0.0_7.5", ThrowText.WritePlayer(turns!));
        // One unreadable dart voids the player's whole log; the good dart before it is not kept.
        Assert.Null(ThrowText.ReadPlayer("20_TR_-0.9_18.0,oops"));
    }

    /// <summary>
    /// These darts must stay above MatchTable and ImpossibleTable: static initialisers run in
    /// textual order, so a table placed earlier would be filled with darts not yet set.
    /// </summary>
    private static readonly Dart T20 = new(new Segment(20, DartKind.Treble), 0f, 17.8f);
    private static readonly Dart S20 = new(new Segment(20, DartKind.Single), 0f, 14f);
    private static readonly Dart S1 = new(new Segment(1, DartKind.Single), 1.7f, 13.5f);
    private static readonly Dart Bull = new(new Segment(50, DartKind.InnerBull), 0f, 7.5f);
    private static readonly Dart Miss = new(Segment.Out, 0f, 30f);

    private static List<IReadOnlyList<Dart>> Turns(params Dart[][] turns) => turns.Select(t => (IReadOnlyList<Dart>)t).ToList();

    private static Dart[] Three(Dart d) => [d, d, d];

    /// <summary>
    /// Game type 1 adds points up, type 0 counts down from 301, and a cut of 0 means no side
    /// stopped short. The finish is 180 + 60 + 60 + 1 = 301. In the bust row 121 are left after the
    /// first turn; two trebles leave 1, the third busts, and the total falls back to 180 every
    /// time. In the time-out row the first thrower leads 240 to 0 but stopped after one dart of
    /// turn 2, so it loses.
    /// </summary>
    private static readonly Dictionary<string, (int GameType, List<IReadOnlyList<Dart>> First, List<IReadOnlyList<Dart>> Second, int Winner, int FirstTotal, int SecondTotal, int Cut)> MatchTable = new()
    {
        // name, game type, first, second -> winner, first's total, second's total, side cut short
        ["count-up, higher total wins"] = (1, Turns(Enumerable.Repeat(Three(S20), 6).ToArray()), Turns(Enumerable.Repeat(Three(T20), 6).ToArray()), 2, 360, 1080, 0),
        ["count-up tie goes to the first thrower"] = (1, Turns(Enumerable.Repeat(Three(S20), 6).ToArray()), Turns(Enumerable.Repeat(Three(S20), 6).ToArray()), 1, 360, 360, 0),
        ["count-up, a dart's time ran out"] = (1, Turns(Three(T20), [T20]), Turns(Three(Miss)), 2, 240, 0, 1),
        ["count-up, a turn never thrown"] = (1, Turns(Three(Miss), Three(Miss)), Turns(Three(Miss)), 1, 0, 0, 2),
        ["01 finish at zero ends the match at once"] = (0, Turns(Three(T20), [T20, T20, S1]), Turns(Three(Miss)), 1, 301, 0, 0),
        ["01 bust gives the turn's points back"] = (0, Turns(Enumerable.Repeat(Three(T20), 6).ToArray()), Turns(Enumerable.Repeat(Three(Miss), 6).ToArray()), 1, 180, 0, 0),
        ["01 lower remainder after six rounds"] = (0, Turns(Enumerable.Repeat(new[] { S20, S1, S1 }, 6).ToArray()), Turns(Enumerable.Repeat(Three(S1), 6).ToArray()), 1, 132, 18, 0),
        ["01 equal remainders go to the first thrower"] = (0, Turns(Enumerable.Repeat(Three(S1), 6).ToArray()), Turns(Enumerable.Repeat(Three(S1), 6).ToArray()), 1, 18, 18, 0),
    };

    /// <summary>
    /// Only the names go to xunit, so each match is reported under a readable name and the test
    /// looks the data up again by key.
    /// </summary>
    public static IEnumerable<object[]> Matches => MatchTable.Keys.Select(k => new object[] { k });

    [Theory, MemberData(nameof(Matches))]
    public void Battles_replayed_from_their_logs(string name)
    {
        var m = MatchTable[name];
        var (outcome, fault) = MatchRules.Evaluate(m.GameType, m.First, m.Second);
        // The fault serves as the failure message, so a refused replay says why.
        Assert.True(outcome is not null, fault);
        Assert.Equal((m.Winner, m.FirstTotal, m.SecondTotal, m.Cut), (outcome.Winner, outcome.First.TotalScore, outcome.Second.TotalScore, outcome.CutAt));
    }

    [Fact]
    public void A_bust_on_the_first_dart_ends_the_turn_and_gives_its_points_back()
    {
        // 121 left, then 1 left; the single 20 busts at once and the turn is over after one dart.
        var (outcome, fault) = MatchRules.Evaluate(0, Turns(Three(T20), [T20, T20, Miss], [S20]), Turns(Three(Miss), Three(Miss), Three(Miss)));
        Assert.True(outcome is not null, fault);
        // The total stays at 180 + 120 = 300 because the busting 20 is not counted, yet its dart
        // still is: 3 + 3 + 1 = 7.
        Assert.Equal((300, 7, 1), (outcome.First.TotalScore, outcome.First.Darts, outcome.First.Remaining));
        // The first thrower's fourth turn never came: its time ran out, so it lost.
        Assert.Equal((2, 1), (outcome.Winner, outcome.CutAt));
    }

    /// <summary>
    /// Each log breaks one rule of when a turn or match is over. For the finish, the first thrower
    /// reaches zero in turn 2, so the second can have thrown only once, not three times. For the
    /// time-out, a single dart in the opening turn already ends the match before the second
    /// thrower's turn.
    /// </summary>
    private static readonly Dictionary<string, (int GameType, List<IReadOnlyList<Dart>> First, List<IReadOnlyList<Dart>> Second, string Fault)> ImpossibleTable = new()
    {
        ["darts after a bust"] = (0, Turns(Three(T20), [T20, T20, Miss], [S20, S1]), Turns(Three(Miss), Three(Miss), Three(Miss)), "has darts after its end"),
        ["four darts in a turn"] = (1, Turns([S1, S1, S1, S1]), Turns(Three(Miss)), "has darts after its end"),
        ["a turn after a finish"] = (0, Turns(Three(T20), [T20, T20, S1]), Turns(Three(Miss), Three(Miss), Three(Miss)), "turns after the end"),
        ["a turn after a time-out"] = (1, Turns([S1]), Turns(Three(Miss)), "turns after the end"),
        ["seven rounds"] = (1, Turns(Enumerable.Repeat(Three(S1), 7).ToArray()), Turns(Enumerable.Repeat(Three(S1), 6).ToArray()), "at most 6 rounds"),
        ["training is no battle"] = (2, Turns(Three(S1)), Turns(Three(S1)), "is not a battle"),
    };

    public static IEnumerable<object[]> Impossible => ImpossibleTable.Keys.Select(k => new object[] { k });

    [Theory, MemberData(nameof(Impossible))]
    public void Logs_that_cannot_be_a_battle_are_faults(string name)
    {
        var m = ImpossibleTable[name];
        var (outcome, why) = MatchRules.Evaluate(m.GameType, m.First, m.Second);
        Assert.Null(outcome);
        Assert.Contains(m.Fault, why);
    }

    [Fact]
    public void A_dropped_live_battle_keeps_the_session_verdict_only_when_the_logs_stop_short()
    {
        // The second thrower's app went to the background during the first thrower's turn 2: it lost.
        var cut = new FinishClaim(1, false, false, 0, 3, Miss3, Miss3 + "/" + Treble20);
        // Replayed alone, the logs blame the first thrower, whose turn 2 holds one dart, and so
        // contradict the claimed loss. The disconnected flag lets the claim stand.
        Assert.NotNull(Settlement.Check(cut, null, disconnected: true).Outcome);
        Assert.Contains("does not agree", Settlement.Check(cut, null, disconnected: false).Fault);
        // A match played out is judged by its logs whatever the connection did.
        var full = new FinishClaim(1, true, false, 0, 18, string.Join('/', Enumerable.Repeat(Miss3, 6)), string.Join('/', Enumerable.Repeat(Miss3, 6)));
        // Six full rounds of misses tie at 0, and a tie belongs to the first thrower. The claim
        // says otherwise, and the flag cannot rescue it because no log stops short.
        Assert.Contains("does not agree", Settlement.Check(full, null, disconnected: true).Fault);
    }

    private const string Miss3 = "0_OU_0.0_30.0,0_OU_0.0_30.0,0_OU_0.0_30.0";
    private const string Treble20 = "20_TR_0.0_17.8";

    [Fact]
    public void Every_seeded_record_passes_the_settlement_checks_and_stronger_ranks_score_more()
    {
        var players = RecordedPlayers.Make();
        // Fixes the order as well as the number: ranks ascend from 1 to 10 with PerRank players
        // each.
        Assert.Equal(Enumerable.Range(1, 10).SelectMany(r => Enumerable.Repeat(r, RecordedPlayers.PerRank)), players.Select(p => p.Rank));
        Assert.All(players, p => Assert.Equal(p.Rank, LeagueEconomy.RankOf(p.Trophy)));
        const string Misses = "0_OU_0.0_30.0,0_OU_0.0_30.0,0_OU_0.0_30.0";
        foreach (var log in players.SelectMany(p => p.Logs))
        {
            // Played back against a second thrower who misses every dart until the record has won.
            var recordTurns = ThrowText.ReadPlayer(log.ThrowLog)!.Count;
            // The record throws first. If it wins a 301 game in turn n, the other side has had
            // only n - 1 turns, and one more would be refused as a turn after the end. Otherwise
            // the full six rounds are needed, or the missing side would count as cut short.
            var turns = log.GameType == 0 && log.Win ? recordTurns - 1 : 6;
            var claim = new FinishClaim(log.GameType, false, false, 0, 3 * turns, string.Join('/', Enumerable.Repeat(Misses, turns)), log.ThrowLog);
            var (outcome, why) = Settlement.Check(claim, log.ThrowLog);
            Assert.True(outcome is not null, why);
            // The record is the first thrower here, so the totals stored with it must equal those
            // the replay gives.
            Assert.Equal((log.TotalScore, log.TotalThrow), (outcome.First.TotalScore, outcome.First.Darts));
        }
        // Uses count-up logs only, since a 301 game caps the total and would hide the difference
        // in strength. Just the two extreme ranks are compared; the ranks between them need not
        // rise in step.
        double Average(int rank) => players.Where(p => p.Rank == rank).SelectMany(p => p.Logs).Where(l => l.GameType == 1).Average(l => l.TotalScore);
        Assert.True(Average(10) > Average(1), $"rank 10 averages {Average(10)}, rank 1 {Average(1)}");
    }
}

public class DisconnectSettlementTests
{
    /// <summary>
    /// Both sides have thrown one full round, 3 points against 60, so the logs alone see the first
    /// thrower missing its second turn. The same claim is refused without the drop and accepted
    /// with it.
    /// </summary>
    [Fact]
    public void A_live_battle_broken_off_by_a_drop_names_its_winner_by_the_claims_not_by_the_unfinished_logs()
    {
        // Count-Up after one round each: the poster is behind, yet its opponent dropped out.
        const string Behind = "1_SI_1.6_17.0,1_SI_1.6_17.0,1_SI_1.6_17.0", Ahead = "20_SI_0.4_16.5,20_SI_0.4_16.5,20_SI_0.4_16.5";
        var claim = new FinishClaim(1, true, true, 3, 3, Behind, Ahead);

        var (played, why) = Settlement.Check(claim, null);
        Assert.Null(played);
        Assert.Contains("does not agree with the throw logs", why);

        var (broken, fault) = Settlement.Check(claim, null, disconnected: true);
        Assert.True(broken is not null, fault);
        // The darts are still checked: a total the logs do not give is refused, drop or not.
        Assert.Null(Settlement.Check(claim with { TotalScore = 60 }, null, disconnected: true).Outcome);
    }
}
