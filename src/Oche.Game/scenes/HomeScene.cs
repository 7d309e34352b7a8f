using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The home screen at this stage: the header, a board, and the ways to practice and to the tutorial.</summary>
public static class HomeScene
{
    public const float HeaderHeight = 112f;
    private static readonly Vector2 Right = new(1f, 0.5f);

    public static void Build(Scene scene)
    {
        var canvas = ScreenBuilder.Canvas("HomeCanvas");
        var root = canvas.transform;
        ScreenBuilder.Sky(root);
        ScreenBuilder.Music(root, "bgm");
        ScreenBuilder.Glow(root, "Spotlight", new Vector2(0.5f, 0.555f), 380, 0.07f);

        var home = new GameObject("HomeManager").AddComponent<HomeManager>();
        var header = BuildHeader(root);
        HomeDialogs.Build(null, header.SetName);
        StartDialogs.Screen("Home");

        ScreenBuilder.Localize(ScreenBuilder.Label(root, "Welcome", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 40),
            color: ScreenBuilder.Muted), "home_welcome");
        ScreenBuilder.ShadowLabel(root, "Caption", "OCHE DARTS", 44, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 84),
            ScreenBuilder.Gold, new Vector2(440, 60));

        ScreenBuilder.Board(root, "Board", new Vector2(0.5f, 0.555f), 250, Vector2.Zero);

        ScreenBuilder.BigButton(root, "PracticeButton", "home_practice", "home_practice_sub", new Vector2(0.5f, 0.3f),
            new Vector2(380, 112), Vector2.Zero, home.ClickPractice, ScreenBuilder.Accent);
        ScreenBuilder.BigButton(root, "TutorialButton", "home_tutorial", "home_tutorial_sub", new Vector2(0.5f, 0.13f),
            new Vector2(380, 92), Vector2.Zero, home.ClickTutorial, new Color(0.16f, 0.36f, 0.62f));
    }

    /// <summary>The header bar: a board badge and the name with the rank on the left, trophies and coins on the right.</summary>
    public static HeaderManager BuildHeader(Transform parent)
    {
        ScreenBuilder.Box(parent, "HeaderShadow", ScreenBuilder.Shadow, new Vector2(0.5f, 1f), new Vector2(450, 8),
            new Vector2(0, -HeaderHeight - 4)).raycastTarget = false;
        var bar = ScreenBuilder.Box(parent, "Header", ScreenBuilder.Panel, new Vector2(0.5f, 1f), new Vector2(450, HeaderHeight),
            new Vector2(0, -HeaderHeight / 2));
        var t = bar.transform;
        ScreenBuilder.Box(t, "Stripe", ScreenBuilder.Accent, new Vector2(0.5f, 0f), new Vector2(450, 3), new Vector2(0, 1.5f));
        var header = bar.gameObject.AddComponent<HeaderManager>();

        ScreenBuilder.Board(t, "Badge", new Vector2(0f, 0.5f), 64, new Vector2(46, 4), numbers: false);
        header.nameText = ScreenBuilder.Label(t, "NameText", "", 24, new Vector2(0f, 0.5f), new Vector2(180, 18),
            new Vector2(180, 32), TextAnchor.MiddleLeft);
        ScreenBuilder.Box(t, "RankPlate", ScreenBuilder.Gold, new Vector2(0f, 0.5f), new Vector2(112, 28), new Vector2(146, -20));
        ScreenBuilder.Localize(ScreenBuilder.Label(t, "RankCaption", "", 14, new Vector2(0f, 0.5f), new Vector2(126, -20),
            new Vector2(70, 24), TextAnchor.MiddleCenter, ScreenBuilder.Night), "home_rank");
        header.rankText = ScreenBuilder.Label(t, "RankText", "-", 20, new Vector2(0f, 0.5f), new Vector2(180, -20),
            new Vector2(40, 26), TextAnchor.MiddleCenter, ScreenBuilder.Night);

        Counter(t, "Trophy", new Vector2(-16, 20), TrophyIcon);
        header.trophyText = CounterText(t, "TrophyText", "--", new Vector2(-16, 20), ScreenBuilder.Ink);
        Counter(t, "Coin", new Vector2(-16, -22), CoinIcon);
        header.coinText = CounterText(t, "CoinText", "----", new Vector2(-16, -22), ScreenBuilder.Gold);
        return header;
    }

    // A dark pill on the right of the header holding an icon and a number.
    private static void Counter(Transform t, string name, Vector2 right, Action<Transform, Vector2> icon)
    {
        var pill = new Vector2(150, 34);
        ScreenBuilder.Box(t, name + "Pill", new Color(0.04f, 0.05f, 0.09f, 0.8f), new Vector2(1f, 0.5f), pill, right - new Vector2(pill.X / 2, 0));
        icon(t, right - new Vector2(pill.X - 20, 0));
    }

    private static Text CounterText(Transform t, string name, string initial, Vector2 right, Color color)
        => ScreenBuilder.Label(t, name, initial, 22, new Vector2(1f, 0.5f), right - new Vector2(58, 0), new Vector2(100, 30),
            TextAnchor.MiddleRight, color);

    private static void CoinIcon(Transform t, Vector2 at)
    {
        ScreenBuilder.Round(t, "CoinIcon", ScreenBuilder.Gold, Right, 24, at);
        ScreenBuilder.Round(t, "CoinIconRim", new Color(0.72f, 0.52f, 0.12f), Right, 24, at, 0.72f);
    }

    private static void TrophyIcon(Transform t, Vector2 at)
    {
        var gold = ScreenBuilder.Gold;
        ScreenBuilder.Round(t, "TrophyCup", gold, Right, 20, at + new Vector2(0, 3));
        ScreenBuilder.Box(t, "TrophyBowl", gold, Right, new Vector2(20, 8), at + new Vector2(0, 8)).raycastTarget = false;
        ScreenBuilder.Box(t, "TrophyStem", gold, Right, new Vector2(4, 8), at + new Vector2(0, -8)).raycastTarget = false;
        ScreenBuilder.Box(t, "TrophyBase", gold, Right, new Vector2(14, 4), at + new Vector2(0, -12)).raycastTarget = false;
    }

}
