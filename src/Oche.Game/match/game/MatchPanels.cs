using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>
/// One side of the score panel: name, rank, score, the cells of the round's darts and the turn clock.
/// The controller tells it what to show; it owns how.
/// </summary>
public sealed class ScoreSide : Component
{
    public Text? nameText, rankText, scoreText;
    /// <summary>One cell per dart of a round: its points and the dart icon an empty cell shows.</summary>
    public Text?[] cellTexts = Array.Empty<Text?>();
    public GameObject?[] cellIcons = Array.Empty<GameObject?>();
    public GameObject? timeObject;
    public Image? timeGauge;
    public Text? timeText;

    /// <summary>Shows a player's name; it stays, whatever placeholder key the text showed before.</summary>
    public void SetName(string name)
    {
        if (nameText != null) LocalizationText.ShowFixed(nameText, name);
    }

    public void SetRank(int rank)
    {
        if (rankText != null) rankText.text = rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Empties every cell and shows or hides the cells' dart icons.</summary>
    public void ClearCells(bool icons)
    {
        foreach (var t in cellTexts) if (t != null) t.text = "";
        foreach (var i in cellIcons) i?.SetActive(icons);
    }

    /// <summary>Dart <paramref name="index"/> (from 0) of the round scored <paramref name="points"/>.</summary>
    public void ShowCell(int index, int points)
    {
        if (index < 0) return;
        if (index < cellTexts.Length && cellTexts[index] is { } t) t.text = points.ToString(CultureInfo.InvariantCulture);
        if (index < cellIcons.Length) cellIcons[index]?.SetActive(false);
    }

    /// <summary>A cell that carries a caption instead of points (a drill's short title).</summary>
    public void CaptionCell(int index, string caption)
    {
        if (index >= 0 && index < cellTexts.Length && cellTexts[index] is { } t) t.text = caption;
    }

    /// <summary>The clock of the side to throw: the part of its time left and the seconds shown.</summary>
    public void ShowTime(float fraction, int seconds)
    {
        countdown?.Show(seconds, local);
        if (timeGauge != null) timeGauge.fillAmount = fraction;
        if (timeText != null) timeText.text = seconds.ToString(CultureInfo.InvariantCulture) + "s";
        timeObject?.SetActive(true);
    }

    public void HideTime()
    {
        if (timeGauge != null) timeGauge.fillAmount = 0f;
        timeObject?.SetActive(false);
    }

    /// <summary>The large count of the turn's last seconds, shared by both sides.</summary>
    public TurnCountdown? countdown;
    public bool local;

    public static ScoreSide Build(Transform parent, bool local)
    {
        float sx = local ? -1f : 1f;
        var go = ScreenBuilder.Node(parent, local ? "FirstSide" : "SecondSide", new Vector2(0.5f, 0.5f), new Vector2(180, 150), new Vector2(sx * 125, 0));
        var t = go.transform;
        var side = go.AddComponent<ScoreSide>();
        side.local = local;
        ScreenBuilder.Decor(t, "NameBack", local ? Palette.Blue : Palette.OpponentSide, new Vector2(0.5f, 1f), new Vector2(180, 26), new Vector2(0, -15));
        // The local name is always written by the controller; the opponent's stays the placeholder when no matched player names it.
        side.nameText = ScreenBuilder.Label(t, "Name", local ? "" : "Enemy", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(-14, -15), new Vector2(140, 24),
            key: local ? null : "m_enemy");
        side.rankText = ScreenBuilder.Label(t, "Rank", "1", TypeSize.Caption, new Vector2(1f, 1f), new Vector2(-14, -15), new Vector2(28, 24), color: Palette.Gold);
        side.scoreText = ScreenBuilder.Label(t, "Score", "0", 40, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(180, 56));
        side.cellTexts = new Text?[ScorePanel.CellCount];
        side.cellIcons = new GameObject?[ScorePanel.CellCount];
        for (int j = 0; j < ScorePanel.CellCount; j++)
        {
            float x = (j - (ScorePanel.CellCount - 1) / 2f) * 58;
            var cell = ScreenBuilder.Decor(t, "Cell" + (j + 1), Palette.PanelLight, new Vector2(0.5f, 0f), new Vector2(54, 30), new Vector2(x, 38));
            // An unthrown dart: the dart pictogram, dim.
            side.cellIcons[j] = ScreenBuilder.Icon(cell.transform, "Icon", Icons.Needle, 20, new Vector2(0.5f, 0.5f), Vector2.Zero, Palette.Slate).gameObject;
            side.cellTexts[j] = ScreenBuilder.Label(cell.transform, "Score", "", 17, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 30));
        }
        // Time gauge under the cells; shown on the side to throw only.
        var time = ScreenBuilder.Node(t, "TimeObject", new Vector2(0.5f, 0f), new Vector2(176, 16), new Vector2(0, 12));
        side.timeObject = time;
        side.timeGauge = ScreenBuilder.Gauge(time.transform, "Gauge", local ? Palette.Cyan : Palette.OpponentLight, new Vector2(0.5f, 0.5f), new Vector2(140, 10), new Vector2(-18, 0));
        side.timeText = ScreenBuilder.Label(time.transform, "TimeText", "15s", TypeSize.Caption, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(36, 16));
        time.SetActive(false);
        return side;
    }
}

