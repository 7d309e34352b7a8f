using System.Collections.Concurrent;
using Oche.Engine;
using Oche.Engine.Live;
using Oche.Game.Match;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Wire.Live;

namespace Oche.Game.Online;

/// <summary>
/// Watching live battles from this device: the hub connection of the watch screens (its own, never the live
/// session's room), the battle being watched, and whether the bot watches (<c>--watch</c>).
/// </summary>
public static class WatchSession
{
    private sealed class State
    {
        public Func<ILiveWatchTransport>? factory;
        public ILiveWatchTransport? live;
        public WatchedBattle? current;
        public bool autoWatch, autoWatched;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>A transport instead of the service's SignalR hub (tests set one in the engine's Configure step).</summary>
    public static Func<ILiveWatchTransport>? Transport { get => S.factory; set => S.factory = value; }

    /// <summary>With the bot: from the home screen it opens the watch list once and watches the first battle listed.</summary>
    public static bool AutoWatch { get => S.autoWatch; set => S.autoWatch = value; }

    /// <summary>Takes the bot's one watch of the run: true the first time while <see cref="AutoWatch"/> is on.</summary>
    public static bool TakeAutoWatch()
    {
        var s = S;
        if (!s.autoWatch || s.autoWatched) return false;
        s.autoWatched = true;
        return true;
    }

    /// <summary>The battle being watched (set when the watched view opens).</summary>
    public static WatchedBattle? Current => S.current;

    /// <summary>The watch screens' connection to the hub, made on first use.</summary>
    public static ILiveWatchTransport Live
    {
        get
        {
            var s = S;
            if (s.live != null) return s.live;
            var t = (s.factory ?? (() => new SignalRLiveTransport(ServiceEndpoint.BaseUrl, MainManager.User.GenerateId)))();
            // Raised on any thread: the state is this engine's, caught here rather than looked up there.
            t.Event += e => s.current?.Post(e);
            return s.live = t;
        }
    }

    /// <summary>Opens the watched view of a battle the hub started this device on.</summary>
    public static void Begin(WatchStart start)
    {
        S.current = new WatchedBattle(start);
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.typeId = start.battle.gameType;
        // The first thrower is the panel's first side; nothing is ever sent from the watched view.
        GameManager.playerTurn = 1;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Log;
        Debug.Log($"Watch : battle {start.battle.battleId} of {start.battle.first.name} and {start.battle.second.name}, {start.darts.Length} darts so far, {start.delaySeconds:0.#} s behind");
        SceneChange.FadeInOut(Scenes.GameSetup.Watch);
    }

    /// <summary>Back home from the watch screens: the hub connection closes (it counts against the player's connections).</summary>
    public static void Close()
    {
        if (EngineHost.CurrentOrNull == null) return;
        var s = S;
        s.current = null;
        var live = s.live;
        s.live = null;
        if (live != null) _ = live.DisposeAsync().AsTask().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>The watch screens follow the hub in real time: a headless game keeps to the wall clock while one is open.</summary>
    public static void HoldRealTime(bool on)
    {
        if (EngineHost.CurrentOrNull is { } engine) engine.RealTimeHolds = Math.Max(0, engine.RealTimeHolds + (on ? 1 : -1));
    }
}

/// <summary>
/// One watched battle: its darts so far and as they come (each thrower's by number, each once), a dropped
/// player's seat while the hub holds it, and how it ended when a player left. Events come in on any thread and are applied on the main loop by <see cref="Pump"/>.
/// </summary>
public sealed class WatchedBattle
{
    public readonly LiveBattleSnapshot Battle;
    public readonly double DelaySeconds, DartSeconds;
    private readonly ConcurrentQueue<LiveEvent> inbox = new();
    private readonly Dictionary<string, Dictionary<int, string>> darts = new(StringComparer.Ordinal);

    /// <summary>Who left the battle's room (null while both play).</summary>
    public string? Leaver { get; private set; }
    /// <summary>The hub connection is gone: the view can follow no more.</summary>
    public bool Lost { get; private set; }
    /// <summary>The player whose seat the hub holds after a drop (null while both are there).</summary>
    public string? Held { get; private set; }
    private long lastDartAt, leftAt, heldAt, heldUntil;
    /// <summary>The held player's last hold ended with its leaving: it did not come back.</summary>
    private bool leftWhileHeld;

