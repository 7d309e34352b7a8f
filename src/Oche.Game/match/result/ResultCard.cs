using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Match;

/// <summary>A player's card on the result window: name, trophies, rank, a winner marker and a gauge.</summary>
public sealed class ResultCard : Component
{
    public Text? nameText;
    public Text? trophyText;
    public Text? rankText;
    public GameObject? winnerMarker;
    public Image? gauge;

    public void Set(string name, string trophy, string rank)
    {
        if (nameText != null) nameText.text = name;
        if (trophyText != null) trophyText.text = trophy;
        if (rankText != null) rankText.text = rank;
    }

    /// <summary>The winner shows the marker and an opaque gauge; the loser neither.</summary>
    public void SetWinner(bool winner)
    {
        winnerMarker?.SetActive(winner);
        if (gauge != null)
        {
            var c = gauge.color;
            c.a = winner ? 1f : 0f;
            gauge.color = c;
        }
    }

    /// <summary>The built-in opponent of the tutorial match.</summary>
    public void SetTutorialOpponent()
    {
        Set("Enemy", "25", "1");
        winnerMarker?.SetActive(false);
    }
}
