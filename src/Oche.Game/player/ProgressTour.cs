using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Service;
using Oche.Game.Shell;

namespace Oche.Game.Player;

/// <summary>
/// The bot's tour of what a player collects (the executable's --autoplay-tour): before it plays, it buys
/// and uses the cheapest tip it can afford, claims an achievement, reads both records lists and replays
/// the last battle at normal and then double speed. Each stop is logged ("Autoplay : ..."), and pictured
/// when the run writes a screenshot. The screens add their part of the tour when it is on.
/// </summary>
public static class ProgressTour
{
    public enum Step { Shop, Records, Replays, Done }

    private sealed class State { public bool enabled; public string? shotPrefix; public Step step; }

    private static State S => PerEngine.Get<State>();

    public static bool Enabled { get => S.enabled; set => S.enabled = value; }
    /// <summary>The run's screenshot file: each stop writes a picture beside it, its name followed by the stop's.</summary>
    public static string? ShotPrefix { get => S.shotPrefix; set => S.shotPrefix = value; }
    public static Step Current { get => S.step; set => S.step = value; }

    public static void Shot(string name)
    {
        if (ShotPrefix is not { } prefix) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefix)) ?? ".";
        var path = Path.Combine(dir, Path.GetFileNameWithoutExtension(prefix) + "-" + name + ".png");
        Debug.Log(EngineHost.Current.Backend.SaveScreenshot(path) ? $"Autoplay : picture {path}" : $"Autoplay : no picture of {name} (no window)");
    }

    public static void Log(string what) => Debug.Log("Autoplay : " + what);

    /// <summary>Seconds of game time to look at a screen before and after each step.</summary>
    public const float Look = 1.5f;

    /// <summary>
    /// Asks for a scene change until it happens: a change asked for while a fade still runs is dropped,
    /// and the asking component goes with its scene.
    /// </summary>
    public static IEnumerator Leave(Action go)
    {
        while (true)
        {
            go();
            yield return new WaitForSecondsRealtime(1f);
        }
    }
}

/// <summary>The tour's part on the home screen: it sends the bot to the next stop, then leaves it to play.</summary>
public sealed class HomeTour : Component
{
    public HomeManager? home;
    public ReplayWindow? replayWindow;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        while (home == null || !home.isLoad) yield return null;
        yield return new WaitForSeconds(ProgressTour.Look / 2);
        switch (ProgressTour.Current)
        {
            case ProgressTour.Step.Shop:
                ProgressTour.Log("tour shop");
                yield return ProgressTour.Leave(() => SceneChange.FadeInOut(Scenes.GameSetup.Customize));
                break;
            case ProgressTour.Step.Records:
                ProgressTour.Log("tour records");
                yield return ProgressTour.Leave(() => SceneChange.FadeInOut(Scenes.GameSetup.Record));
                break;
            case ProgressTour.Step.Replays when replayWindow != null:
                ProgressTour.Log("tour replays");
                replayWindow.Click();
                while (replayWindow.isConneecting) yield return null;
                yield return new WaitForSeconds(ProgressTour.Look);
                ProgressTour.Shot("replays");
                var first = replayWindow.replayNodeList.FirstOrDefault(n => n.gameObject.activeSelf && n.replayButton is { activeSelf: true });
                if (first == null) { ProgressTour.Log("no battle to replay"); ProgressTour.Current = ProgressTour.Step.Done; break; }
                yield return ProgressTour.Leave(first.ClickReplay);
                break;
            case ProgressTour.Step.Done when replayWindow?.listWindow is { openFlag: true } list:
                ProgressTour.Log("replay list open again");
                list.openFlag = false;
                break;
        }
    }
}

