/*
 * Builds one card of the practice list and keeps its texts in step with ComputerMatch, which holds
 * the chosen game type and level. Build makes the card and ties its buttons to the component's
 * handlers; ToggleType and Step change the shared choice and then call Present, which reads it
 * back into the texts. The card keeps no copy of the choice, so ClickPlay starts whatever
 * ComputerMatch holds at the moment of the click.
 */
using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Shell;
using Oche.Wire.Rules;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>
/// The practice list's "vs Computer" card: the game type (01 or Count-Up), the level (1–10, with a
/// step down and up) and the play button; the line under the title is the record at that level.
/// </summary>
public sealed class ComputerEntry : Component
{
    /// <summary>
    /// Filled in by Build once the component exists; Present skips any that is still null.
    /// </summary>
    public Text? typeText, levelText, recordText;

    /// <summary>
    /// Replaces the captions Build starts with, such as "3" for the level, with the current choice.
    /// </summary>
    protected override void Start() => Present();

    /// <summary>
    /// The index is compared first, so the list is reordered only in a frame where another child
    /// stands after the card.
    /// </summary>
    protected override void Update()
    {
        // The practice entries are copied into the same list when the list starts: this card stays last.
        if (transform.parent is { } list && transform.GetSiblingIndex() != list.childCount - 1) transform.SetAsLastSibling();
    }

    public void ToggleType()
    {
        // CountUp turns into Game301 and any other id into CountUp, so the button moves between
        // two states.
        ComputerMatch.GameTypeId = ComputerMatch.GameTypeId == (int)GameType.CountUp ? (int)GameType.Game301 : (int)GameType.CountUp;
        Present();
    }

    public void Step(int by)
    {
        // Present reads the level back, so the label shows what ComputerMatch holds after the
        // step.
        ComputerMatch.Level += by;
        Present();
    }

    public void ClickPlay() => ComputerMatch.Start(ComputerMatch.GameTypeId, ComputerMatch.Level);

    private void Present()
    {
        if (typeText != null) typeText.text = ComputerMatch.GameTypeId == (int)GameType.CountUp ? "UP" : "01";
        if (levelText != null) levelText.text = ComputerMatch.Level.ToString(CultureInfo.InvariantCulture);
        if (recordText != null)
        {
            // The record belongs to type and level together, so a toggle and a step both need it
            // read again.
            var (won, lost) = ComputerMatch.Record(ComputerMatch.GameTypeId, ComputerMatch.Level);
            recordText.text = string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_cpu_short"), won, lost);
        }
    }

    /// <summary>
    /// The caller supplies the look of the play button through playButton, which gets the card's
    /// transform and the click action; the Button it returns is not kept.
    /// </summary>
    public static ComputerEntry Build(Transform list, Vector2 cardSize, Func<Transform, Action, Button> playButton)
    {
        var node = ScreenBuilder.Node(list, "Computer");
        ScreenBuilder.Rect(node).sizeDelta = cardSize;
        var t = node.transform;
        ScreenBuilder.Card(t, "Card", new Vector2(0.5f, 0.5f), cardSize, Vector2.Zero);
        // Added before the buttons, because their handlers are bound to this instance.
        var entry = node.AddComponent<ComputerEntry>();
        var mid = new Vector2(0.5f, 0.5f);

        // The icon: a dark badge with the computer's two eyes.
        var icon = ScreenBuilder.Node(t, "Icon");
        ScreenBuilder.Rect(icon).Place(new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0), mid);
        ScreenBuilder.Round(icon.transform, "Shadow", Palette.Shadow, mid, 52, new Vector2(2, -3));
        ScreenBuilder.Round(icon.transform, "Body", Palette.Charcoal, mid, 52, Vector2.Zero);
        ScreenBuilder.Round(icon.transform, "Rim", Palette.Cyan.WithAlpha(0.6f), mid, 52, Vector2.Zero, 0.86f);
        ScreenBuilder.Label(icon.transform, "Caption", "COM", 15, mid, Vector2.Zero, new Vector2(52, 30), color: Palette.Cyan, key: "ps_cpu_badge");

        ScreenBuilder.Label(t, "Title", "VS COMPUTER", 19, new Vector2(0f, 0.5f), new Vector2(170, 15), new Vector2(180, 26), TextAnchor.MiddleLeft, key: "ps_cpu_title");

        // Game type, level and the record at it, in the line under the title.
        const float row = -14;
        var type = ScreenBuilder.Button(t, "TypeButton", "01", new Vector2(0f, 0.5f), new Vector2(40, 24), new Vector2(100, row), entry.ToggleType, Palette.Sunken, TypeSize.Caption);
        // The button has no text key, since Present writes its caption; true finds the label even
        // if it is inactive.
        entry.typeText = type.GetComponentInChildren<Text>(true);
        ScreenBuilder.Label(t, "LevelCaption", "LEVEL", 11, new Vector2(0f, 0.5f), new Vector2(150, row), new Vector2(50, 18), color: Palette.Muted, key: "ps_cpu_level");
        ScreenBuilder.Button(t, "LevelDown", "-", new Vector2(0f, 0.5f), new Vector2(26, 24), new Vector2(190, row), () => entry.Step(-1), Palette.Sunken, TypeSize.Label);
        entry.levelText = ScreenBuilder.Label(t, "Level", "3", TypeSize.Label, new Vector2(0f, 0.5f), new Vector2(218, row), new Vector2(30, 24), color: Palette.Gold);
        ScreenBuilder.Button(t, "LevelUp", "+", new Vector2(0f, 0.5f), new Vector2(26, 24), new Vector2(246, row), () => entry.Step(1), Palette.Sunken, TypeSize.Label);
        entry.recordText = ScreenBuilder.Label(t, "Record", "", 11, new Vector2(0f, 0.5f), new Vector2(287, row), new Vector2(50, 18), TextAnchor.MiddleLeft, Palette.Muted);

        playButton(t, entry.ClickPlay);
        return entry;
    }
}
