/*
 * Turns a player's darts results into a FiguresView and shows it in a window of ratings, throw
 * figures and a board heat map. A view is either copied from a service profile or computed from
 * legs held on the device, and Show takes both kinds alike. Build creates the window and fills the
 * component's text, row and dot fields, which Show then writes to. Show stores the view, and both
 * it and ToggleHeat redraw through ShowHeat, which reads that stored view and the current
 * heatType. AttachTo ties the window to the profile window by remembering the last profile shown
 * there.
 */
using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Shell;
using Oche.Wire.Rules;
using Color = Oche.Engine.Color;

namespace Oche.Game.Online;

/// <summary>A player's figures as shown: skill ratings, the throw figures and the last darts' positions per game type.</summary>
public sealed record FiguresView(
    int Rating01, int RatingCountUp, float Average01, float AverageCountUp, float FirstNine, int BestLeg01, int BestLegCountUp,
    float DartsPerLeg, float FinishingRate, IReadOnlyList<Vector2> Heat01, IReadOnlyList<Vector2> HeatCountUp)
{
    /// <summary>From the service's profile (its stored logs: the figures follow the player to any device).</summary>
    public static FiguresView Of(TblUserProfileDto p) => new(
        p.skill_rating_01, p.skill_rating_countup, p.three_dart_average_01, p.three_dart_average_countup, p.first_nine_01,
        p.best_leg_01, p.best_leg_countup, p.darts_per_leg_01, p.finishing_rate_01, Points(p.heat_01), Points(p.heat_countup));

    /// <summary>From this device's own battles, while the service cannot be asked.</summary>
    public static FiguresView Local(IReadOnlyList<PlayedLeg> legs)
    {
        // The two game types are split first, so that no average or heat map mixes them; legs of
        // another type count in neither.
        var o1 = legs.Where(l => l.GameType == MatchRules.GameType01).ToList();
        var up = legs.Where(l => l.GameType == MatchRules.GameTypeCountUp).ToList();
        var f1 = PlayerFigures.Of(o1);
        var fu = PlayerFigures.Of(up);
        // Flattens legs to turns to darts and keeps the tail, so these are the latest darts only
        // if the legs come oldest first. The 300 matches MaxDots, the most the window draws.
        static IReadOnlyList<Vector2> Last(IEnumerable<PlayedLeg> ls) => ls.SelectMany(l => l.Turns).SelectMany(t => t).TakeLast(300).Select(d => new Vector2(d.X, d.Y)).ToList();
        // The ratings are not worked out from the legs: both show the Glicko-2 starting value. The
        // finishing rate is a fraction here and is multiplied by 100, because Show only appends
        // the percent sign. The arguments are positional and must follow the record's order.
        return new((int)Glicko2.StartRating, (int)Glicko2.StartRating, (float)f1.ThreeDartAverage, (float)fu.ThreeDartAverage, (float)f1.FirstNineAverage,
            f1.BestFinishDarts, fu.BestCountUp, (float)f1.DartsPerFinishedLeg, (float)(100 * f1.FinishingRate), Last(o1), Last(up));
    }

    /// <summary>Board points "x_y" joined by ','; a piece that does not read is left out.</summary>
    public static IReadOnlyList<Vector2> Points(string? text)
    {
        // For example "1.5_-2,abc,3_4" gives (1.5, -2) and (3, 4), while "1_2_3" is dropped for
        // having three parts. Null or empty text gives an empty list.
        var list = new List<Vector2>();
        foreach (var piece in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = piece.Split('_');
            // The invariant culture keeps "1.5" readable on devices that use a decimal comma. The
            // finite check is needed because TryParse accepts "NaN", which would give a dot no
            // position and spoil the mean offset.
            if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(x) && float.IsFinite(y))
                list.Add(new Vector2(x, y));
        }
        return list;
    }
}

/// <summary>
/// The figures window of the profile and the records screen: both skill ratings, the throw figures,
/// and a heat map of the last darts of a game type drawn on the board's own picture, with the mean
/// offset from the aim point in words ("you throw 6 mm low").
/// </summary>
public sealed class PlayerFiguresWindow : Component
{
    public const int MaxDots = 300;
    /// <summary>
    /// Size in canvas units of both the board picture and the dot area; the dot scale derives from
    /// it too, so the three stay aligned when it changes.
    /// </summary>
    private const float BoardDiameter = 250f;

    public Window? window;
    public Text? rating01, ratingUp;
    public FigureRow? row01, rowUp;
    public Text? heatCaption, offsetText, typeText;
    public Transform? dotRoot;
    /// <summary>
    /// A pool in which dot i belongs to point i. It only grows, up to MaxDots, and surplus dots are
    /// hidden for reuse.
    /// </summary>
    public readonly List<Image> dots = new();
    public int heatType = MatchRules.GameTypeCountUp;
    private FiguresView? _view;

