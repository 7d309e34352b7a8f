using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Online;

/// <summary>A bonus tile's amount (the coins it pays now) and its "ready" strip, shown while its count-down is not.</summary>
public sealed class BonusAmountText : Component
{
    public HomeManager? home;
    public BonusType type;
    public Text? text;
    public GameObject? ready;
    public GameObject? time;

    protected override void Update()
    {
        if (home == null) return;
        int coins = home.BonusAmount(type);
        if (text != null) text.text = coins > 0 ? "+" + coins.ToString(CultureInfo.InvariantCulture) : "";
        ready?.SetActive(time == null || !time.activeSelf);
    }
}
