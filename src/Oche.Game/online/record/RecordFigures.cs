using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Wire.Rules;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>
/// Under each battle list of the records screen: the "Figures" button (ratings, figures and heat map
/// from the service's stored logs, or from this device's battles while the service cannot answer) and
/// the results against the computer, which the league's lists above leave out.
/// </summary>
public sealed class RecordFigures : Component
{
    public PlayerFiguresWindow? figures;
    public Text? computerText;
    public int gameType;
    private bool _asking;

    protected override void Start()
    {
        if (computerText == null) return;
        int won = 0, lost = 0;
        for (var level = ComputerLevel.Min; level <= ComputerLevel.Max; level++)
        {
            var (w, l) = ComputerMatch.Record(gameType, level);
            won += w; lost += l;
        }
        LocalizationText.ShowFixed(computerText, string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_fig_vs_com"), won, lost));
    }

    public void Open()
    {
        if (_asking || figures == null) return;
        _asking = true;
        LeagueClient.GetMyFigures(MainManager.User.GenerateId, json =>
            {
                _asking = false;
                figures.Show(FiguresView.Of(json.tblUserProfileDto ?? new TblUserProfileDto()));
            }, () =>
            {
                _asking = false;
                figures.Show(FiguresView.Local(LocalThrows.Legs()));
            });
    }

    /// <summary>One strip at the foot of each list page (01 first, then Count-Up), sharing one figures window.</summary>
    public static void Build(Transform page01, Transform pageCountUp, float y)
    {
        var figures = PlayerFiguresWindow.Build(ScreenBuilder.Canvas("FiguresCanvas", 45).transform);
        foreach (var (page, type) in new[] { (page01, (int)GameType.Game301), (pageCountUp, (int)GameType.CountUp) })
        {
            var strip = ScreenBuilder.Node(page, "FiguresStrip", new Vector2(0.5f, 1f), new Vector2(420, 40), new Vector2(0, y));
            var part = strip.AddComponent<RecordFigures>();
            part.figures = figures;
            part.gameType = type;
            ScreenBuilder.Button(strip.transform, "FiguresButton", "", new Vector2(0f, 0.5f), new Vector2(150, 38), new Vector2(75, 0), part.Open,
                Palette.Blue, TypeSize.Small, "m_fig_button");
            part.computerText = ScreenBuilder.Label(strip.transform, "VsComputer", "", TypeSize.Small, new Vector2(1f, 0.5f), new Vector2(-130, 0),
                new Vector2(250, 30), TextAnchor.MiddleRight, Palette.Muted);
        }
    }
}