    /// <summary>
    /// The view must be stored before ShowHeat runs, since that reads it from the field.
    /// </summary>
    public void Show(FiguresView view)
    {
        _view = view;
        var c = CultureInfo.InvariantCulture;
        if (rating01 != null) rating01.text = view.Rating01.ToString(c);
        if (ratingUp != null) ratingUp.text = view.RatingCountUp.ToString(c);
        // The values go in the order of the captions given to FigureRow.Build for this row;
        // reordering one side alone would mislabel the figures.
        row01?.Show(FigureRow.OneDecimal(view.Average01), FigureRow.OneDecimal(view.FirstNine), Darts(view.BestLeg01), FigureRow.OneDecimal(view.DartsPerLeg),
            view.FinishingRate.ToString("F0", c) + "%");
        rowUp?.Show(FigureRow.OneDecimal(view.AverageCountUp), FigureRow.Number(view.BestLegCountUp));
        // The heat map opens on the game type with more darts.
        heatType = view.HeatCountUp.Count >= view.Heat01.Count ? MatchRules.GameTypeCountUp : MatchRules.GameType01;
        // On equal counts, including none at all, Count-Up has been chosen.
        ShowHeat();
        if (window != null) window.openFlag = true;
    }

    /// <summary>
    /// Zero means there is no best leg yet, so a dash is shown instead of an impossible leg of no
    /// darts.
    /// </summary>
    private static string Darts(int n) => n == 0 ? "-" : FigureRow.Number(n);

    public void ToggleHeat()
    {
        heatType = heatType == MatchRules.GameType01 ? MatchRules.GameTypeCountUp : MatchRules.GameType01;
        ShowHeat();
    }

    private void ShowHeat()
    {
        if (_view == null || dotRoot == null) return;
        var points = heatType == MatchRules.GameType01 ? _view.Heat01 : _view.HeatCountUp;
        if (typeText != null) typeText.text = heatType == MatchRules.GameType01 ? "01" : "UP";
        // Canvas units per board unit: 250 / 2 / 22.5, about 5.56.
        var scale = BoardDiameter / 2f / BoardPictureRadius;
        for (var i = 0; i < points.Count && i < MaxDots; i++)
        {
            // The index rises by one from zero, so a dot missing from the pool is always the next
            // one and Add puts it at index i.
            if (i >= dots.Count)
            {
                var dot = ScreenBuilder.Decor(dotRoot, "Dot" + i.ToString(CultureInfo.InvariantCulture), Palette.Orange.WithAlpha(0.55f), new Vector2(0.5f, 0.5f), new Vector2(6, 6), Vector2.Zero);
                dots.Add(dot);
            }
            var p = points[i];
            var rect = ScreenBuilder.Rect(dots[i].gameObject);
            // The position is measured from the bull, which lies at the centre of the dot area. A
            // dart 9 board units right of the bull lands 50 canvas units right of the centre.
            rect.anchoredPosition = new Vector2((p.X - BoardGeometry.BullX) * scale, (p.Y - BoardGeometry.BullY) * scale);
            dots[i].gameObject.SetActive(true);
        }
        // Hides what a longer list left behind: after 120 darts, a list of 45 switches off dots 45
        // to 119.
        for (var i = points.Count; i < dots.Count; i++) dots[i].gameObject.SetActive(false);
        // The heat list holds positions only, so each dart's segment is looked up again from its
        // position.
        var spread = DartSpread.Of(points.Select(p => new Oche.Wire.Rules.Dart(BoardGeometry.SegmentAt(p.X, p.Y), p.X, p.Y)));
        if (offsetText != null) LocalizationText.ShowFixed(offsetText, OffsetWords(spread));
        if (heatCaption != null)
            LocalizationText.ShowFixed(heatCaption, string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_fig_heat"), points.Count));
    }

    /// <summary>The board picture's radius in board units: the outer edge of the number ring.</summary>
    private const float BoardPictureRadius = 22.5f;

    /// <summary>"You throw 6 mm low and 2 mm left" (millimetres, rounded; under 1 mm either way is on line).</summary>
    public static string OffsetWords(DartSpread s)
    {
        // Without darts there is no mean to describe.
        if (s.Darts == 0) return Localization.GetText("m_fig_no_darts");
        // Board units times ten are millimetres, and Y is negated so that a positive value means
        // low. A mean of (-0.21, -0.62) gives right = -2 and down = 6, worded as 6 low and 2 left.
        // Up to half a millimetre rounds to zero and is left out.
        int down = (int)MathF.Round(-s.MeanY * 10), right = (int)MathF.Round(s.MeanX * 10);
        var parts = new List<string>();
        // The sign picks the word, so the number is given without it.
        if (down != 0) parts.Add(string.Format(CultureInfo.InvariantCulture, Localization.GetText(down > 0 ? "m_fig_low" : "m_fig_high"), Math.Abs(down)));
        if (right != 0) parts.Add(string.Format(CultureInfo.InvariantCulture, Localization.GetText(right > 0 ? "m_fig_right" : "m_fig_left"), Math.Abs(right)));
        var spreadMm = (int)MathF.Round(s.Spread * 10);
        var where = parts.Count == 0 ? Localization.GetText("m_fig_on_line")
            : string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_fig_offset"), string.Join(Localization.GetText("m_fig_and"), parts));
        return where + "\n" + string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_fig_spread"), spreadMm);
    }

    public void Close()
    {
        if (window != null) window.openFlag = false;
    }

    /// <summary>The profile's "Figures" button (top right) and the window it opens, over the profile.</summary>
    public static PlayerFiguresWindow AttachTo(ProfileWindow profile, Transform profilePanel, Transform windows)
    {
        var figures = Build(windows);
        TblUserProfileJson? last = null;
        // Assigned, not added, so it replaces any handler set before. It keeps the latest profile
        // for the button below, which does nothing until one has arrived.
        profile.shown = json =>
        {
            last = json;
            if (LeagueLook.Look == "figures") figures.Show(FiguresView.Of(json.tblUserProfileDto ?? new TblUserProfileDto()));
        };
        ScreenBuilder.Button(profilePanel, "FiguresButton", "", new Vector2(1f, 1f), new Vector2(96, 34), new Vector2(-64, -28),
            () => { if (last != null) figures.Show(FiguresView.Of(last.tblUserProfileDto ?? new TblUserProfileDto())); }, Palette.Blue, TypeSize.Small, "m_fig_button");
        return figures;
    }

    public static PlayerFiguresWindow Build(Transform windows)
    {
        var w = ScreenBuilder.Window(windows, "FiguresWindow", new Vector2(420, 740), out var f, true);
        var fig = w.gameObject.AddComponent<PlayerFiguresWindow>();
        fig.window = w;
        ScreenBuilder.WindowCaption(f, "FIGURES", "m_fig_title");

        // Ratings: one per game type.
        foreach (var (name, x, key) in new[] { ("Rating01", -100f, "m_fig_rating_01"), ("RatingUp", 100f, "m_fig_rating_up") })
        {
            var card = ScreenBuilder.Decor(f, name, Palette.PanelLight, new Vector2(0.5f, 1f), new Vector2(180, 62), new Vector2(x, -92));
            ScreenBuilder.Label(card.transform, "Caption", "", TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -13), new Vector2(170, 20), color: Palette.Muted, key: key);
            var value = ScreenBuilder.Label(card.transform, "Value", "1500", TypeSize.Heading, new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(170, 30), color: Palette.Gold);
            // The tuple's name decides which field gets the text, so renaming "Rating01" in the
            // list alone would leave rating01 unset.
            if (name == "Rating01") fig.rating01 = value; else fig.ratingUp = value;
        }
        ScreenBuilder.Label(f, "Caption01", "01 GAMES", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(380, 22), color: Palette.Accent);
        fig.row01 = FigureRow.Build(f, 0, ("3-DART", "m_fig_avg"), ("FIRST 9", "m_fig_first9"), ("BEST", "m_fig_best01"), ("PER LEG", "m_fig_per_leg"), ("FINISH", "m_fig_finish"));
        Place(fig.row01, -182);
        ScreenBuilder.Label(f, "CaptionUp", "COUNT UP", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -228), new Vector2(380, 22), color: Palette.Blue);
        fig.rowUp = FigureRow.Build(f, 0, ("3-DART", "m_fig_avg"), ("BEST", "m_fig_best_up"));
        Place(fig.rowUp, -270);

