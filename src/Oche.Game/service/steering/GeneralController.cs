using Oche.Engine;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;

namespace Oche.Game.Service;

/// <summary>
/// Fetches the general settings once per instance when its object starts and hands each entry to its
/// consumer: 1 the update notice, 2 and 3 the rating prompt (thresholds, Japanese and English texts),
/// 4 the exit dialog's extra link button. The thresholds stay -1 ("not set") until an answer arrives.
/// </summary>
public sealed class GeneralController : Component
{
    private sealed class State
    {
        public int rateDialogShowCount = -1;
        public int rateDialogShowWin;
        public int rateDialogShowCountPractice = -1;
        public int rateDialogShowWinPractice;
    }

    private static State S => PerEngine.Get<State>();

    public static int RateDialogShowCount { get => S.rateDialogShowCount; set => S.rateDialogShowCount = value; }
    public static int RateDialogShowWin { get => S.rateDialogShowWin; set => S.rateDialogShowWin = value; }
    public static int RateDialogShowCountPractice { get => S.rateDialogShowCountPractice; set => S.rateDialogShowCountPractice = value; }
    public static int RateDialogShowWinPractice { get => S.rateDialogShowWinPractice; set => S.rateDialogShowWinPractice = value; }

    public bool Shown;

    protected override void Start()
    {
        if (Shown) return;
        Shown = true;
        SteeringClient.GetGeneralList(Apply, null);
    }

    /// <summary>Applies the entries in list order; a later entry with the same id overrides an earlier one.</summary>
    public static void Apply(GeneralJson? json)
    {
        if (json?.generalList == null || json.generalList.Count == 0) return;
        foreach (var g in json.generalList)
        {
            if (g == null) continue;
            switch (g.id)
            {
                case 1:
                    MarketInduction.DataSet(g.string1, g.string2, g.string3, g.string4, g.string5, g.int1, g.int3, g.int4);
                    break;
                case 2:
                    RateDialogShowCount = g.int1;
                    RateDialogShowWin = g.int2;
                    RateDialogShowCountPractice = g.int3;
                    RateDialogShowWinPractice = g.int4;
                    RateDialog.SetTexts(japanese: true, g.string1, g.string2, g.string3, g.string4, g.string5);
                    break;
                case 3:
                    RateDialog.SetTexts(japanese: false, g.string1, g.string2, g.string3, g.string4, g.string5);
                    break;
                case 4:
                    ExitDialog.ServerUrlButtonUse2 = g.int1;
                    ExitDialog.ServerButtonTitleString2 = g.string1;
                    ExitDialog.ServerButtonUrlString2 = g.string2;
                    ExitDialog.ServerButtonTitleStringEN2 = g.string3;
                    break;
            }
        }
        Debug.Log("アプリ情報チェック");
    }
}
