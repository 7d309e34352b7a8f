/*
 * Builds the practice screen in code: one column of cards for the practice games, one for the
 * drills, and a window with a drill's history. Build lays the columns out from the top down, then
 * gives PracticeSelectManager both columns, a hidden entry template from BuildEntry and a delegate
 * that opens the history. BuildIcons fills the template with the modes' pictures, and PlayButton
 * is shared with the computer entry so that their buttons look alike.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>The practice list: the two practice games and the released drills, each with a play button.</summary>
public static class PracticeSelectScene
{
    private const float HeaderHeight = ScreenBuilder.TitleBarHeight;
    /// <summary>
    /// The distance from one row to the next. Cards are 66 high, so 8 units stay free between them;
    /// a card higher than 74 would overlap its neighbour.
    /// </summary>
    private const float RowHeight = 74f;
    private static readonly Vector2 CardSize = new(410, 66);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        // The back key (Escape) leaves the list for the home screen, as the back button does.
        new GameObject("EscapeManager").AddComponent<EscapeManager>().sceneName = GameSetup.Home;
        var canvas = ScreenBuilder.Canvas("Canvas");
        var root = canvas.transform;
        ScreenBuilder.Sky(root);
        ScreenBuilder.Glow(root, "Spotlight", new Vector2(0.5f, 0.62f), 420, 0.06f);

        // Header bar as on the home screen; its caption says what the screen is, the sections below say what is in it.
        ScreenBuilder.TitleBar(root, "SOLO PLAY", "ps_header", () => SceneChange.FadeInOut(GameSetup.Home));

        // A running position that grows more negative down the screen. With a header of height H
        // the first caption is at -H - 26 and its list at -H - 48. The step of 22 + 3 * 74 + 14 =
        // 258 then puts the second caption at -H - 284.
        float y = -HeaderHeight - 26;
        ScreenBuilder.Section(root, "PracticeCaption", "t11", y, Palette.Accent);
        var practiceList = ScreenBuilder.Column(root, "PracticeList", new Vector2(0.5f, 1f), CardSize.X, 3, RowHeight, new Vector2(0, y - 22));
        // The 3 repeats the row count given to the practice column, which also takes the computer
        // entry. If the two differ, the training caption lands on the cards or leaves a hole.
        y -= 22 + 3 * RowHeight + 14;
        ScreenBuilder.Section(root, "TrainingCaption", "t12", y, Palette.Green);
        // The column grows with the drill list, but the pictures do not: BuildIcons writes out
        // Training1 to Training5 by hand, so a further drill needs a group there too.
        var trainingList = ScreenBuilder.Column(root, "TrainingList", new Vector2(0.5f, 1f), CardSize.X, PracticeSelectManager.MstTrainingList.Count, RowHeight,
            new Vector2(0, y - 22));

        var manager = new GameObject("PracticeSelectManager").AddComponent<PracticeSelectManager>();
        manager.practiceContent = practiceList;
        manager.trainingContent = trainingList;
        manager.nodeBase = BuildEntry(practiceList, manager);
        ComputerEntry.Build(practiceList, CardSize, PlayButton);

        var log = BuildTrainingLog(ScreenBuilder.Canvas("WindowCanvas", 40).transform);
        // The manager gets only the Open method, so it can show the history without holding the
        // window.
        manager.openTrainingLog = log.Open;

    }

    /// <summary>
    /// The entry template: a card with the mode's icon, its name, its goal, a history button and a play button.
    /// Every icon is built here; the entry shows the one of its mode.
    /// </summary>
    private static PracticeSelectNode BuildEntry(Transform list, PracticeSelectManager manager)
    {
        var node = ScreenBuilder.Node(list, "NodeBase");
        ScreenBuilder.Rect(node).sizeDelta = CardSize;
        var t = node.transform;
        ScreenBuilder.Card(t, "Card", new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);

        var entry = node.AddComponent<PracticeSelectNode>();
        entry.manager = manager;
        var icons = ScreenBuilder.Node(t, "Icon");
        // Across the 410-wide card the icon covers 12 to 68 from the left. Counted from the right,
        // the play button covers 12 to 98 and the log button 104 to 156.
        ScreenBuilder.Rect(icons).Place(new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0), new Vector2(0.5f, 0.5f));
        BuildIcons(icons.transform);
        entry.iconRoot = icons.transform;

        entry.titleText = ScreenBuilder.Label(t, "Title", "", 19, new Vector2(0f, 0.5f), new Vector2(170, 14), new Vector2(180, 26), TextAnchor.MiddleLeft);
        var goal = ScreenBuilder.Label(t, "Goal", "", 13, new Vector2(0f, 0.5f), new Vector2(170, -14), new Vector2(180, 30), TextAnchor.UpperLeft,
            Palette.Muted);
        entry.goalText = goal;

        entry.playButton = PlayButton(t, entry.ClickPlay);
        var logButton = ScreenBuilder.Button(t, "LogButton", "LOG", new Vector2(1f, 0.5f), new Vector2(52, 40), new Vector2(-130, 0), entry.ClickLog,
            Palette.Sunken, TypeSize.Caption, "m_log");
        logButton.GetComponentInChildren<Text>(true)!.color = Palette.Gold;
        ScreenBuilder.Box(logButton.transform, "Rim", Palette.Gold.WithAlpha(0.5f), new Vector2(0.5f, 0f), new Vector2(52, 2), new Vector2(0, 1)).raycastTarget = false;
        entry.logButton = logButton.gameObject;
        node.SetActive(false);
        return entry;
    }

    /// <summary>The play button: a raised red key with a light top edge and a darker base.</summary>
    private static Button PlayButton(Transform parent, Action onClick)
    {
        var size = new Vector2(86, Spacing.Button);
        var b = ScreenBuilder.Button(parent, "PlayButton", "PLAY", new Vector2(1f, 0.5f), size, new Vector2(-55, 0), onClick, Palette.Accent, TypeSize.Label, "m_play");
        var t = b.transform;
        ScreenBuilder.Decor(t, "Edge", Color.white.WithAlpha(0.25f), new Vector2(0.5f, 1f), new Vector2(size.X, 3), new Vector2(0, -1.5f));
        ScreenBuilder.Decor(t, "Base", Color.black.WithAlpha(0.3f), new Vector2(0.5f, 0f), new Vector2(size.X, 5), new Vector2(0, 2.5f));
        // The caption last so it stays on top of the edges.
        b.GetComponentInChildren<Text>(true)!.transform.SetAsLastSibling();
        return b;
    }

    /// <summary>One small picture per mode, named after the entry it belongs to.</summary>
    private static void BuildIcons(Transform root)
    {
        var mid = new Vector2(0.5f, 0.5f);
        GameObject Group(string name)
        {
            // The name links a mode to its picture, so renaming a group breaks the match. The
            // groups all fill the same area and would cover each other, so each starts hidden.
            var g = ScreenBuilder.Node(root, name);
            ScreenBuilder.Rect(g).Stretch();
            g.SetActive(false);
            return g;
        }
        void Badge(string name, string caption, Color body)
        {
            var g = Group(name).transform;
            ScreenBuilder.Round(g, "Shadow", Palette.Shadow, mid, 52, new Vector2(2, -3));
            ScreenBuilder.Round(g, "Body", body, mid, 52, Vector2.Zero);
            ScreenBuilder.Round(g, "Rim", Color.white.WithAlpha(0.35f), mid, 52, Vector2.Zero, 0.86f);
            // Captions longer than two characters get the smaller size to fit the 52-wide disc:
            // "250" and "101" use 16, "01" and "+" use 20.
            ScreenBuilder.Label(g, "Caption", caption, caption.Length > 2 ? 16 : 20, mid, Vector2.Zero, new Vector2(52, 30), color: Color.white);
        }
        GameObject MiniBoard(string name)
        {
            var g = Group(name);
            ScreenBuilder.Board(g.transform, "Board", mid, 50, Vector2.Zero, numbers: false);
            return g;
        }
        // The cast puts the enum's number into the name instead of its word, so renumbering
        // GameType changes the names of these two groups.
        Badge("Practice" + (int)GameType.Game301, "01", Palette.Accent);
        Badge("Practice" + (int)GameType.CountUp, "+", Palette.Blue);

        // Drill 1: the double ring marked.
        var doubles = MiniBoard("Training1").transform;
        ScreenBuilder.Round(doubles, "Mark", Palette.Gold, mid, 52, Vector2.Zero, 0.86f);
        // Drill 2: a marker on treble 20 (straight up).
        var treble = MiniBoard("Training2").transform;
        // The board is 50 wide, so its radius is 25, and a mark 15 above the centre lies 0.6 of
        // the way out.
        ScreenBuilder.Round(treble, "Mark", Palette.Gold, mid, 11, new Vector2(0, 15));
        ScreenBuilder.Round(treble, "MarkRim", Color.black, mid, 11, new Vector2(0, 15), 0.7f);
        // Drill 3: the bull marked.
        var bull = MiniBoard("Training3").transform;
        ScreenBuilder.Round(bull, "Mark", Palette.Gold, mid, 14, Vector2.Zero, 0.55f);
        Badge("Training4", "250", Palette.Green);
        Badge("Training5", "101", Palette.Purple);
    }

    /// <summary>The drill history window: the drill's short title, a chart of its last attempts (value points over dart-count bars), a close button.</summary>
    private static TrainingLogWindow BuildTrainingLog(Transform root)
    {
        var window = ScreenBuilder.Window(root, "TrainingLogWindow", new Vector2(420, 420), out var panel);
        var log = window.gameObject.AddComponent<TrainingLogWindow>();
        log.window = window;

        var title = ScreenBuilder.Label(panel, "Title", "", TypeSize.Lead, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(300, 32), TextAnchor.MiddleCenter, Palette.Gold);
        // No key is set here, unlike the fixed History caption below, because the title depends on
        // the drill being shown; the controller gets the component instead.
        log.titleLocalization = title.gameObject.AddComponent<LocalizationText>();
        var caption = ScreenBuilder.Label(panel, "History", "History", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(300, 22));
        ScreenBuilder.Localize(caption, "m_drill_log");
        var value = ScreenBuilder.Label(panel, "ValueCaption", "", TypeSize.Caption, new Vector2(0f, 1f), new Vector2(90, -84), new Vector2(160, 20), TextAnchor.MiddleLeft, Palette.Gold);
        log.valueLocalization = value.gameObject.AddComponent<LocalizationText>();
        var darts = ScreenBuilder.Label(panel, "DartsCaption", "darts", TypeSize.Caption, new Vector2(1f, 1f), new Vector2(-90, -84), new Vector2(160, 20), TextAnchor.MiddleRight);
        ScreenBuilder.Localize(darts, "t91");

        // The chart: nodes stand on its bottom edge, heights measured upwards from there.
        var chart = ScreenBuilder.Node(panel, "Chart");
        ScreenBuilder.Rect(chart).Place(new Vector2(0.5f, 0f), new Vector2(380, 250), new Vector2(0, 80), new Vector2(0.5f, 0f));
        var nodeGo = ScreenBuilder.Node(chart.transform, "NodeBase");
        ScreenBuilder.Rect(nodeGo).Place(new Vector2(0.5f, 0f), new Vector2(30, 10), Vector2.Zero, new Vector2(0.5f, 0f));
        var node = nodeGo.AddComponent<TrainingLogNode>();
        var bar = ScreenBuilder.Box(nodeGo.transform, "Gauge", Palette.Blue.WithAlpha(0.6f), new Vector2(0.5f, 0f), new Vector2(20, 10), Vector2.Zero);
        bar.raycastTarget = false;
        // With the pivot at its foot the bar grows only upwards. With a centred pivot a bar 100
        // high would hang 50 below the chart's edge.
        ScreenBuilder.Rect(bar.gameObject).pivot = new Vector2(0.5f, 0f);
        node.gaugeObject = ScreenBuilder.Rect(bar.gameObject);
        // The text runs from 4 to 20 below the chart's edge, which is 80 above the panel's bottom.
        // It thus ends at 60, just clear of the close button, whose top is at 58.
        node.gaugeText = ScreenBuilder.Label(nodeGo.transform, "GaugeText", "", 12, new Vector2(0.5f, 0f), new Vector2(0, -12), new Vector2(34, 16));
        var line = ScreenBuilder.Node(nodeGo.transform, "Line");
        ScreenBuilder.Rect(line).Place(new Vector2(0.5f, 0f), new Vector2(35, 4), Vector2.Zero);
        // The dots are children of the line, so moving or turning it carries them along. All five
        // are made at its centre; this loop does not spread them.
        for (int i = 0; i < 5; i++)
            ScreenBuilder.Box(line.transform, "Dot" + i, Palette.Gold.WithAlpha(0.8f), new Vector2(0.5f, 0.5f), new Vector2(3, 3), Vector2.Zero).raycastTarget = false;
        node.line = ScreenBuilder.Rect(line);
        var point = ScreenBuilder.Box(nodeGo.transform, "Point", Palette.Gold, new Vector2(0.5f, 0f), new Vector2(9, 9), Vector2.Zero);
        point.raycastTarget = false;
        node.pointObject = ScreenBuilder.Rect(point.gameObject);
        // As a child of the point, the value stays 12 above it wherever the point is put.
        node.pointText = ScreenBuilder.Label(point.transform, "PointText", "", 11, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(40, 14), TextAnchor.MiddleCenter, Palette.Gold);
        log.nodeBase = node;
        nodeGo.SetActive(false);

        ScreenBuilder.Button(panel, "CloseButton", "Close", new Vector2(0.5f, 0f), new Vector2(160, 44), new Vector2(0, 36), log.Close, Palette.Panel, TypeSize.Label, "t5");
        return log;
    }

}
