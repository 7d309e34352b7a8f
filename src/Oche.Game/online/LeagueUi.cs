using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>The pieces the league screens share: notices and the player card.</summary>
public static class LeagueUi
{
    /// <summary>A window with a message from the text table and one button that closes it.</summary>
    public static Window Notice(Transform root, string name, string messageKey, Vector2? size = null)
    {
        var s = size ?? new Vector2(360, 220);
        var w = ScreenBuilder.Window(root, name, s, out var f, animated: false);
        ScreenBuilder.Label(f, "Message", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(s.X - 30, s.Y - 100), key: messageKey);
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), w.Close,
            Palette.Raised, TypeSize.Body, "t5");
        return w;
    }

    /// <summary>The "Connecting…" notice; it opens and closes at once.</summary>
    public static Window Loading(Transform root)
    {
        var w = ScreenBuilder.Window(root, "LoadingWindow", new Vector2(280, 100), out var f, animated: false);
        ScreenBuilder.Label(f, "Text", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 40), key: "t6");
        return w;
    }

    /// <summary>A player card: the first-throw marker above, name, trophies and rank, and a highlight bar below.</summary>
    public static T PlayerCard<T>(Transform parent, string name, Vector2 position, Vector2? size = null) where T : MatchingUserItem, new()
    {
        var s = size ?? new Vector2(170, 180);
        var box = ScreenBuilder.Card(parent, name, new Vector2(0.5f, 0.5f), s, position, Palette.PanelLight);
        var t = box.transform;
        var card = box.gameObject.AddComponent<T>();
        card.gaugeImage = ScreenBuilder.Decor(t, "Gauge", Palette.Gold, new Vector2(0.5f, 0f), new Vector2(s.X - 20, 8), new Vector2(0, 14));
        var marker = ScreenBuilder.Decor(t, "First", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(90, 26), new Vector2(0, 6));
        ScreenBuilder.Label(marker.transform, "Text", "", TypeSize.Small, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 26), key: "lg_first");
        card.firstObject = marker.gameObject;
        card.nameText = ScreenBuilder.Label(t, "Name", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), new Vector2(0, 34), new Vector2(s.X - 10, 30));
        ScreenBuilder.Round(t, "TrophyIcon", Palette.Gold, new Vector2(0.5f, 0.5f), 14, new Vector2(-52, -6));
        card.trophyText = ScreenBuilder.Label(t, "Trophy", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), new Vector2(8, -6), new Vector2(100, 28),
            color: Palette.Gold);
        ScreenBuilder.Label(t, "RankCaption", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(-30, -44), new Vector2(70, 24),
            color: Palette.Muted, key: "lg_rank");
        card.rankText = ScreenBuilder.Label(t, "Rank", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), new Vector2(30, -44), new Vector2(50, 28));
        marker.gameObject.SetActive(false);
        return card;
    }
}
