using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>
/// After enough finished games, asks whether the player enjoys the game: a happy player goes on to
/// the rating dialog, an unhappy one may send a comment. Asked once per mode until "later".
/// </summary>
public sealed class SecondRateDialog : Component, IRatePrompt
{
    public GameObject? dialog1;
    public GameObject? dialog2;
    public GameObject? dialog3;
    public RateDialog? rateDialog;
    public InputField? inputField;
    public bool rateFlg;

    public static int SecondAppRateFlg { get => PlayerPrefs.GetInt(SaveData.SecondAppRateFlgKey, 0); set => PlayerPrefs.SetInt(SaveData.SecondAppRateFlgKey, value); }
    public static int SecondAppRatePracticeFlg { get => PlayerPrefs.GetInt(SaveData.SecondAppRatePracticeFlgKey, 0); set => PlayerPrefs.SetInt(SaveData.SecondAppRatePracticeFlgKey, value); }

    /// <summary>Counts a finished game and shows the question when its time has come; <paramref name="result"/> 1 = lost.</summary>
    public bool RateCheck(int result)
    {
        if (rateFlg) return false;
        rateFlg = true;
        bool battle = GameManager.gameMode == GameManager.GameMode.Battle;
        int showCount = battle ? GeneralController.RateDialogShowCount : GeneralController.RateDialogShowCountPractice;
        int showWin = battle ? GeneralController.RateDialogShowWin : GeneralController.RateDialogShowWinPractice;
        if (showCount == -1) return false;

        int count;
        if (battle) count = ++SaveData.AppRateCount;
        else count = ++SaveData.AppRatePracticeCount;
        PlayerPrefs.Save();
        if (count < showCount) return false;
        if (showWin != 0 && result != 0) return false;
        if ((battle ? SecondAppRateFlg : SecondAppRatePracticeFlg) == 1) return false;

        if (battle) SecondAppRateFlg = 1; else SecondAppRatePracticeFlg = 1;
        PlayerPrefs.Save();
        dialog1?.SetActive(true);
        return true;
    }

    /// <summary>The match's end: a lost battle passes 1, everything else 0. A prompt gone with its scene shows nothing.</summary>
    public bool Show(bool isLose) => !IsDestroyed && RateCheck(isLose ? 1 : 0);

    public void DialogPositive1()
    {
        dialog1?.SetActive(false);
        rateDialog?.Show();
    }

    public void Dialognegative1()
    {
        dialog1?.SetActive(false);
        dialog2?.SetActive(true);
    }

    public void DialogPositive2()
    {
        var comment = inputField?.text ?? "";
        if (comment.Length == 0) return;
        dialog2?.SetActive(false);
        dialog3?.SetActive(true);
        Oche.Game.Service.FeedBackClient.Send(MainManager.User.GenerateId, 0, comment, Application.version, null, null);
    }

    public void Dialognegative2() => dialog2?.SetActive(false);

    public void DialogPositive3() => dialog3?.SetActive(false);
}
