using System.Numerics;
using Oche.Game.Match;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>A live battle taken up again after a drop: the recorded darts replayed into the rule, and play goes on from the dart due.</summary>
public class MatchResumeTests
{
    private sealed class ReadyLive : ILiveSession
    {
        public readonly List<string> throws = new();
        public bool GetReady() => true;
        public void SetReady(bool r) { }
        public void SetThrow(string log) => throws.Add(log);
        public void Leave() { }
        public void Disconnect() { }
    }

    private const string T20 = "20_TR_0.0_17.8", Miss = "0_OU_0.0_30.0", S5 = "5_SI_-3.1_9.5";

    public static TheoryData<string, int, string[], string[], int[], int[], int[], int> Cases => new()
    {
        // Count-Up, the local player first: a whole round and a dart into its second turn; its second dart is due.
        { "count-up, own dart due mid-turn", 1, [T20, T20, T20, S5], [Miss, Miss, Miss], [2, 1, 2], [185, 0], [1, 1, 1], 1 },
        // 01, the local player second: the opponent checks nothing out, then busts with its first dart of round 3,
        // which ends its turn; the local player's first dart of round 3 is due.
        { "01, bust ends the opponent's turn", 0, [Miss, Miss, Miss, Miss, Miss, Miss], [T20, T20, T20, T20, T20, Miss, T20], [3, 2, 1], [1, 301], [2, 3, 0], 2 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_resumed_battle_stands_where_the_record_left_it_and_goes_on_from_the_dart_due(
        string name, int typeId, string[] own, string[] theirs, int[] at, int[] scores, int[] filed, int playerTurn)
    {
        _ = name;
        var live = new ReadyLive();
        using var host = MatchHost.Start(GameManager.GameMode.Battle, typeId, playerTurn, more: _ =>
        {
            GameManager.gameStatus = GameManager.GameStatus.Network;
            MatchSession.Live = live;
            MatchSessionResume.Pending = new MatchResume { Local = own.Select(t => new ThrowLog(t)).ToList(), Opponent = theirs.Select(t => new ThrowLog(t)).ToList() };
        });
        var gm = host.Manager();

        // Step: the match is where the record left it: the dart due, both scores, the turns filed and the darts of the open turn.
        host.RunUntil(() => gm.resumedAt != null, "the match takes the battle up");
        Assert.Equal(new MatchResume.Position(at[0], at[1], at[2]), gm.resumedAt);
        Assert.Equal(scores, gm.rule!.gameScore);
        Assert.Equal((filed[0], filed[1], filed[2]), (gm.playerRoundLogList.Count, gm.opponentRoundLogList.Count, gm.throwLogList.Count));
        Assert.Null(MatchSessionResume.Pending);
        // The open turn's darts are on the board where the record has them, stuck (the scores above count each once).
        var open = (at[1] == playerTurn ? own : theirs).TakeLast(filed[2]).Select(t => (Vector2)new ThrowLog(t).hitPos).ToArray();
        Assert.Equal(open, gm.throwManager!.throwDartsList.Where(d => d.isHit).Select(d => d.hitPosition).ToArray());
        Assert.All(gm.throwManager.throwDartsList.Where(d => !d.isHit), d => Assert.False(d.isFlying));

        // Step: the local player's dart is the one due (the opponent's would come over the room): it lands, is
        // scored on top of the record and goes to the peer; nothing of the record is sent again.
        bool ownTurn = at[1] == playerTurn;
        Assert.True(ownTurn);
        host.UntilHolding();
        Assert.Equal((at[0], at[2]), (gm.CurrentRound, gm.CurrentThrow));
        int before = gm.rule.GetTotalScore(playerTurn);
        host.ThrowHeldAt(20, FieldType.TRIPLE, new Vector2(0f, 17.8f));
        host.RunUntil(() => live.throws.Count == 1, "the dart due goes to the peer");
        Assert.Equal(T20, live.throws[0]);
        host.RunUntil(() => gm.rule.GetTotalScore(playerTurn) == before + 60, "the dart is scored on top of the record");
    }
}
