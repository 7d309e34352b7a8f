using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The home screen at this stage: the header, the tutorial button and the way to practice.</summary>
public static class HomeScene
{
    public static void Build(Scene scene)
    {
        var canvas = ScreenBuilder.Canvas("HomeCanvas");
        var root = canvas.transform;
        ScreenBuilder.Fill(root, "Background", ScreenBuilder.Night);

        var home = new GameObject("HomeManager").AddComponent<HomeManager>();
        BuildHeader(root);

        ScreenBuilder.Label(root, "Caption", "HOME", 40, new Vector2(0.5f, 0.72f), Vector2.Zero);
        ScreenBuilder.Button(root, "PracticeButton", "PRACTICE", new Vector2(0.5f, 0.5f), new Vector2(300, 80), Vector2.Zero,
            home.ClickPractice);
        ScreenBuilder.Button(root, "TutorialButton", "TUTORIAL", new Vector2(0.5f, 0.36f), new Vector2(300, 64), Vector2.Zero,
            home.ClickTutorial, ScreenBuilder.Panel, 22);
    }

    /// <summary>The header bar: name on the left, rank, trophies and coins on the right.</summary>
    public static HeaderManager BuildHeader(Transform parent)
    {
        var bar = ScreenBuilder.Box(parent, "Header", ScreenBuilder.Panel, new Vector2(0.5f, 1f), new Vector2(450, 90), new Vector2(0, -45));
        var t = bar.transform;
        var header = bar.gameObject.AddComponent<HeaderManager>();
        header.nameText = ScreenBuilder.Label(t, "NameText", "", 22, new Vector2(0f, 0.5f), new Vector2(100, 14),
            new Vector2(180, 30), TextAnchor.MiddleLeft);
        ScreenBuilder.Label(t, "RankCaption", "RANK", 14, new Vector2(0f, 0.5f), new Vector2(100, -18), new Vector2(180, 20),
            TextAnchor.MiddleLeft, new Color(0.7f, 0.74f, 0.8f));
        header.rankText = ScreenBuilder.Label(t, "RankText", "-", 18, new Vector2(0f, 0.5f), new Vector2(150, -18),
            new Vector2(80, 20), TextAnchor.MiddleLeft);
        ScreenBuilder.Label(t, "TrophyCaption", "TROPHY", 14, new Vector2(1f, 0.5f), new Vector2(-150, 14), new Vector2(80, 20),
            TextAnchor.MiddleRight, new Color(0.7f, 0.74f, 0.8f));
        header.trophyText = ScreenBuilder.Label(t, "TrophyText", "--", 20, new Vector2(1f, 0.5f), new Vector2(-60, 14),
            new Vector2(90, 26), TextAnchor.MiddleRight);
        ScreenBuilder.Label(t, "CoinCaption", "COIN", 14, new Vector2(1f, 0.5f), new Vector2(-150, -18), new Vector2(80, 20),
            TextAnchor.MiddleRight, new Color(0.95f, 0.8f, 0.3f));
        header.coinText = ScreenBuilder.Label(t, "CoinText", "----", 20, new Vector2(1f, 0.5f), new Vector2(-60, -18),
            new Vector2(90, 26), TextAnchor.MiddleRight, new Color(0.95f, 0.8f, 0.3f));
        return header;
    }
}