/// <summary>
/// The score panel along the top of the match: both sides, the round, the game's caption, the drill's
/// dart counter and the three groups that only one kind of match shows.
/// </summary>
public sealed class ScorePanel : Component
{
    /// <summary>Cells per side: one per dart of a round.</summary>
    public const int CellCount = 3;

    public ScoreSide? first, second;
    public Text? roundText;
    public GameObject? gameTypeContent;
    public Text? gameTypeText;
    public Image? gameTypeImage;
    public Text? throwCount;
    public GameObject? battleObjects, practiceObjects, trainingObjects;
    /// <summary>What a drill's dart counter counts.</summary>
    public Text? throwCaption;
    /// <summary>The turn's last seconds and "TIME UP", over the throw area.</summary>
    public TurnCountdown? countdown;

    /// <summary>Shows the group of <paramref name="mode"/> and hides the other two.</summary>
    public void ShowMode(GameManager.GameMode mode)
    {
        battleObjects?.SetActive(false);
        practiceObjects?.SetActive(false);
        trainingObjects?.SetActive(false);
        (mode switch { GameManager.GameMode.Battle => battleObjects, GameManager.GameMode.Practice => practiceObjects, _ => trainingObjects })?.SetActive(true);
    }

    /// <summary>A drill's header: its name, what the big number counts and the goal beside it ("Doubles", "HITS", "2 / 5").</summary>
    public Text? drillTitle, drillCounts, drillGoal;

    public void ShowDrill(string title, string counts, string goal)
    {
        if (drillTitle != null) drillTitle.text = title;
        if (drillCounts != null) drillCounts.text = counts;
        if (drillGoal != null) drillGoal.text = goal;
        // The header replaces the dart cells, and the round moves over the dart counter, clear of the name bar.
        if (first != null) foreach (var c in first.cellTexts) c?.transform.parent?.gameObject.SetActive(false);
        if (roundText != null) ScreenBuilder.Rect(roundText.gameObject).anchoredPosition = new Vector2(125, -22);
    }

    public void ShowRound(int round, int maxRound)
    {
        if (roundText != null) LocalizationText.ShowFixed(roundText, GameManager.RoundCaption(round, maxRound));
    }

    /// <summary>The game's caption (a drill shows none: <paramref name="caption"/> null).</summary>
    public void ShowGameType(string? caption, Sprite? sprite)
    {
        gameTypeContent?.SetActive(caption != null);
        if (caption == null) return;
        if (gameTypeText != null) gameTypeText.text = caption;
        if (gameTypeImage != null) gameTypeImage.sprite = sprite;
    }

