using System.Globalization;
using System.Text.Json;
using Oche.Engine.Live;
using Oche.Wire.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>
/// A live battle as two games play it: both in one room of the hub, the battle opened and started over
/// HTTP, and every dart sent the way the games' player objects send it (a member's command to the
/// host, the host's copy of each player's last throw to the room).
/// </summary>
internal sealed class LiveBattle : IAsyncDisposable
{
    public required LivePool Pool { get; init; }
    public required Service HostService { get; init; }
    public required Service JoinerService { get; init; }
    public required Player Host { get; init; }
    public required Player Joiner { get; init; }
    public required LivePool.Player HostLive { get; set; }
    public required LivePool.Player JoinerLive { get; set; }
    public required RoomEntry Room { get; init; }
    public string BattleId { get; private set; } = "";
    private int hostDarts, joinerDarts;

    /// <summary>Host and joiner in a room whose name gives <paramref name="gameType"/>; the host throws first unless <paramref name="joinerFirst"/>.</summary>
    public static async Task<LiveBattle> MeetAsync(string store, int instances = 1, int gameType = 1, bool joinerFirst = false, string? redis = null, ServiceLimits? limits = null)
    {
        var pool = await LivePool.StartAsync(instances, instances == 1 ? store : null, redis, limits);
        var (a, b) = (pool.Instances[0], pool.Instances[instances - 1]);
        var host = await PlayerAsync(a, "Host");
        var joiner = await PlayerAsync(b, "Joiner");
        var hostLive = new LivePool.Player(a, host.Id, host.PublicId);
        var joinerLive = new LivePool.Player(b, joiner.Id, joiner.PublicId);
        var room = await hostLive.Transport.CreateAsync(new RoomRequest($"{host.PublicId}&{gameType}&{(joinerFirst ? 1 : 0)}", 2, true, "", 12));
        await joinerLive.Transport.JoinAsync(room.networkId, "");
        await hostLive.WaitForAsync<MemberJoined>(j => j.memberId == joiner.PublicId, "the host hears the joiner");
        return new LiveBattle { Pool = pool, HostService = a, JoinerService = b, Host = host, Joiner = joiner, HostLive = hostLive, JoinerLive = joinerLive, Room = room };
    }

    /// <summary>The joiner opens the battle and both start it (each stake taken).</summary>
    public async Task OpenAsync()
    {
        BattleId = JoinerService.Ok(await JoinerService.PostAsync("/League/InsertHstNetPlay", ("generate_id_1", Joiner.Id), ("generate_id_2", Host.PublicId)))
            .GetProperty("battleId").GetInt32().ToString(CultureInfo.InvariantCulture);
        HostService.Ok(await HostService.PostAsync("/League/StartGame", ("generate_id_1", Host.Id), ("generate_id_2", Joiner.PublicId), ("battle_id", BattleId)));
        JoinerService.Ok(await JoinerService.PostAsync("/League/StartGame", ("generate_id_1", Joiner.Id), ("generate_id_2", Host.PublicId), ("battle_id", BattleId)));
    }

    private static string Msg(params string[] parts) => JsonSerializer.Serialize(parts);

    /// <summary>The host's own dart: its last-throw field, copied to the room.</summary>
    public Task HostThrowsAsync(string dart) =>
        HostLive.Transport.SendAsync(Room.networkId, RelayTarget.All, Msg("sync", Host.PublicId, "log", dart, (++hostDarts).ToString(CultureInfo.InvariantCulture)));

