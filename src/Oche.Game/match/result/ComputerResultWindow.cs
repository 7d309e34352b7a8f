/*
 * Shows the outcome of a match against the computer in a popup that is laid out once and refilled
 * per result. Build must run first: it creates the widgets under the given root, but attaches this
 * component to the separate holder object and keeps references to the texts that change. Show then
 * writes one result into those texts and opens the window. The two buttons call ComputerMatch
 * directly, so leaving or replaying does not pass through this component.
 */
using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>The result of a battle against the computer: who won, both scores, the record at that level, "Rematch" and back to the list.</summary>
public sealed class ComputerResultWindow : Component
{
    /// <summary>
    /// Assigned by Build; Show checks each one for null, so a missing widget is skipped and the
    /// rest still fill.
    /// </summary>
    public Window? window;
    public Text? headline, mineText, theirsText, theirName, caption, recordText;

    /// <summary>Count-Up scores are totals; 01 scores are what is left (0 for the side that finished).</summary>
    public void Show(bool won, bool countDown, int mine, int theirs, string opponent, string record)
    {
        if (headline != null)
        {
            LocalizationText.ShowFixed(headline, Localization.GetText(won ? "t46" : "t47"));
            headline.color = won ? Palette.Gold : Palette.OpponentLight;
        }
        // The caption tells how to read both numbers: in a won 01 match, 0 against 120 means
        // points left, not points scored.
        if (caption != null) LocalizationText.ShowFixed(caption, Localization.GetText(countDown ? "m_res_left" : "m_res_total"));
        if (mineText != null) mineText.text = mine.ToString(CultureInfo.InvariantCulture);
        if (theirsText != null) theirsText.text = theirs.ToString(CultureInfo.InvariantCulture);
        if (theirName != null) theirName.text = opponent;
        if (recordText != null) recordText.text = record;
        // Raised last, once the texts hold the new result. Nothing in this class lowers it again.
        if (window != null) window.openFlag = true;
    }

    /// <summary>Builds the window on <paramref name="holder"/> (the match controller's object, where the match's hook finds it).</summary>
    public static ComputerResultWindow Build(GameObject holder, Transform root, string playerName)
    {
        var window = ScreenBuilder.Window(root, "ComputerResult", new Vector2(370, 400), out var p);
        var w = holder.AddComponent<ComputerResultWindow>();
        w.window = window;
        ScreenBuilder.WindowCaption(p, "RESULT", "m_result");
        w.headline = ScreenBuilder.Label(p, "Headline", "", TypeSize.Heading, new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(320, 40), color: Palette.Gold);
        w.caption = ScreenBuilder.Label(p, "ScoreCaption", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(0, 78), new Vector2(320, 22), color: Palette.Muted);
        // Card centres lie 170 apart and each card is 150 wide, which leaves a gap of 20.
        foreach (var (side, x) in new[] { (0, -85f), (1, 85f) })
        {
            var card = ScreenBuilder.Decor(p, side == 0 ? "Mine" : "Theirs", Palette.PanelLight, new Vector2(0.5f, 0.5f), new Vector2(150, 100), new Vector2(x, 14));
            var name = ScreenBuilder.Label(card.transform, "Name", side == 0 ? playerName : "", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(140, 22),
                color: side == 0 ? Palette.Cyan : Palette.OpponentLight);
            var score = ScreenBuilder.Label(card.transform, "Score", "0", 44, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(140, 56));
            // The player's own name is fixed at build time, so only the opponent's name label is
            // kept for Show.
            if (side == 0) w.mineText = score;
            else { w.theirsText = score; w.theirName = name; }
        }
        w.recordText = ScreenBuilder.Label(p, "Record", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(330, 24), color: Palette.Muted);
        ScreenBuilder.Button(p, "RematchButton", "m_rematch", new Vector2(0.5f, 0f), new Vector2(140, Spacing.Button), new Vector2(-78, 40), ComputerMatch.Rematch,
            Palette.Accent, TypeSize.Body, "m_rematch");
        ScreenBuilder.Button(p, "ExitButton", "t8", new Vector2(0.5f, 0f), new Vector2(140, Spacing.Button), new Vector2(78, 40), ComputerMatch.BackToList,
            Palette.PanelLight, TypeSize.Body, "t8");
        return w;
    }
}