    public static ScorePanel Build(Transform parent)
    {
        var go = ScreenBuilder.Node(parent, "ScoreObject", new Vector2(0.5f, 1f), new Vector2(450, 150), new Vector2(0, -75));
        var t = go.transform;
        var panel = go.AddComponent<ScorePanel>();
        ScreenBuilder.Decor(t, "Back", Palette.Overlay, new Vector2(0.5f, 0.5f), new Vector2(450, 150), Vector2.Zero);
        panel.battleObjects = ScreenBuilder.Node(t, "BattleObjects", new Vector2(0.5f, 0.5f), new Vector2(450, 150), Vector2.Zero);
        panel.practiceObjects = ScreenBuilder.Node(t, "PracticeObjects", new Vector2(0.5f, 0.5f), new Vector2(450, 150), Vector2.Zero);
        panel.trainingObjects = ScreenBuilder.Node(t, "TrainingObjects", new Vector2(0.5f, 0.5f), new Vector2(450, 150), Vector2.Zero);
        // The local player's side (left) is always shown; the opponent's side belongs to battles.
        panel.first = ScoreSide.Build(t, true);
        panel.second = ScoreSide.Build(panel.battleObjects.transform, false);
        panel.roundText = ScreenBuilder.Label(t, "RoundText", "0/6", TypeSize.Lead, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(150, 30), color: Palette.Gold);
        var type = ScreenBuilder.Node(t, "GameTypeContent", new Vector2(0.5f, 1f), new Vector2(110, 26), new Vector2(0, -46));
        panel.gameTypeContent = type;
        panel.gameTypeImage = ScreenBuilder.Decor(type.transform, "Image", Palette.PanelLight, new Vector2(0.5f, 0.5f), new Vector2(110, 26), Vector2.Zero);
        panel.gameTypeText = ScreenBuilder.Label(type.transform, "Text", "COUNT UP", 15, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 26));
        // A drill's counter sits in the right half (the opponent's place in a battle), each figure with its label.
        var tr = panel.trainingObjects.transform;
        ScreenBuilder.Decor(tr, "CounterBack", Palette.PanelLight, new Vector2(0.5f, 0.5f), new Vector2(150, 96), new Vector2(125, -8));
        ScreenBuilder.Decor(tr, "TitleBack", Palette.PanelLight, new Vector2(0.5f, 0.5f), new Vector2(176, 30), new Vector2(-125, -44));
        ScreenBuilder.Icon(tr, "TitleIcon", Icons.Target, 18, new Vector2(0.5f, 0.5f), new Vector2(-196, -44), Palette.Gold);
        panel.drillTitle = ScreenBuilder.Label(tr, "DrillTitle", "", TypeSize.Label, new Vector2(0.5f, 0.5f), new Vector2(-114, -44), new Vector2(150, 28),
            color: Palette.Gold);
        panel.drillCounts = ScreenBuilder.Label(tr, "DrillCounts", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(-190, 14), new Vector2(60, 20),
            color: Palette.Muted);
        panel.drillGoal = ScreenBuilder.Label(tr, "DrillGoal", "", TypeSize.Heading, new Vector2(0.5f, 0.5f), new Vector2(-62, 8), new Vector2(70, 30),
            TextAnchor.MiddleLeft, Palette.Muted);
        panel.throwCaption = ScreenBuilder.Label(tr, "ThrowCaption", "DARTS", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(125, 26), new Vector2(140, 20),
            color: Palette.Muted, key: "m_drill_darts");
        panel.throwCount = ScreenBuilder.Label(tr, "ThrowCount", "0", 40, new Vector2(0.5f, 0.5f), new Vector2(125, -12), new Vector2(140, 50), color: Palette.Cyan);
        return panel;
    }
}

/// <summary>A banner across the middle of the match: shown for a while, then gone.</summary>
public sealed class MatchBanner : Component
{
    public Text? label;

    /// <summary>Shows a text of its own; a key the banner was built with no longer refills it.</summary>
    public void SetText(string text)
    {
        if (label != null) LocalizationText.ShowFixed(label, text);
    }

    /// <summary>Shows the banner, hides it after <paramref name="seconds"/> of scaled time on <paramref name="clock"/>, then calls <paramref name="done"/>.</summary>
    public void ShowFor(Component clock, float seconds, Action? done = null)
    {
        gameObject.SetActive(true);
        clock.StartCoroutine(HideAfter(seconds, done));
    }

    private System.Collections.IEnumerator HideAfter(float seconds, Action? done)
    {
        yield return new WaitForSeconds(seconds);
        if (!IsDestroyed) gameObject.SetActive(false);
        done?.Invoke();
    }