    public WatchedBattle(WatchStart start)
    {
        Battle = start.battle;
        DelaySeconds = start.delaySeconds;
        DartSeconds = start.dartSeconds;
        foreach (var d in start.darts) Add(d.thrower, d.seq, d.text);
        lastDartAt = Environment.TickCount64;
    }

    internal void Post(LiveEvent e) => inbox.Enqueue(e);

    /// <summary>Applies what came in (main loop).</summary>
    public void Pump()
    {
        while (inbox.TryDequeue(out var e))
        {
            switch (e)
            {
                case WatchedDartArrived d when d.battleId == Battle.battleId:
                    Add(d.thrower, d.seq, d.text);
                    lastDartAt = Environment.TickCount64;
                    break;
                case WatchedHeld h when h.battleId == Battle.battleId && Leaver == null:
                    Held = h.player;
                    heldAt = Environment.TickCount64;
                    heldUntil = heldAt + h.seconds * 1000L;
                    Debug.Log($"Watch : waiting for {NameOf(h.player)} to come back ({h.seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s)");
                    break;
                case WatchedBack b when b.battleId == Battle.battleId && b.player == Held:
                    Held = null;
                    // The players' turn clock stood still meanwhile: the wait is no dart's time.
                    lastDartAt += Environment.TickCount64 - heldAt;
                    Debug.Log($"Watch : the battle goes on ({NameOf(b.player)} is back)");
                    break;
                case WatchedLeft l when l.battleId == Battle.battleId && Leaver == null:
                    Leaver = l.leaver;
                    leftAt = Environment.TickCount64;
                    leftWhileHeld = l.leaver == Held;
                    Held = null;
                    Debug.Log($"Watch : {(l.leaver == Battle.first.id ? Battle.first.name : Battle.second.name)} left the battle");
                    break;
                case ConnectionLost lost:
                    Lost = true;
                    Debug.Log($"Watch : the connection is lost: {lost.reason}");
                    break;
            }
        }
    }

    private string NameOf(string player) => player == Battle.first.id ? Battle.first.name : Battle.second.name;

    /// <summary>Seconds since the seat now held was held (0 while none is).</summary>
    public float HeldFor => Held is null ? 0f : (Environment.TickCount64 - heldAt) / 1000f;

    /// <summary>The held player's name and the whole seconds left of its hold, while a seat is held.</summary>
    public (string Name, int SecondsLeft)? HeldNotice
        => Held is { } p ? (NameOf(p), (int)Math.Max(0, (heldUntil - Environment.TickCount64 + 999) / 1000)) : null;

    private void Add(string thrower, int seq, string text)
    {
        if (!darts.TryGetValue(thrower, out var mine)) darts[thrower] = mine = new();
        mine.TryAdd(seq, text);
    }

    /// <summary>The public id of the side throwing in turn 1 (the first thrower) or 2.</summary>
    public string ThrowerOf(int turn) => turn == 1 ? Battle.first.id : Battle.second.id;

    /// <summary>A thrower's dart number <paramref name="seq"/> (from 1), when it has come.</summary>
    public string? DartOf(string thrower, int seq) => darts.TryGetValue(thrower, out var mine) && mine.TryGetValue(seq, out var t) ? t : null;

    /// <summary>
    /// The winner's turn (1 or 2) of a battle that stopped with a departure while <paramref name="dueTurn"/>'s dart was due,
    /// as the players' games judged it: that side ran out of time when the departure came a dart's time after the
    /// last dart (a held seat's wait not counted), else the one who left lost; a held seat given up is the held one's loss. The watcher is as far behind for both, so their gap is the players'.
    /// </summary>
    public int WinnerAfterDeparture(int dueTurn)
    {
        // A player that dropped and never came back lost by it, however long the others waited.
        if (leftWhileHeld) return Leaver == Battle.first.id ? 2 : 1;
        if (leftAt - lastDartAt >= DartSeconds * 1000) return 3 - dueTurn;
        return Leaver == Battle.first.id ? 2 : 1;
    }
}
