using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Service;
using Oche.Server;
using Oche.Wire;

namespace Oche.Game.Tests.Service;

/// <summary>The game's service clients write the forms the service's schema reads, endpoint by endpoint.</summary>
public sealed class ServiceContractTests
{
    [Fact]
    public void Every_client_call_sends_exactly_keys_its_endpoint_knows_and_every_key_it_requires()
    {
        var transport = FakeTransport.Always("""{"eof":true,"error":""}""");
        using var host = ServiceTestHost.Start(transport);
        LeagueClient.GetUserLeague("g", true, false, null, null);
        LeagueClient.StartLogGame("g", 1, null, null);
        LeagueClient.InsertHstNetPlay("g", "peer", null, null);
        LeagueClient.StartGame("g", "peer", 7, null, null);
        LeagueClient.GetPresent("g", [3, 4], null, null);
        SaveClient.GetLeagueRank("g", null, null);
        SaveClient.GetBonus("g", 3, "token", null, null);
        host.Frames(3);

        var endpoints = GameServiceHost.Endpoints.ToDictionary(e => e.Path);
        var sent = new List<(string Path, List<string> Keys)>();
        lock (transport.Requests)
            sent.AddRange(transport.Requests.Select(r => (new Uri(r.Url).AbsolutePath, FakeTransport.Fields(r).Select(f => f.Key).ToList())));
        // The result post goes through the outbox, which adds the local id to the kept form.
        var finish = new FinishGameForm("7", 1, true, false, 300, 18, "20_SI_0.0_13.0", "1_SI_0.0_13.0", 1, 42, Post.AppVerCode).ToForm();
        sent.Add(("/League/FinishGame", finish.Where((_, i) => i % 2 == 0).Cast<string>().ToList()));

        Assert.Equal(8, sent.Count);
        foreach (var (path, keys) in sent)
        {
            Assert.True(endpoints.TryGetValue(path, out var endpoint), $"{path} is no endpoint of the service");
            Assert.All(keys, k => Assert.True(endpoint!.Known.ContainsKey(k), $"{path} does not take '{k}'"));
            Assert.All(endpoint!.Fields.Where(f => f.Required), f => Assert.Contains(f.Key, keys));
            Assert.Equal(keys.Distinct().Count(), keys.Count);
        }
    }

    [Fact]
    public void A_battle_result_names_its_opponent_by_the_recorded_user_id_or_the_live_peer()
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always("{}"));
        var play = new PlayData(GameType.CountUp, true, true, "20_SI_0.0_13.0", "1_SI_0.0_13.0");
        var recorded = new MatchOpponent { userId = 77, enemyId = "peer", battleId = 5 };
        var log = BattleResult.Form(GameType.CountUp, play, 20, GameManager.GameStatus.Log, recorded);
        var live = BattleResult.Form(GameType.CountUp, play, 20, GameManager.GameStatus.Network, recorded);
        Assert.Equal(("77", "peer"), (log.OpponentId, live.OpponentId));
        Assert.Equal((1, 1, 1, 5L, 20, "20_SI_0.0_13.0"), (log.TotalThrow, log.GameType, log.GameStatus, log.BattleId, log.TotalScore, log.PlayerThrowLog));
        Assert.Equal(-1L, BattleResult.Form(GameType.Game301, play, 0, GameManager.GameStatus.Log, null).BattleId);
    }
}
