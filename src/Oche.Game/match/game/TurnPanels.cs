using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>
/// The end of a battle turn's time: the seconds left, large over the throw area, in the last
/// <see cref="ShowFrom"/> seconds, and "TIME UP" when they run out. The turn timer's rules stay the controller's;
/// this only shows what the thrower's gauge is told.
/// </summary>
public sealed class TurnCountdown : Component
{
    /// <summary>The count shows from this many whole seconds left.</summary>
    public const int ShowFrom = 5;
    public const float TimeUpSeconds = 2f;

    public GameObject? countObject;
    public Text? countText;
    public GameObject? timeUpObject;
    public Text? timeUpText;
    private int _shown = -1;
    private float _pulse;
    private float _timeUpAge = -1f;

    public bool IsCounting => countObject != null && countObject.activeSelf;
    public bool IsTimeUp => timeUpObject != null && timeUpObject.activeSelf;

    /// <summary>The active side's whole seconds left this frame (the gauge's figure).</summary>
    public void Show(int seconds, bool local)
    {
        if (IsTimeUp) return;
        bool on = seconds is > 0 and <= ShowFrom;
        countObject?.SetActive(on);
        if (!on) { _shown = -1; return; }
        if (seconds != _shown)
        {
            _shown = seconds;
            _pulse = 0f;
            if (countText != null)
            {
                countText.text = seconds.ToString(CultureInfo.InvariantCulture);
                countText.color = seconds <= 2 ? Palette.Accent : local ? Palette.Cyan : Palette.OpponentLight;
            }
        }
    }

    /// <summary>The turn's time ran out.</summary>
    public void ShowTimeUp()
    {
        countObject?.SetActive(false);
        timeUpObject?.SetActive(true);
        _timeUpAge = 0f;
        SoundManager.PlaySe("time_up", false);
    }

    /// <summary>Hides the count (the turn ended before its time).</summary>
    public void Hide()
    {
        countObject?.SetActive(false);
        _shown = -1;
    }

    protected override void Update()
    {
        if (IsCounting && countObject != null)
        {
            // Each new second lands big and settles.
            _pulse += Time.unscaledDeltaTime;
            float s = 1f + 0.5f * MathF.Max(0f, 1f - _pulse / 0.25f);
            countObject.transform.localScale = new Vector3(s, s, 1f);
        }
        if (_timeUpAge >= 0f && timeUpObject != null)
        {
            _timeUpAge += Time.unscaledDeltaTime;
            float s = _timeUpAge < 0.2f ? 1.6f - 3f * _timeUpAge : 1f;
            timeUpObject.transform.localScale = new Vector3(s, s, 1f);
            if (_timeUpAge >= TimeUpSeconds) { timeUpObject.SetActive(false); _timeUpAge = -1f; }
        }
    }

    public static TurnCountdown Build(Transform parent, float y)
    {
        var go = ScreenBuilder.Node(parent, "TurnCountdown");
        ScreenBuilder.Rect(go).Stretch();
        var c = go.AddComponent<TurnCountdown>();
        var count = ScreenBuilder.Node(go.transform, "Count", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, y));
        ScreenBuilder.Round(count.transform, "Back", Palette.Night.WithAlpha(0.85f), new Vector2(0.5f, 0.5f), 104, Vector2.Zero);
        ScreenBuilder.Round(count.transform, "Ring", Palette.Accent, new Vector2(0.5f, 0.5f), 104, Vector2.Zero, 0.9f);
        c.countText = ScreenBuilder.Label(count.transform, "Seconds", "5", TypeSize.Hero - 30, new Vector2(0.5f, 0.5f), new Vector2(0, 4),
            new Vector2(110, 90), color: Palette.Cyan);
        c.countObject = count;
        count.SetActive(false);
        var up = ScreenBuilder.Node(go.transform, "TimeUp", new Vector2(0.5f, 0.5f), new Vector2(450, 110), new Vector2(0, y));
        ScreenBuilder.Decor(up.transform, "Back", Palette.Night, new Vector2(0.5f, 0.5f), new Vector2(450, 96), Vector2.Zero);
        ScreenBuilder.Decor(up.transform, "EdgeTop", Palette.Accent, new Vector2(0.5f, 0.5f), new Vector2(450, 6), new Vector2(0, 48));
        ScreenBuilder.Decor(up.transform, "EdgeBottom", Palette.Accent, new Vector2(0.5f, 0.5f), new Vector2(450, 6), new Vector2(0, -48));
        ScreenBuilder.Icon(up.transform, "Icon", Icons.Hourglass, 40, new Vector2(0.5f, 0.5f), new Vector2(-150, 0), Palette.Accent);
        c.timeUpText = ScreenBuilder.ShadowLabel(up.transform, "Text", "TIME UP", TypeSize.Display + 6, new Vector2(0.5f, 0.5f), new Vector2(20, 0),
            Palette.Ink, new Vector2(320, 70));
        ScreenBuilder.Localize(c.timeUpText, "m_time_up");
        c.timeUpObject = up;
        up.SetActive(false);
        return c;
    }
}

