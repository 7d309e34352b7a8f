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
        BuildHeader(root);
        OfflineNotice.Build(HeaderHeight);

        ScreenBuilder.Localize(ScreenBuilder.Label(root, "Welcome", "", TypeSize.Label, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 40),
            color: Palette.Muted), "home_welcome");
        ScreenBuilder.ShadowLabel(root, "Caption", "OCHE DARTS", TypeSize.Display, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 84),
            Palette.Gold, new Vector2(440, 60));

        ScreenBuilder.Board(root, "Board", new Vector2(0.5f, 0.555f), 250, Vector2.Zero);

        ScreenBuilder.BigButton(root, "PracticeButton", "home_practice", "home_practice_sub", new Vector2(0.5f, 0.3f),
            new Vector2(380, 112), Vector2.Zero, home.ClickPractice, Palette.Accent);
        ScreenBuilder.BigButton(root, "TutorialButton", "home_tutorial", "home_tutorial_sub", new Vector2(0.5f, 0.13f),
            new Vector2(380, 92), Vector2.Zero, home.ClickTutorial, Palette.DeepBlue);
    }

    /// <summary>The header bar: a board badge and the name with the rank on the left, trophies and coins on the right.</summary>
    public static HeaderManager BuildHeader(Transform parent)
    {
        ScreenBuilder.Box(parent, "HeaderShadow", Palette.Shadow, new Vector2(0.5f, 1f), new Vector2(450, 8),
            new Vector2(0, -HeaderHeight - 4)).raycastTarget = false;
        var bar = ScreenBuilder.Box(parent, "Header", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(450, HeaderHeight),
            new Vector2(0, -HeaderHeight / 2));
        var t = bar.transform;
        ScreenBuilder.Box(t, "Stripe", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(450, 3), new Vector2(0, 1.5f));
        var header = bar.gameObject.AddComponent<HeaderManager>();

        ScreenBuilder.Board(t, "Badge", new Vector2(0f, 0.5f), 64, new Vector2(46, 4), numbers: false);
        header.nameText = ScreenBuilder.Label(t, "NameText", "", TypeSize.Heading, new Vector2(0f, 0.5f), new Vector2(180, 18),
            new Vector2(180, 32), TextAnchor.MiddleLeft);
        ScreenBuilder.Box(t, "RankPlate", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(112, 28), new Vector2(146, -20));
        ScreenBuilder.Localize(ScreenBuilder.Label(t, "RankCaption", "", TypeSize.Caption, new Vector2(0f, 0.5f), new Vector2(126, -20),
            new Vector2(70, 24), TextAnchor.MiddleCenter, Palette.Night), "home_rank");
        header.rankText = ScreenBuilder.Label(t, "RankText", "-", TypeSize.Body, new Vector2(0f, 0.5f), new Vector2(180, -20),
            new Vector2(40, 26), TextAnchor.MiddleCenter, Palette.Night);

        header.trophyText = ScreenBuilder.Counter(t, "Trophy", new Vector2(-16, 20), "--", Palette.Ink, TrophyIcon);
        header.coinText = ScreenBuilder.Counter(t, "Coin", new Vector2(-16, -22), "----", Palette.Gold, CoinIcon);
        return header;
    }

    private static void CoinIcon(Transform t, Vector2 at)
    {
        ScreenBuilder.Round(t, "CoinIcon", Palette.Gold, Right, 24, at);
        ScreenBuilder.Round(t, "CoinIconRim", Palette.CoinRim, Right, 24, at, 0.72f);
    }

    private static void TrophyIcon(Transform t, Vector2 at)
    {
        var gold = Palette.Gold;
        ScreenBuilder.Round(t, "TrophyCup", gold, Right, 20, at + new Vector2(0, 3));
        ScreenBuilder.Box(t, "TrophyBowl", gold, Right, new Vector2(20, 8), at + new Vector2(0, 8)).raycastTarget = false;
        ScreenBuilder.Box(t, "TrophyStem", gold, Right, new Vector2(4, 8), at + new Vector2(0, -8)).raycastTarget = false;
        ScreenBuilder.Box(t, "TrophyBase", gold, Right, new Vector2(14, 4), at + new Vector2(0, -12)).raycastTarget = false;
    }

}