    /// <summary>
    /// A dark band edged above and below in the banner's colour; the text takes the colour too when it is light
    /// enough to read on the band, else the palette's ink.
    /// </summary>
    public static MatchBanner Build(Transform parent, string name, string text, Color color, float width, float y, string? key)
    {
        var go = ScreenBuilder.Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(width, 70), new Vector2(0, y));
        var banner = go.AddComponent<MatchBanner>();
        ScreenBuilder.Decor(go.transform, "Back", Palette.WindowFrame, new Vector2(0.5f, 0.5f), new Vector2(width, 70), Vector2.Zero);
        ScreenBuilder.Decor(go.transform, "EdgeTop", color, new Vector2(0.5f, 1f), new Vector2(width, 5), new Vector2(0, -2.5f));
        ScreenBuilder.Decor(go.transform, "EdgeBottom", color, new Vector2(0.5f, 0f), new Vector2(width, 5), new Vector2(0, 2.5f));
        var ink = Luminance(color) >= 0.4f ? color : Palette.Ink;
        banner.label = ScreenBuilder.Label(go.transform, "Text", text, TypeSize.Banner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 10, 60), color: ink, key: key);
        go.SetActive(false);
        return banner;
    }

    /// <summary>Relative luminance of a colour (sRGB weights, no gamma): 0 black .. 1 white.</summary>
    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
}

/// <summary>The match's banners: the round, whose turn it is, and one per award (and the bust).</summary>
public sealed class MatchBanners : Component
{
    public MatchBanner? round, localTurn, opponentTurn;
    public readonly Dictionary<DartsAward, MatchBanner> awards = new();

    public MatchBanner? Award(DartsAward award) => awards.TryGetValue(award, out var b) ? b : null;

    public static MatchBanners Build(Transform parent)
    {
        var go = ScreenBuilder.Node(parent, "Banners");
        ScreenBuilder.Rect(go).Stretch();
        var t = go.transform;
        var b = go.AddComponent<MatchBanners>();
        b.round = MatchBanner.Build(t, "RoundAnimation", "ROUND 1", Palette.Accent, 420, 40, null);
        b.localTurn = MatchBanner.Build(t, "Player1TurnObject", "Player Turn", Palette.Blue, 360, 40, null);
        // Named by the controller once the opponent is known; until then the placeholder of the text table.
        b.opponentTurn = MatchBanner.Build(t, "Player2TurnObject", "Enemy Turn", Palette.OpponentSide, 360, 40, "m_enemy_turn");
        // An award is a moment in proportion: a low ton a nod, a high ton a cheer, a ton 80, a hat trick or
        // three in a bed an event (bigger, a flash, sparkles, a fanfare). All stand clear of the board's numbers.
        foreach (var (award, name, text, color, width, key, tier) in new[]
        {
            (DartsAward.LowTon, "LowTonObject", "LOW TON", Palette.Gold, 240f, "m_low_ton", AwardTier.Nod),
            (DartsAward.HighTon, "HighTonObject", "HIGH TON", Palette.Gold, 320f, "m_high_ton", AwardTier.Cheer),
            (DartsAward.Ton80, "Ton80Object", "TON 80", Palette.Orange, 450f, "m_ton80", AwardTier.Event),
            (DartsAward.HatTrick, "HatTrickObject", "HAT TRICK", Palette.Lime, 450f, "m_hat_trick", AwardTier.Event),
            (DartsAward.ThreeInABed, "ThreeInABedObject", "THREE IN A BED", Palette.Violet, 450f, "m_three_in_a_bed", AwardTier.Event),
            (DartsAward.ThreeInTheBlack, "ThreeInTheBlackObject", "THREE IN THE BLACK", Palette.Cyan, 450f, "m_three_in_the_black", AwardTier.Event),
            (DartsAward.Burst, "BurstObject", "BUST", Palette.Steel, 260f, "t45", AwardTier.Bust),
        })
            b.awards[award] = AwardMoment.Build(t, name, text, color, width, ScorePopUps.AwardY, key, tier);
        return b;
    }
}