/// <summary>
/// The throw area under the board carries the turn: whose it is, the darts left (the one in hand lit), the points
/// of this turn so far, and a line kept free for a checkout route (<see cref="routeText"/>, empty until one is set).
/// It reads the controller each frame; it changes nothing.
/// </summary>
public sealed class ThrowArea : Component
{
    public GameManager? gameManager;
    public Text? whoText;
    public Icon?[] darts = Array.Empty<Icon?>();
    public Text? dartsLeftText;
    public Text? pointsText;
    public Text? pointsCaption;
    /// <summary>The checkout route's line (e.g. "T20 · T20 · D20"); whoever knows a route writes it here.</summary>
    public Text? routeText;
    private int _lastPoints = int.MinValue;
    private int _lastLeft = -1;

    protected override void LateUpdate()
    {
        var gm = gameManager;
        if (gm == null || gm.rule == null) return;
        bool local = gm.IsPlayerTurn;
        int thrown = Math.Clamp(gm.CurrentThrow, 0, 3);
        int left = 3 - thrown;
        int points = 0;
        foreach (var log in gm.throwLogList) points += log.score;
        if (whoText != null)
        {
            var name = local ? gm.firstName?.text : gm.secondName?.text;
            whoText.text = name ?? "";
            whoText.color = local ? Palette.Cyan : Palette.OpponentLight;
        }
        for (int i = 0; i < darts.Length; i++)
        {
            var d = darts[i];
            if (d == null) continue;
            // Thrown darts dim; the next one (in hand) shines in the thrower's colour.
            d.color = i < thrown ? Palette.Slate.WithAlpha(0.35f) : i == thrown ? (local ? Palette.Cyan : Palette.OpponentLight) : Palette.Ink;
        }
        if (left != _lastLeft && dartsLeftText != null)
        {
            _lastLeft = left;
            dartsLeftText.text = Texts.Format("m_darts_left", left);
        }
        if (points != _lastPoints && pointsText != null)
        {
            _lastPoints = points;
            pointsText.text = points.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static ThrowArea Build(Transform parent, GameManager gm)
    {
        var go = ScreenBuilder.Node(parent, "ThrowArea", new Vector2(0.5f, 0f), new Vector2(430, 62), new Vector2(0, 40));
        var a = go.AddComponent<ThrowArea>();
        a.gameManager = gm;
        var t = go.transform;
        ScreenBuilder.Decor(t, "Back", Palette.Night.WithAlpha(0.82f), new Vector2(0.5f, 0.5f), new Vector2(430, 62), Vector2.Zero);
        ScreenBuilder.Decor(t, "Edge", Palette.Cyan.WithAlpha(0.5f), new Vector2(0.5f, 1f), new Vector2(430, 2), new Vector2(0, -1));
        a.whoText = ScreenBuilder.Label(t, "Who", "", TypeSize.Caption, new Vector2(0f, 0.5f), new Vector2(70, 16), new Vector2(130, 20), TextAnchor.MiddleLeft);
        a.darts = new Icon?[3];
        for (int i = 0; i < 3; i++)
            a.darts[i] = ScreenBuilder.Icon(t, "Dart" + i, Icons.Needle, 22, new Vector2(0f, 0.5f), new Vector2(20 + i * 24, -10), Palette.Ink);
        a.dartsLeftText = ScreenBuilder.Label(t, "DartsLeft", "", TypeSize.Caption, new Vector2(0f, 0.5f), new Vector2(124, -10), new Vector2(90, 20),
            TextAnchor.MiddleLeft, Palette.Muted);
        a.routeText = ScreenBuilder.Label(t, "Route", "", TypeSize.Label, new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(170, 28), color: Palette.Gold);
        a.pointsCaption = ScreenBuilder.Label(t, "PointsCaption", "", TypeSize.Caption, new Vector2(1f, 0.5f), new Vector2(-50, 16), new Vector2(100, 18),
            color: Palette.Muted, key: "m_this_turn");
        a.pointsText = ScreenBuilder.Label(t, "Points", "0", TypeSize.Heading + 2, new Vector2(1f, 0.5f), new Vector2(-50, -8), new Vector2(100, 32),
            color: Palette.Ink);
        return a;
    }
}
