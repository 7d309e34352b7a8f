using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// What VIP is: the player's status (none, or the level and the time left), what each level adds to the coin
/// bonuses at the player's rank, and how a league's final place earns it. Opened from the VIP badge on home.
/// </summary>
public sealed class VipWindow : Component
{
    public Window? window;
    public HomeManager? home;
    public Text? statusText;
    public Text? level1Text;
    public Text? level2Text;
    public Icon? crown;

    public void Open()
    {
        Refresh();
        if (window != null) window.openFlag = true;
    }

    public void Close()
    {
        if (window != null) window.openFlag = false;
    }

    protected override void Update()
    {
        if (window != null && window.openFlag) Refresh();
    }

    private void Refresh()
    {
        int level = home?.VipNow ?? 0;
        if (statusText != null)
        {
            statusText.text = level > 0 && home != null
                ? Texts.Format("vip_status_on", level.ToString(CultureInfo.InvariantCulture),
                    SaveData.ConvertTimeString(home.serviceTime.SecondsUntil(home.vipFinishDatetime)))
                : Localization.GetText("vip_status_off");
            statusText.color = level > 0 ? Palette.Gold : Palette.Muted;
        }
        if (crown != null) crown.color = level > 0 ? Palette.Gold : Palette.Slate;
        var row = SaveData.LeagueRankJson?.GetMstLeagueRank(HomeManager.Json?.rank ?? 0);
        if (level1Text != null) level1Text.text = Texts.Format("vip_gives", "1", Percent(row?.VipRate(1)));
        if (level2Text != null) level2Text.text = Texts.Format("vip_gives", "2", Percent(row?.VipRate(2)));
    }

    private static string Percent(int? rate) => rate is { } r ? r.ToString(CultureInfo.InvariantCulture) : "–";
}
