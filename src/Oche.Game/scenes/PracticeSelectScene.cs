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

        ScreenBuilder.Label(root, "Title", "PRACTICE", 34, new Vector2(0.5f, 1f), new Vector2(0, -50), null, TextAnchor.MiddleCenter, Gold);
        var practiceCaption = ScreenBuilder.Label(root, "PracticeCaption", "Practice", 20, new Vector2(0.5f, 1f), new Vector2(0, -104));
        practiceCaption.gameObject.AddComponent<LocalizationText>().key = "m_practice";
        var practiceList = List(root, "PracticeList", -150, 2);
        var trainingCaption = ScreenBuilder.Label(root, "TrainingCaption", "Training", 20, new Vector2(0.5f, 1f), new Vector2(0, -300));
        trainingCaption.gameObject.AddComponent<LocalizationText>().key = "m_training";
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
        entry.playButton = ScreenBuilder.Button(node.transform, "PlayButton", "PLAY", new Vector2(1f, 0.5f), new Vector2(90, 44), new Vector2(-55, 0), entry.ClickPlay, Accent, 20);
        entry.logButton = ScreenBuilder.Button(node.transform, "LogButton", "LOG", new Vector2(1f, 0.5f), new Vector2(64, 44), new Vector2(-140, 0), entry.ClickLog, Panel, 16).gameObject;
        manager.nodeBase = entry;
        node.SetActive(false);

        ScreenBuilder.Button(root, "BackButton", "◀", new Vector2(0f, 1f), new Vector2(54, 44), new Vector2(36, -50),
            () => SceneChange.FadeInOut(GameSetup.Home), Panel, 22);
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