/// <summary>The score pop-ups of both sides: one template each and a pool of copies grown on demand.</summary>
public sealed class ScorePopUps : Component
{
    public HitScoreText? localTemplate, opponentTemplate;
    public readonly List<HitScoreText> localPool = new(), opponentPool = new();

    /// <summary>
    /// Shows the points of a dart on the thrower's side and calls <paramref name="finished"/> when the pop-up
    /// has played; without a template the call comes in the next frame. Null when no pop-up showed.
    /// </summary>
    public HitScoreText? Show(bool local, FieldType fieldType, int score, Action finished)
    {
        var pool = local ? localPool : opponentPool;
        var template = local ? localTemplate : opponentTemplate;
        HitScoreText? pop = null;
        foreach (var p in pool) if (!p.isUse) { pop = p; break; }
        if (pop == null)
        {
            if (template == null) { StartCoroutine(NextFrame(finished)); return null; }
            var copy = Oche.Engine.Object.Instantiate(template.gameObject, template.transform.parent);
            copy.transform.localPosition = template.transform.localPosition;
            copy.transform.localRotation = template.transform.localRotation;
            copy.transform.localScale = template.transform.localScale;
            pop = copy.GetComponent<HitScoreText>()!;
            pool.Add(pop);
        }
        var lp = pop.transform.localPosition;
        pop.transform.localPosition = new Vector3(lp.X, lp.Y, 0f);
        pop.Initialize(PlayerTexts.HitLabel(fieldType), score.ToString(CultureInfo.InvariantCulture), finished);
        return pop;
    }

    private static System.Collections.IEnumerator NextFrame(Action a)
    {
        yield return null;
        a();
    }

    /// <summary>Height of the pop-ups and award moments from the middle: the band between the board's rim and the throw area.</summary>
    public const float PopUpY = -236f;
    public const float AwardY = -262f;

    public static ScorePopUps Build(Transform parent)
    {
        var go = ScreenBuilder.Node(parent, "PopUps");
        ScreenBuilder.Rect(go).Stretch();
        var popUps = go.AddComponent<ScorePopUps>();
        // Under the board, over the throw area, where no number of the board lies.
        popUps.localTemplate = Template(go.transform, "HitScoreP1", new Vector2(-100, PopUpY), Palette.Cyan);
        popUps.opponentTemplate = Template(go.transform, "HitScoreP2", new Vector2(100, PopUpY), Palette.OpponentLight);
        return popUps;
    }

    private static HitScoreText Template(Transform parent, string name, Vector2 pos, Color color)
    {
        var go = ScreenBuilder.Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(180, 100), pos);
        var pop = go.AddComponent<HitScoreText>();
        pop.group = go.AddComponent<CanvasGroup>();
        pop.group.blocksRaycasts = false;
        var place = ScreenBuilder.Node(go.transform, "PlaceObject", new Vector2(0.5f, 0.5f), new Vector2(170, 30), new Vector2(0, 30));
        ScreenBuilder.Decor(place.transform, "Back", Palette.Scrim, new Vector2(0.5f, 0.5f), new Vector2(170, 30), Vector2.Zero);
        pop.placeText = ScreenBuilder.Label(place.transform, "PlaceText", "", TypeSize.Label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 30), color: Palette.Gold);
        pop.placeObject = place;
        pop.scoreText = ScreenBuilder.Label(go.transform, "ScoreText", "", 52, new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(180, 60), color: color);
        go.SetActive(false);
        return pop;
    }
}

/// <summary>A player's figures of one finished game, from its rounds.</summary>
public readonly record struct GameFigures(int darts, int points, int bestRound)
{
    /// <summary>Points per dart; 0 before any dart.</summary>
    public float perDart => darts > 0 ? (float)points / darts : 0f;

    public static GameFigures Of(IEnumerable<RoundLog> rounds)
    {
        int darts = 0, points = 0, best = 0;
        foreach (var r in rounds)
        {
            int round = r.GetRoundScore();
            darts += r.Throws.Count();
            points += round;
            best = Math.Max(best, round);
        }
        return new GameFigures(darts, points, best);
    }
}

