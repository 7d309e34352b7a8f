using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Service;

namespace Oche.Game.Online;

/// <summary>
/// The bot's part on the home screen: once the league has loaded it claims what is offered (presents, the
/// low-balance bonus) and taps play, for <see cref="Battles"/> battles of a run.
/// </summary>
public sealed class HomeAutoplay : Component
{
    private sealed class Setting { public int battles; }

    /// <summary>League battles the bot starts from the home screen in one run of this engine (0: it stays home).</summary>
    public static int Battles { get => PerEngine.Get<Setting>().battles; set => PerEngine.Get<Setting>().battles = value; }
    /// <summary>A look at the home screen before each tap, seconds.</summary>
    public float lookTime = 2f;

    public HomeManager? home;
    public RankUpWindow? rankUpWindow;

    private sealed class Played { public int battles; }

    private float _wait;

    protected override void Start() => _wait = lookTime;

    protected override void Update()
    {
        var h = home;
        if (h == null || !h.isLoad || !h.isMstLeague || h.isConnection) return;
        // A tour of the shop, records and replays goes first.
        if (Player.ProgressTour.Enabled && Player.ProgressTour.Current != Player.ProgressTour.Step.Done) return;
        _wait -= Time.deltaTime;
        if (_wait > 0) return;
        _wait = lookTime;
        if (rankUpWindow?.window is { openFlag: true }) { rankUpWindow.ClickGet(); return; }
        if (h.coinBonusWindow is { openFlag: true }) { h.ClickCoinBonus(); return; }
        if (AnyOpen(h)) return;
        // A watching bot (--watch) watches once before it plays.
        if (WatchSession.TakeAutoWatch()) { Debug.Log("Autoplay : watch"); WatchEntry.Open(); return; }
        var played = PerEngine.Get<Played>();
        if (played.battles >= Battles) return;
        played.battles++;
        Debug.Log("Autoplay : play");
        h.ClickPlay();
    }

    private static bool AnyOpen(HomeManager h)
        => h.matchingWindow?.window is { openFlag: true } || h.notEnoughWindow is { openFlag: true } || h.offlineWindow is { openFlag: true };
}
