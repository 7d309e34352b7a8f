using Microsoft.AspNetCore.SignalR.Client;
using Oche.Wire.Live;

namespace Oche.Engine.Live;

/// <summary>A dart of the watched battle, as the hub recorded it, behind the players by the hub's delay.</summary>
public sealed record WatchedDartArrived(long battleId, string thrower, int seq, string text) : LiveEvent;
/// <summary>A player left the watched battle's room (or dropped).</summary>
public sealed record WatchedLeft(long battleId, string leaver) : LiveEvent;
/// <summary>A player of the watched battle dropped and the hub holds its seat for <c>seconds</c> more.</summary>
public sealed record WatchedHeld(long battleId, string player, int seconds) : LiveEvent;
/// <summary>The held player of the watched battle is back.</summary>
public sealed record WatchedBack(long battleId, string player) : LiveEvent;

/// <summary>
/// Watching live battles on the match-making service: the battles in progress, and one battle's record so
/// far with its darts as they follow (raised on <see cref="Event"/>, on any thread). A watcher is in no room.
/// </summary>
public interface ILiveWatchTransport : IAsyncDisposable
{
    Task<IReadOnlyList<LiveBattleSnapshot>> BattlesAsync(int count, CancellationToken ct = default);
    Task<WatchStart> WatchAsync(long battleId, CancellationToken ct = default);
    Task StopWatchingAsync(CancellationToken ct = default);
    event Action<LiveEvent>? Event;
}

public sealed partial class SignalRLiveTransport : ILiveWatchTransport
{
    private int _watchHandlers;

    // Registered before the first watch call, so nothing it starts arrives unheard.
    private void WatchHandlers()
    {
        if (Interlocked.Exchange(ref _watchHandlers, 1) == 1) return;
        _hub.On<long, string, int, string>(nameof(ILiveHubClient.Watched), (battle, thrower, seq, text) => Event?.Invoke(new WatchedDartArrived(battle, thrower, seq, text)));
        _hub.On<long, string>(nameof(ILiveHubClient.WatchEnded), (battle, leaver) => Event?.Invoke(new WatchedLeft(battle, leaver)));
        _hub.On<long, string, int>(nameof(ILiveHubClient.WatchHeld), (battle, player, seconds) => Event?.Invoke(new WatchedHeld(battle, player, seconds)));
        _hub.On<long, string>(nameof(ILiveHubClient.WatchBack), (battle, player) => Event?.Invoke(new WatchedBack(battle, player)));
    }

    public async Task<IReadOnlyList<LiveBattleSnapshot>> BattlesAsync(int count, CancellationToken ct = default)
        => await Call<LiveBattleSnapshot[]>(nameof(ILiveHubServer.Battles), [count], ct).ConfigureAwait(false);

    public Task<WatchStart> WatchAsync(long battleId, CancellationToken ct = default)
    {
        WatchHandlers();
        return Call<WatchStart>(nameof(ILiveHubServer.Watch), [battleId], ct);
    }

    public async Task StopWatchingAsync(CancellationToken ct = default)
    {
        if (_hub.State != HubConnectionState.Connected) return;
        await Call<object?>(nameof(ILiveHubServer.StopWatching), [], ct).ConfigureAwait(false);
    }
}
