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
    private static readonly Color Ink = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Night = new(0.06f, 0.08f, 0.13f);
    private static readonly Color Panel = new(0.14f, 0.17f, 0.25f, 0.96f);
    private static readonly Color Accent = new(0.86f, 0.16f, 0.2f);
    private static readonly Color Gold = new(0.98f, 0.80f, 0.25f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Night;
        var canvas = ScreenBuilder.Canvas("Canvas");
        var root = canvas.transform;
        ScreenBuilder.Fill(root, "Background", Night).raycastTarget = false;

        ScreenBuilder.Localize(ScreenBuilder.Label(root, "Title", "PRACTICE", 34, new Vector2(0.5f, 1f), new Vector2(0, -50), null, TextAnchor.MiddleCenter, Gold), "home_practice");
        var practiceCaption = ScreenBuilder.Label(root, "PracticeCaption", "Practice", 20, new Vector2(0.5f, 1f), new Vector2(0, -104));
        ScreenBuilder.Localize(practiceCaption, "t11");
        var practiceList = List(root, "PracticeList", -150, 2);
        var trainingCaption = ScreenBuilder.Label(root, "TrainingCaption", "Training", 20, new Vector2(0.5f, 1f), new Vector2(0, -300));
        ScreenBuilder.Localize(trainingCaption, "t12");
        var trainingList = List(root, "TrainingList", -346, PracticeSelectManager.MstTrainingList.Count);

        var manager = new GameObject("PracticeSelectManager").AddComponent<PracticeSelectManager>();
        manager.practiceContent = practiceList;
        manager.trainingContent = trainingList;

        // Entry template: a row with the title, a history button and a play button.
        var node = ScreenBuilder.Node(practiceList, "NodeBase");
        ScreenBuilder.Rect(node).sizeDelta = new Vector2(400, 60);
        var back = node.AddComponent<Image>();
        back.color = Panel;
        back.raycastTarget = false;
        var entry = node.AddComponent<PracticeSelectNode>();
        entry.manager = manager;
        entry.titleText = ScreenBuilder.Label(node.transform, "Title", "", 20, new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(240, 50), TextAnchor.MiddleLeft);
        entry.playButton = Keyed(ScreenBuilder.Button(node.transform, "PlayButton", "PLAY", new Vector2(1f, 0.5f), new Vector2(90, 44), new Vector2(-55, 0), entry.ClickPlay, Accent, 20), "m_play");
        entry.logButton = Keyed(ScreenBuilder.Button(node.transform, "LogButton", "LOG", new Vector2(1f, 0.5f), new Vector2(64, 44), new Vector2(-140, 0), entry.ClickLog, Panel, 16), "m_log").gameObject;
        manager.nodeBase = entry;
        node.SetActive(false);

        var log = BuildTrainingLog(ScreenBuilder.Canvas("WindowCanvas", 40).transform);
        manager.openTrainingLog = log.Open;

        ScreenBuilder.Button(root, "BackButton", "◀", new Vector2(0f, 1f), new Vector2(54, 44), new Vector2(36, -50),
            () => SceneChange.FadeInOut(GameSetup.Home), Panel, 22);
    }

    /// <summary>The drill history window: the drill's short title, a chart of its last attempts (value points over dart-count bars), a close button.</summary>
    private static TrainingLogWindow BuildTrainingLog(Transform root)
    {
        var dim = ScreenBuilder.Fill(root, "TrainingLogBackground", new Color(0, 0, 0, 0));
        var frame = ScreenBuilder.Box(root, "TrainingLogWindow", new Color(0.1f, 0.12f, 0.18f, 0.97f), new Vector2(0.5f, 0.5f), new Vector2(420, 420), Vector2.Zero);
        frame.raycastTarget = true;
        var window = frame.gameObject.AddComponent<Window>();
        window.background = dim;
        window.animTime = 0.3f;
        var log = frame.gameObject.AddComponent<TrainingLogWindow>();
        log.window = window;
        var panel = frame.transform;

        var title = ScreenBuilder.Label(panel, "Title", "", 22, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(300, 32), TextAnchor.MiddleCenter, Gold);
        log.titleLocalization = title.gameObject.AddComponent<LocalizationText>();
        var caption = ScreenBuilder.Label(panel, "History", "History", 16, new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(300, 22));
        ScreenBuilder.Localize(caption, "m_drill_log");
        var value = ScreenBuilder.Label(panel, "ValueCaption", "", 14, new Vector2(0f, 1f), new Vector2(90, -84), new Vector2(160, 20), TextAnchor.MiddleLeft, Gold);
        log.valueLocalization = value.gameObject.AddComponent<LocalizationText>();
        var darts = ScreenBuilder.Label(panel, "DartsCaption", "darts", 14, new Vector2(1f, 1f), new Vector2(-90, -84), new Vector2(160, 20), TextAnchor.MiddleRight);
        ScreenBuilder.Localize(darts, "t91");

        // The chart: nodes stand on its bottom edge, heights measured upwards from there.
        var chart = ScreenBuilder.Node(panel, "Chart");
        ScreenBuilder.Rect(chart).Place(new Vector2(0.5f, 0f), new Vector2(380, 250), new Vector2(0, 80), new Vector2(0.5f, 0f));
        var nodeGo = ScreenBuilder.Node(chart.transform, "NodeBase");
        ScreenBuilder.Rect(nodeGo).Place(new Vector2(0.5f, 0f), new Vector2(30, 10), Vector2.Zero, new Vector2(0.5f, 0f));
        var node = nodeGo.AddComponent<TrainingLogNode>();
        var bar = ScreenBuilder.Box(nodeGo.transform, "Gauge", new Color(0.3f, 0.45f, 0.75f, 0.6f), new Vector2(0.5f, 0f), new Vector2(20, 10), Vector2.Zero);
        bar.raycastTarget = false;
        ScreenBuilder.Rect(bar.gameObject).pivot = new Vector2(0.5f, 0f);
        node.gaugeObject = ScreenBuilder.Rect(bar.gameObject);
        node.gaugeText = ScreenBuilder.Label(nodeGo.transform, "GaugeText", "", 12, new Vector2(0.5f, 0f), new Vector2(0, -12), new Vector2(34, 16));
        var line = ScreenBuilder.Node(nodeGo.transform, "Line");
        ScreenBuilder.Rect(line).Place(new Vector2(0.5f, 0f), new Vector2(35, 4), Vector2.Zero);
        for (int i = 0; i < 5; i++)
            ScreenBuilder.Box(line.transform, "Dot" + i, Gold.WithAlpha(0.8f), new Vector2(0.5f, 0.5f), new Vector2(3, 3), Vector2.Zero).raycastTarget = false;
        node.line = ScreenBuilder.Rect(line);
        var point = ScreenBuilder.Box(nodeGo.transform, "Point", Gold, new Vector2(0.5f, 0f), new Vector2(9, 9), Vector2.Zero);
        point.raycastTarget = false;
        node.pointObject = ScreenBuilder.Rect(point.gameObject);
        node.pointText = ScreenBuilder.Label(point.transform, "PointText", "", 11, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(40, 14), TextAnchor.MiddleCenter, Gold);
        log.nodeBase = node;
        nodeGo.SetActive(false);

        Keyed(ScreenBuilder.Button(panel, "CloseButton", "Close", new Vector2(0.5f, 0f), new Vector2(160, 44), new Vector2(0, 36), log.Close, Panel, 18), "t5");
        frame.gameObject.SetActive(false);
        dim.gameObject.SetActive(false);
        return log;
    }

    private static Button Keyed(Button b, string key)
    {
        ScreenBuilder.Localize(b.gameObject.GetComponentInChildren<Text>(true)!, key);
        return b;
    }

    /// <summary>A column whose children stack downwards from its top, one row every 68 units.</summary>
    private static Transform List(Transform root, string name, float top, int rows)
    {
        var go = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(go).Place(new Vector2(0.5f, 1f), new Vector2(400, rows * 68), new Vector2(0, top), new Vector2(0.5f, 1f));
        go.AddComponent<StackRows>();
        return go.transform;
    }
}

/// <summary>Places the active children one under the other from the top.</summary>
public sealed class StackRows : Component
{
    public float rowHeight = 68f;

    protected override void LateUpdate()
    {
        int i = 0;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0, -i * rowHeight);
            i++;
        }
    }
}