/// <summary>A row of small labelled figures under a result's headline.</summary>
public sealed class FigureRow : Component
{
    public Text?[] values = Array.Empty<Text?>();

    public void Show(params string[] texts)
    {
        for (int i = 0; i < values.Length && i < texts.Length; i++)
            if (values[i] is { } t) t.text = texts[i];
    }

    public static FigureRow Build(Transform panel, float y, params (string caption, string key)[] cells)
    {
        var go = ScreenBuilder.Node(panel, "Figures", new Vector2(0.5f, 0.5f), new Vector2(330, 64), new Vector2(0, y));
        var row = go.AddComponent<FigureRow>();
        row.values = new Text?[cells.Length];
        float w = 330f / cells.Length;
        for (int i = 0; i < cells.Length; i++)
        {
            float x = (i - (cells.Length - 1) / 2f) * w;
            var card = ScreenBuilder.Decor(go.transform, "Figure" + (i + 1), Palette.PanelLight, new Vector2(0.5f, 0.5f), new Vector2(w - Spacing.Gap, 64), new Vector2(x, 0));
            ScreenBuilder.Label(card.transform, "Caption", cells[i].caption, TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -13), new Vector2(w - 12, 20),
                color: Palette.Muted, key: cells[i].key);
            row.values[i] = ScreenBuilder.Label(card.transform, "Value", "", TypeSize.Heading, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(w - 12, 32));
        }
        return row;
    }

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
    public static string OneDecimal(float v) => v.ToString("F1", CultureInfo.InvariantCulture);
}

/// <summary>
/// The end of a practice game: its name, the game's score under its headline (Count-Up: the total; 01: what
/// was left, 0 once checked out, with the darts it took), then darts, points per dart and the best round.
/// </summary>
public sealed class PracticeResultWindow : Component
{
    public Window? window;
    public Text? titleText, scoreText, headlineText;
    public FigureRow? figures;

    /// <summary>Count-Up: <paramref name="score"/> is the total. 01: what is left (0 when checked out).</summary>
    public void Show(string title, int score, bool countDown, GameFigures f)
    {
        if (titleText != null) titleText.text = title;
        bool checkedOut = countDown && score == 0;
        // The figure is the game's score (0 once checked out); the darts it took stand beside it.
        if (headlineText != null)
            LocalizationText.ShowFixed(headlineText, checkedOut
                ? Localization.GetText("m_res_checkout_in").Replace("{0}", FigureRow.Number(f.darts))
                : Localization.GetText(!countDown ? "m_res_total" : "m_res_left"));
        if (scoreText != null) scoreText.text = FigureRow.Number(score);
        figures?.Show(FigureRow.Number(f.darts), FigureRow.OneDecimal(f.perDart), FigureRow.Number(f.bestRound));
        if (window != null) window.openFlag = true;
    }

    public static PracticeResultWindow Build(Transform root, Action retry, Action exit)
    {
        var window = ScreenBuilder.Window(root, "PracticeResult", new Vector2(370, 420), out var p);
        var w = window.gameObject.AddComponent<PracticeResultWindow>();
        w.window = window;
        ScreenBuilder.WindowCaption(p, "RESULT", "m_result");
        w.titleText = ScreenBuilder.Label(p, "PracticeTitle", "", TypeSize.Lead, new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(320, 32));
        w.headlineText = ScreenBuilder.Label(p, "Headline", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(0, 94), new Vector2(320, 22), color: Palette.Muted);
        w.scoreText = ScreenBuilder.Label(p, "PracticeScore", "0", 64, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(320, 84), color: Palette.Gold);
        w.figures = FigureRow.Build(p, -40, ("DARTS", "m_drill_darts"), ("PER DART", "m_stat_ppd"), ("BEST ROUND", "m_stat_best_round"));
        RetryAndExit(p, retry, exit);
        return w;
    }

    /// <summary>The two buttons along the bottom of a practice or drill result.</summary>
    internal static void RetryAndExit(Transform panel, Action retry, Action exit)
    {
        ScreenBuilder.Button(panel, "RetryButton", "m_retry", new Vector2(0.5f, 0f), new Vector2(140, Spacing.Button), new Vector2(-78, 40), retry,
            Palette.Accent, TypeSize.Body, "m_retry");
        ScreenBuilder.Button(panel, "ExitButton", "t8", new Vector2(0.5f, 0f), new Vector2(140, Spacing.Button), new Vector2(78, 40), exit,
            Palette.PanelLight, TypeSize.Body, "t8");
    }
}

