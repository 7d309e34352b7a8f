/*
 * Runs a two-instance live battle over a throwaway Redis process and kills that process
 * mid-battle. A free loopback port is picked first, then Redis is started on it and polled until
 * it accepts a connection, and only then is the battle set up against it. After the kill, the test
 * checks the refused dart, the stored throws, both players' finish posts, and finally coins and
 * trophies.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Oche.Engine.Live;
using Oche.Wire.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>The Redis joining two instances really goes away mid-battle.</summary>
public sealed class LiveRelayLossTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose, so the real number can be read only after Start; Stop
        // then frees it for Redis to bind.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task<Process> RedisAsync(int port)
    {
        var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Standard output is redirected, so it has to be drained: a full pipe would block Redis on
        // its next write.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // A refused connection means Redis is not listening yet. 100 tries with 50 ms pauses give
        // it at least five seconds before the timeout.
        for (var i = 0; i < 100; i++)
        {
            try { using var c = new TcpClient(); await c.ConnectAsync(IPAddress.Loopback, port); return p; }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException("redis-server did not answer");
    }

    [RedisFact]
    public async Task A_relay_that_fails_keeps_nothing_it_did_not_pass_on_and_a_battle_it_cut_short_gives_both_stakes_back()
    {
        var port = FreePort();
        var redis = await RedisAsync(port);
        try
        {
            await using var battle = await LiveBattle.MeetAsync(Stores.Postgres, instances: 2, redis: $"127.0.0.1:{port}");
            var svc = battle.HostService;
            await battle.OpenAsync();
            await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 1);
            await battle.HostThrowsAsync(Treble20);
            await battle.JoinerLive.WaitForAsync<Relayed>(r => r.payload.Contains("\"4\"", StringComparison.Ordinal), "the host's fourth dart reaches the joiner");

            // Step: Redis dies. The host's next dart cannot be passed on: refused as such, and not kept in the record.
            redis.Kill();
            // Kill only requests the end; without this wait the next dart could still get through
            // a Redis that is shutting down.
            await redis.WaitForExitAsync();
            var away = await Assert.ThrowsAsync<LiveRefusedException>(() => battle.HostThrowsAsync(Treble20));
            Assert.True(away.IsRelayAway, away.Message);
            // Three host darts and three joiner darts from the full round, plus the host's fourth,
            // make 7; a kept refused dart would make 8.
            Assert.Equal(7, (await svc.Store.GetThrowsAsync(long.Parse(battle.BattleId))).Count);

            // Step: both games end the battle as cut short by the relay: nobody wins it and both stakes go back, once.
            var hostPost = battle.Finish(host: true, win: false, first: true, 240, 4, LiveBattle.Turns(Treble20, 1) + "/" + Treble20, LiveBattle.Turns(Miss, 1), status: 2);
            var voided = svc.Ok(await battle.PostFinishAsync(host: true, hostPost));
            Assert.Equal((0, 0), (voided.GetProperty("changeCoin").GetInt32(), voided.GetProperty("returnBet").GetInt32()));
            // The joiner saw one dart fewer of the host's: its post gets its side's settlement too.
            var joinerPost = battle.Finish(host: false, win: false, first: false, 0, 3, LiveBattle.Turns(Miss, 1), LiveBattle.Turns(Treble20, 1), status: 2);
            Assert.Equal(0, battle.JoinerService.Ok(await battle.PostFinishAsync(host: false, joinerPost)).GetProperty("changeCoin").GetInt32());
            Assert.Equal((1000, 1000), await battle.CoinsAsync());
            Assert.Equal((30, 30), await battle.TrophiesAsync());
        }
        finally
        {
            // Redis is still running here only if the test failed before its own kill.
            if (!redis.HasExited) redis.Kill();
            redis.Dispose();
        }
    }
}
