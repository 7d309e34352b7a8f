using Oche.Engine;
using Oche.Engine.UI;
using Zel;

namespace Oche.Game.Shell;

/// <summary>
/// The home screen's invitation: when it starts it asks for the default incentive, and when that
/// arrives and the schedule allows it, shows the chosen incentive's texts. Yes marks it accepted and
/// opens its address.
/// </summary>
public sealed class IncentiveManager2 : IncentiveController
{
    /// <summary>The home screen's place in the incentive list.</summary>
    public const int HomeSpot = 1;

    public GameObject? dialog;
    public Text? titleText;
    public Text? messageText;
    public Text? yesText;
    public Text? noText;

    protected override void Start()
    {
        Incentive.SetDefaultIncentive(_ =>
        {
            if (IsDestroyed || !Judge() || IncentiveDto == null) return;
            Set(titleText, IncentiveDto.title);
            Set(messageText, IncentiveDto.message);
            Set(yesText, IncentiveDto.textOk);
            Set(noText, IncentiveDto.textNg);
            dialog?.SetActive(true);
        }, null);
    }

    public void Yes()
    {
        Last();
        OpenUrl();
        dialog?.SetActive(false);
    }

    public void No() => dialog?.SetActive(false);

    private static void Set(Text? t, string? value)
    {
        if (t != null) t.text = value ?? "";
    }
}
