using Oche.Game.Match;

namespace Oche.Game.Tests.MatchPlay;

public class FlightMomentTests
{
    [Theory]
    // match, share of the way the dart must have covered; the last row's first dart is the recorded opponent's
    [InlineData("practice-countup", 0.5f)]
    [InlineData("practice-01", 0.2f)]
    [InlineData("training-2", 0.9f)]
    [InlineData("battle-log-second", 0.5f)]
    public void The_flight_moment_comes_with_a_dart_in_the_air_past_that_share_of_its_way_and_not_before(string match, float share)
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, 0, autoplay: true, more: _ =>
        {
            MatchLaunch.Apply(match == "battle-log-second" ? "battle-log" : match);
            if (match == "battle-log-second") GameManager.playerTurn = 2;
        });
        var tm = host.Thrower();

        // Depth of the board plane and of the launch, from the dart template the throws are cloned from.
        var template = tm.dartObjectBases[0]!;
        float launch = template.moveArea.X, board = template.moveArea.Y;
        bool Past(Dart d) => (launch - d.transform.localPosition.Z) / (launch - board) >= share;

        int flyingFramesBefore = 0;
        host.RunUntil(() =>
        {
            var flying = tm.throwDartsList.Where(d => !d.IsDestroyed && d.isFlying).ToList();
            bool expected = flying.Any(Past);
            bool fired = ThrowManager.IsDartInFlightPast(host.EngineHost, share);
            Assert.True(expected == fired, $"moment {(fired ? "fired" : "missed")} with {flying.Count} dart(s) in the air at depth {string.Join(", ", flying.Select(d => d.transform.localPosition.Z))}");
            if (!fired && flying.Count > 0) flyingFramesBefore++;
            return fired;
        }, "a thrown dart past that share of its way", 60 * 30);

        var dart = tm.FlyingDart()!;
        Assert.False(dart.isHit);
        Assert.Equal(match == "battle-log-second" ? Dart.Flight.Log : Dart.Flight.User, dart.flight);
        // It fired during a flight, not on its first frame in the air nor only once the dart was in.
        Assert.True(flyingFramesBefore > 0, "fired on the first frame of the flight");
        Assert.True(dart.transform.localPosition.Z > board, "already on the board");
    }
}