    /// <summary>The joiner's dart: its command to the host, then the host's copy of it to the room (<paramref name="relayed"/> when the host changes it).</summary>
    public async Task JoinerThrowsAsync(string dart, string? relayed = null)
    {
        await JoinerLive.Transport.SendAsync(Room.networkId, RelayTarget.Host, Msg("cmd", "CmdThrow", dart));
        await HostLive.Transport.SendAsync(Room.networkId, RelayTarget.All, Msg("sync", Joiner.PublicId, "log", relayed ?? dart, (++joinerDarts).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Whole turns in throwing order: the first thrower's turn, then the other's, <paramref name="rounds"/> times (the second's last turn left out when <paramref name="lastSecondTurn"/> is false).</summary>
    public async Task PlayAsync(string hostDart, string joinerDart, int rounds, bool joinerFirst = false, bool lastSecondTurn = true)
    {
        for (var round = 0; round < rounds; round++)
        {
            for (var side = 0; side < 2; side++)
            {
                var hostTurn = (side == 0) != joinerFirst;
                if (side == 1 && round == rounds - 1 && !lastSecondTurn) break;
                for (var i = 0; i < 3; i++)
                {
                    if (hostTurn) await HostThrowsAsync(hostDart);
                    else await JoinerThrowsAsync(joinerDart);
                }
            }
        }
    }

    /// <summary>A "FinishGame" form of a Count-Up battle from one side.</summary>
    public (string, string)[] Finish(bool host, bool win, bool first, int score, int darts, string mine, string theirs, int status = 0) =>
    [
        ("generate_id_1", host ? Host.Id : Joiner.Id), ("generate_id_2", host ? Joiner.PublicId : Host.PublicId), ("game_type", "1"),
        ("win_player", win ? "1" : "0"), ("first_player", first ? "1" : "0"), ("total_score", score.ToString(CultureInfo.InvariantCulture)),
        ("total_throw", darts.ToString(CultureInfo.InvariantCulture)), ("player_throw_log", mine), ("opponent_throw_log", theirs),
        ("game_status", status.ToString(CultureInfo.InvariantCulture)), ("battle_id", BattleId), ("app_ver", "10"),
    ];

    public Task<JsonElement> PostFinishAsync(bool host, (string, string)[] form) => (host ? HostService : JoinerService).PostAsync("/League/FinishGame", form);

    public async Task<(int Host, int Joiner)> CoinsAsync() =>
        ((await LeagueAsync(HostService, Host)).GetProperty("coin").GetInt32(), (await LeagueAsync(JoinerService, Joiner)).GetProperty("coin").GetInt32());

    public async Task<(int Host, int Joiner)> TrophiesAsync() =>
        ((await LeagueAsync(HostService, Host)).GetProperty("userLeague").GetProperty("trophy").GetInt32(),
         (await LeagueAsync(JoinerService, Joiner)).GetProperty("userLeague").GetProperty("trophy").GetInt32());

    /// <summary>
    /// <paramref name="dropper"/>'s connection goes mid-battle: the hub holds its seat (the stayer hears so), and
    /// once the service's clock has passed the hold the seat is given up, which the stayer hears as its leaving.
    /// </summary>
    public static async Task DropPastHoldAsync(Service service, LivePool.Player dropper, LivePool.Player stayer)
    {
        var left = stayer.events.OfType<MemberLeft>().Count(l => l.memberId == dropper.PublicId);
        await dropper.Transport.DisposeAsync();
        await stayer.WaitForAsync<MemberHeld>(h => h.memberId == dropper.PublicId, "the stayer hears the seat held");
        service.Clock.Now += service.Options.Limits.LiveReconnectHold + TimeSpan.FromSeconds(1);
        await stayer.WaitForAsync<MemberLeft>(l => l.memberId == dropper.PublicId && stayer.events.OfType<MemberLeft>().Count(x => x.memberId == dropper.PublicId) > left,
            "the stayer hears the dropper gone once the hold passed");
    }

    /// <summary>Turns of three equal darts joined as a player text.</summary>
    public static string Turns(string dart, int turns) => string.Join('/', Enumerable.Repeat(string.Join(',', dart, dart, dart), turns));

    public async ValueTask DisposeAsync()
    {
        await HostLive.DisposeAsync();
        await JoinerLive.DisposeAsync();
        await Pool.DisposeAsync();
    }
}
