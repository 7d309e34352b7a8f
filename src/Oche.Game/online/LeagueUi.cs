using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Online;

/// <summary>The pieces the league screens share: modal windows, notices and player cards.</summary>
public static class LeagueUi
{
    public static readonly Color Card = new(0.18f, 0.22f, 0.32f);
    public static readonly Color Button2 = new(0.22f, 0.27f, 0.38f);

    /// <summary>
    /// A modal window: a dimmed full-screen background and a centred frame. Unanimated windows open and
    /// close within the call (a flag written while a window animates is dropped).
    /// </summary>
    public static Window Modal(Transform root, string name, Vector2 size, bool animated, out Transform frame)
    {
        var go = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(go).Stretch();
        var dim = ScreenBuilder.Fill(go.transform, "Background", new Color(0, 0, 0, 0.7f));
        var box = ScreenBuilder.Box(go.transform, "Frame", ScreenBuilder.Panel, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        ScreenBuilder.Box(box.transform, "Edge", ScreenBuilder.Accent, new Vector2(0.5f, 1f), new Vector2(size.X, 4), new Vector2(0, -2)).raycastTarget = false;
        frame = box.transform;
        var w = go.AddComponent<Window>();
        w.window = go;
        w.background = dim;
        w.animTime = 0.3f;
        w.openAnimType = w.closeAnimType = animated ? Window.AnimType.Scale : Window.AnimType.None;
        go.SetActive(false);
        return w;
    }

    /// <summary>A window with a message from the text table and one button that closes it.</summary>
    public static Window Notice(Transform root, string name, string messageKey, Vector2? size = null)
    {
        var s = size ?? new Vector2(360, 220);
        var w = Modal(root, name, s, animated: false, out var f);
        Text(f, "Message", messageKey, 20, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(s.X - 30, s.Y - 100));
        Button(f, "CloseButton", "t5", new Vector2(0.5f, 0f), new Vector2(160, 50), new Vector2(0, 44), w.Close, Button2);
        return w;
    }

    /// <summary>The "Connecting…" notice.</summary>
    public static Window Loading(Transform root) => Notice0(root, "LoadingWindow", "t6");

    private static Window Notice0(Transform root, string name, string key)
    {
        var w = Modal(root, name, new Vector2(280, 100), animated: false, out var f);
        Text(f, "Text", key, 22, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 40));
        return w;
    }

    /// <summary>A label showing a key of the text table.</summary>
    public static Text Text(Transform parent, string name, string key, int size, Vector2 anchor, Vector2 position, Vector2 box,
                            Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
        => ScreenBuilder.Localize(ScreenBuilder.Label(parent, name, "", size, anchor, position, box, alignment, color), key);

    /// <summary>A button whose caption is a key of the text table.</summary>
    public static Button Button(Transform parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 position, Action onClick,
                                Color? color = null, int fontSize = 22)
    {
        var b = ScreenBuilder.Button(parent, name, "", anchor, size, position, onClick, color, fontSize);
        ScreenBuilder.Localize(b.GetComponentInChildren<Text>(true)!, key);
        return b;
    }

    /// <summary>A player card: a marker above, name, trophies and rank, and a highlight bar below.</summary>
    public static T PlayerCard<T>(Transform parent, string name, Vector2 position, Vector2? size = null) where T : MatchingUserItem, new()
    {
        var s = size ?? new Vector2(170, 180);
        var box = ScreenBuilder.Box(parent, name, Card, new Vector2(0.5f, 0.5f), s, position);
        var t = box.transform;
        var card = box.gameObject.AddComponent<T>();
        card.gaugeImage = ScreenBuilder.Box(t, "Gauge", ScreenBuilder.Gold, new Vector2(0.5f, 0f), new Vector2(s.X - 20, 8), new Vector2(0, 14));
        var marker = ScreenBuilder.Box(t, "First", ScreenBuilder.Accent, new Vector2(0.5f, 1f), new Vector2(90, 26), new Vector2(0, 6));
        Text(marker.transform, "Text", "lg_first", 16, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 26));
        card.firstObject = marker.gameObject;
        card.nameText = ScreenBuilder.Label(t, "Name", "", 22, new Vector2(0.5f, 0.5f), new Vector2(0, 34), new Vector2(s.X - 10, 30));
        ScreenBuilder.Round(t, "TrophyIcon", ScreenBuilder.Gold, new Vector2(0.5f, 0.5f), 14, new Vector2(-52, -6));
        card.trophyText = ScreenBuilder.Label(t, "Trophy", "", 22, new Vector2(0.5f, 0.5f), new Vector2(8, -6), new Vector2(100, 28),
            color: ScreenBuilder.Gold);
        Text(t, "RankCaption", "lg_rank", 16, new Vector2(0.5f, 0.5f), new Vector2(-30, -44), new Vector2(70, 24), ScreenBuilder.Muted);
        card.rankText = ScreenBuilder.Label(t, "Rank", "", 22, new Vector2(0.5f, 0.5f), new Vector2(30, -44), new Vector2(50, 28));
        marker.gameObject.SetActive(false);
        return card;
    }
}
