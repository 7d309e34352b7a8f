using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;

namespace Oche.Game.Match;

/// <summary>A player's card on the result window: the matching card, its marker naming the winner.</summary>
public sealed class ResultCard : MatchingUserItem
{
    public GameObject? winnerMarker { get => firstObject; set => firstObject = value; }
    public Image? gauge { get => gaugeImage; set => gaugeImage = value; }

    public void Set(string name, string trophy, string rank)
    {
        if (nameText != null) nameText.text = name;
        if (trophyText != null) trophyText.text = trophy;
        if (rankText != null) rankText.text = rank;
    }

    /// <summary>The winner shows the marker and an opaque gauge; the loser neither.</summary>
    public void SetWinner(bool winner)
    {
        SetFirst(winner);
        SetGaugeImage(winner);
    }
}