/// <summary>
/// The end of a drill: its title, the darts it took and the drill's value for them, then points per dart,
/// the best round and the player's best (fewest darts) for this drill.
/// </summary>
public sealed class TrainingResultWindow : Component
{
    public Window? window;
    public Text? titleText, throwText, recordNameText, recordValueText;
    public FigureRow? figures;

    public void Show(string title, int darts, string valueCaption, float value, GameFigures f, int bestDarts)
    {
        if (titleText != null) titleText.text = title;
        if (throwText != null) throwText.text = darts.ToString(CultureInfo.InvariantCulture);
        if (recordNameText != null) recordNameText.text = valueCaption;
        if (recordValueText != null) recordValueText.text = value.ToString("F1", CultureInfo.InvariantCulture);
        figures?.Show(FigureRow.OneDecimal(f.perDart), FigureRow.Number(f.bestRound), bestDarts > 0 ? FigureRow.Number(bestDarts) : "-");
        if (window != null) window.openFlag = true;
    }

    public static TrainingResultWindow Build(Transform root, Action retry, Action exit)
    {
        var window = ScreenBuilder.Window(root, "TrainingResult", new Vector2(370, 440), out var p);
        var w = window.gameObject.AddComponent<TrainingResultWindow>();
        w.window = window;
        ScreenBuilder.WindowCaption(p, "RESULT", "m_result");
        w.titleText = ScreenBuilder.Label(p, "TrainingTitle", "", TypeSize.Body, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(320, 30));
        w.throwText = ScreenBuilder.Label(p, "ThrowText", "0", 56, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(320, 70), color: Palette.Gold);
        ScreenBuilder.Label(p, "ThrowCaption", "darts", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(320, 22), color: Palette.Muted, key: "t91");
        w.recordNameText = ScreenBuilder.Label(p, "RecordNameText", "", TypeSize.Label, new Vector2(0.5f, 0.5f), new Vector2(-60, 22), new Vector2(200, 28));
        w.recordValueText = ScreenBuilder.Label(p, "RecordValueText", "0.0", 26, new Vector2(0.5f, 0.5f), new Vector2(100, 22), new Vector2(120, 32), color: Palette.Gold);
        w.figures = FigureRow.Build(p, -48, ("PER DART", "m_stat_ppd"), ("BEST ROUND", "m_stat_best_round"), ("YOUR BEST", "m_stat_best"));
        PracticeResultWindow.RetryAndExit(p, retry, exit);
        return w;
    }
}

/// <summary>
/// The note over the throw area when a flick stops before the release and throws nothing: shown the first
/// few times only, the count kept in the stored preferences.
/// </summary>
public sealed class FlickHint : Component
{
    public const string CountKey = "GameManager.FlickHintCountKey";
    /// <summary>How many times the note is shown before the player is trusted to know.</summary>
    public int showTimes = 3;
    public float seconds = 2.5f;

    private float _left;

    public void Show()
    {
        int shown = PlayerPrefs.GetInt(CountKey, 0);
        if (shown >= showTimes) return;
        PlayerPrefs.SetInt(CountKey, shown + 1);
        _left = seconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) gameObject.SetActive(false);
    }

    public static FlickHint Build(Transform parent)
    {
        var go = ScreenBuilder.Node(parent, "FlickHint", new Vector2(0.5f, 0f), new Vector2(380, 56), new Vector2(0, 236));
        var hint = go.AddComponent<FlickHint>();
        var group = go.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        ScreenBuilder.Decor(go.transform, "Back", Palette.Scrim, new Vector2(0.5f, 0.5f), new Vector2(380, 56), Vector2.Zero);
        ScreenBuilder.Label(go.transform, "Text", "Flick up faster to throw", TypeSize.Label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 50),
            color: Palette.Gold, key: "m_flick_faster");
        go.SetActive(false);
        return hint;
    }
}