        // The heat map: the board's own picture with a dot per dart.
        fig.heatCaption = ScreenBuilder.Label(f, "HeatCaption", "", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(-30, -316), new Vector2(300, 22), TextAnchor.MiddleLeft);
        var toggle = ScreenBuilder.Button(f, "HeatType", "UP", new Vector2(0.5f, 1f), new Vector2(56, 28), new Vector2(160, -316), fig.ToggleHeat, Palette.Sunken, TypeSize.Caption);
        // The button's own label doubles as the type display, which ShowHeat rewrites on each
        // redraw.
        fig.typeText = toggle.GetComponentInChildren<Text>(true);
        ScreenBuilder.Board(f, "HeatBoard", new Vector2(0.5f, 1f), BoardDiameter, new Vector2(0, -462), alpha: 0.85f);
        // Same anchor, size and offset as the board picture above; moving only one of them would
        // shift every dot off its true place.
        var dotsNode = ScreenBuilder.Node(f, "HeatDots", new Vector2(0.5f, 1f), new Vector2(BoardDiameter, BoardDiameter), new Vector2(0, -462));
        fig.dotRoot = dotsNode.transform;
        fig.offsetText = ScreenBuilder.Label(f, "Offset", "", TypeSize.Small, new Vector2(0.5f, 0f), new Vector2(0, 128), new Vector2(380, 48), color: Palette.Ink);
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(180, 50), new Vector2(0, 50), fig.Close, Palette.Raised, TypeSize.Body + 2, "t5");
        return fig;
    }

    /// <summary>
    /// Hangs a row from the window's top centre, with a negative y going down, and sets its width
    /// to 380 while keeping the height it was built with.
    /// </summary>
    private static void Place(FigureRow row, float y)
    {
        var rect = ScreenBuilder.Rect(row.gameObject);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
        rect.anchoredPosition = new Vector2(0, y);
        rect.sizeDelta = rect.sizeDelta with { X = 380 };
    }
}