/// <summary>The tour's part in the shop: buy the cheapest tip the balance covers, put it into use, look, leave.</summary>
public sealed class ShopTour : Component
{
    public CustomizeManager? shop;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var m = shop!;
        while (SaveData.UserLeagueJson == null || m.itemList.Count == 0) yield return null;
        yield return new WaitForSeconds(ProgressTour.Look);
        int coin = SaveData.UserLeagueJson!.coin;
        var cell = m.itemList.Where(c => c.haveType == HaveType.NotHave && c.mmpi.money_type == MoneyType.Coin && c.mmpi.money < coin)
            .OrderBy(c => c.mmpi.money).FirstOrDefault();
        if (cell == null) ProgressTour.Log($"shop: nothing below {coin} coins");
        else
        {
            cell.ClickItem();
            yield return new WaitForSeconds(ProgressTour.Look);
            m.BuyItem();
            while (m.isConnecting) yield return null;
            yield return new WaitForSeconds(ProgressTour.Look);
            cell = m.itemList.First(c => c.mmpi.id == cell.mmpi.id);
            cell.ClickItem();
            ProgressTour.Log(string.Create(CultureInfo.InvariantCulture,
                $"shop bought item {cell.mmpi.id} ({cell.mmpi.itemType} {cell.mmpi.itemId}) for {cell.mmpi.money}, coins {SaveData.UserLeagueJson!.coin}, in use {cell.haveType == HaveType.Use}"));
        }
        yield return new WaitForSeconds(ProgressTour.Look);
        ProgressTour.Shot("shop");
        m.ChangeParentTab(false);
        yield return new WaitForSeconds(ProgressTour.Look);
        ProgressTour.Shot("shop-interior");
        ProgressTour.Current = ProgressTour.Step.Records;
        yield return ProgressTour.Leave(m.BackScene);
    }
}

/// <summary>The tour's part on the records screen: read both lists, claim what is waiting, look at every tab.</summary>
public sealed class RecordTour : Component
{
    public RecordManager? records;
    public AchieveManager? achievements;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(ProgressTour.Look);
        var r = records!;
        foreach (var type in new[] { RecordManager.Type.Game01, RecordManager.Type.CountUp })
        {
            var v = RecordManager.Values((GameType)(int)type);
            r.ClickTab(type);
            ProgressTour.Log($"records {type} wins {v[9]} rate {v[10]}");
            yield return new WaitForSeconds(ProgressTour.Look);
            ProgressTour.Shot("records-" + type);
        }
        r.ClickTab(RecordManager.Type.Achieve);
        var a = achievements!;
        var row = a.achieveItemList.FirstOrDefault(i => i.collectParent is { activeSelf: true });
        if (row?.achieve is { } rung)
        {
            int before = AchieveManager.GetAchieveSaveId(rung.achieveType);
            row.GetItem();
            while (a.isConnecting) yield return null;
            ProgressTour.Log($"claimed achievement {(int)rung.achieveType}/{rung.id}: {(AchieveManager.GetAchieveSaveId(rung.achieveType) > before ? "recorded" : "not recorded")}, coins {SaveData.UserLeagueJson?.coin}");
        }
        yield return new WaitForSeconds(ProgressTour.Look);
        if (a.achieveGetWindow is { openFlag: true } w) w.openFlag = false;
        ProgressTour.Shot("records-Achieve");
        ProgressTour.Current = ProgressTour.Step.Replays;
        yield return ProgressTour.Leave(r.ClickBack);
    }
}

/// <summary>The tour's part in a replay: a while at normal speed, the rest at double speed, then the darts as they landed.</summary>
public sealed class ReplayTour : Component
{
    public ReplayManager? replay;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var m = replay!;
        yield return new WaitForSeconds(4f);
        ProgressTour.Log($"replay at {m.timeButtonText?.text}, round {m.CurrentRound}");
        m.ClickTimeButton();
        ProgressTour.Log($"replay at {m.timeButtonText?.text}, round {m.CurrentRound}");
        yield return new WaitForSeconds(6f);
        ProgressTour.Shot("replay-x2");
        while (!m.isFinish) yield return null;
        var mine = m.playerRoundLogList.Append(new RoundLog(m.throwLogList.Where(_ => m.CurrentTurn == GameManager.playerTurn).ToArray()));
        var theirs = m.opponentRoundLogList.Append(new RoundLog(m.throwLogList.Where(_ => m.CurrentTurn != GameManager.playerTurn).ToArray()));
        ProgressTour.Log("replay darts mine " + Join(mine));
        ProgressTour.Log("replay darts theirs " + Join(theirs));
        ProgressTour.Current = ProgressTour.Step.Done;
        yield return new WaitForSecondsRealtime(ProgressTour.Look);
        yield return ProgressTour.Leave(m.ClickEndButton);
    }

    private static string Join(IEnumerable<RoundLog> rounds) => string.Join("/", rounds.Where(r => r.throwLogs.Length > 0).Select(r => r.ToLog()));
}
