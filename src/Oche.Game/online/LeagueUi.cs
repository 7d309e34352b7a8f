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
        // The label shrinks with the window: the default 360 by 220 leaves 330 by 120 for the
        // message, so a height of 100 or less would leave it no room.
        ScreenBuilder.Label(f, "Message", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(s.X - 30, s.Y - 100), key: messageKey);
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), w.Close,
            Palette.Raised, TypeSize.Body, "t5");
        return w;
    }

    /// <summary>The "Connecting…" notice; it opens and closes at once.</summary>
    public static Window Loading(Transform root)
    {
        // There is no close button here, so whoever opens this window must also close it on both
        // the success and the failure path.
        var w = ScreenBuilder.Window(root, "LoadingWindow", new Vector2(280, 100), out var f, animated: false);
        ScreenBuilder.Label(f, "Text", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 40), key: "t6");
        return w;
    }

    /// <summary>
    /// A player card: a marker above (the first thrower's, or with <paramref name="markerKey"/> "m_winner" the winner's),
    /// name, trophies and rank, and a highlight bar below.
    /// </summary>
    public static T PlayerCard<T>(Transform parent, string name, Vector2 position, Vector2? size = null, string markerKey = "lg_first")
        where T : MatchingUserItem, new()
    {
        var s = size ?? new Vector2(170, 190);
        var box = ScreenBuilder.Card(parent, name, new Vector2(0.5f, 0.5f), s, position, Palette.PanelLight);
        var t = box.transform;
        var card = box.gameObject.AddComponent<T>();
        card.gaugeImage = ScreenBuilder.Decor(t, "Gauge", Palette.Gold, new Vector2(0.5f, 0f), new Vector2(s.X - 20, 8), new Vector2(0, 14));
        var marker = ScreenBuilder.Decor(t, "First", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(90, 26), new Vector2(0, 6));
        ScreenBuilder.Label(marker.transform, "Text", "", TypeSize.Small, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 26), key: markerKey);
        card.firstObject = marker.gameObject;
        // An avatar disc, the name under it, then trophies and rank, each with its icon and a caption.
        // The avatar and the name hang from the top, the figures stand on the highlight bar, for any card height.
        float top = s.Y / 2, bottom = -s.Y / 2;
        ScreenBuilder.Round(t, "Avatar", Palette.Sunken, new Vector2(0.5f, 0.5f), 40, new Vector2(0, top - 34));
        ScreenBuilder.Icon(t, "AvatarIcon", Icons.User, 26, new Vector2(0.5f, 0.5f), new Vector2(0, top - 34), Palette.Slate);
        card.nameText = ScreenBuilder.Label(t, "Name", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), new Vector2(0, top - 70), new Vector2(s.X - 10, 28));
        float row1 = bottom + 62, row2 = bottom + 36;
        ScreenBuilder.Icon(t, "TrophyIcon", Icons.Trophy, 18, new Vector2(0.5f, 0.5f), new Vector2(-66, row1), Palette.Gold);
        ScreenBuilder.Label(t, "TrophyCaption", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(-14, row1), new Vector2(80, 24),
            TextAnchor.MiddleLeft, Palette.Muted, "t15");
        card.trophyText = ScreenBuilder.Label(t, "Trophy", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), new Vector2(44, row1), new Vector2(70, 28),
            TextAnchor.MiddleRight, Palette.Gold);
        ScreenBuilder.Icon(t, "RankIcon", Icons.Star, 18, new Vector2(0.5f, 0.5f), new Vector2(-66, row2), Palette.Cyan);
        ScreenBuilder.Label(t, "RankCaption", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(-14, row2), new Vector2(80, 24),
            TextAnchor.MiddleLeft, Palette.Muted, "lg_rank");
        card.rankText = ScreenBuilder.Label(t, "Rank", "", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), new Vector2(44, row2), new Vector2(70, 28),
            TextAnchor.MiddleRight);
        marker.gameObject.SetActive(false);
        return card;
    }
}
