using System.Globalization;
using Oche.Engine;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>
/// How a match ended, as the controller hands it over once: the mode and rule, the winner, the
/// scores, both sides' turns and the local player's counters (bulls, awards).
/// </summary>
public sealed record MatchEnd(
    GameManager.GameMode Mode,
    GameType GameType,
    bool IsTutorial,
    GameManager.GameStatus Status,
    int PlayerTurn,
    int Winner,
    int[] Scores,
    int TotalScore,
    int DrillId,
    RoundLog[] PlayerRounds,
    RoundLog[] OpponentRounds,
    int[] Counters)
{
    public bool LocalWins => Winner == PlayerTurn;

    /// <summary>The end as a rule left it: its type, its scores and the local player's total.</summary>
    public static MatchEnd Of(DartsRuleBase rule, GameManager.GameMode mode, bool isTutorial, GameManager.GameStatus status, int playerTurn,
        int winner, int drillId, RoundLog[] playerRounds, RoundLog[] opponentRounds, int[] counters)
        => new(mode, rule.gameType, isTutorial, status, playerTurn, winner, (int[])rule.gameScore.Clone(), rule.GetTotalScore(playerTurn),
               drillId, playerRounds, opponentRounds, (int[])counters.Clone());
}

/// <summary>
/// The end of a match, apart from its play: the play record and the statistics, the result post of a
/// battle, the practice and drill results, and the interstitial after a result. Built from one
/// <see cref="MatchEnd"/>; the controller forwards the ad events and its retry control here.
/// </summary>
public sealed class MatchOutcome
{
    public PracticeResultWindow? practiceResultWindow;
    public TrainingResultWindow? trainingResultWindow;
    public TutorialResult? tutorialResult;
    public BattleResult? battleResult;
    public Window? menuWindow, confirmWindow, loadingWindow, errorWindow;
    /// <summary>How long the loading notice shows before an interstitial.</summary>
    public float loadingTime = 1.5f;
    /// <summary>The screen's sleep setting before the battle, put back when it ends.</summary>
    public int sleepTime;

    public MatchEnd? End { get; private set; }
    public PlayData? PlayData { get; set; }
    public bool adReady, isWinAd;
    public Action? adFinishAction;
    private bool _closeLoadingNextFrame;
    private readonly Action<float, Action> _after;

    /// <param name="after">Runs an action after a delay of scaled time (the controller's clock).</param>
    public MatchOutcome(Action<float, Action> after) { _after = after; }

    /// <summary>Shows and stores the end of a match; what it stored is on disk before the result is looked at.</summary>
    public void Finish(MatchEnd end)
    {
        End = end;
        switch (end.Mode)
        {
            case GameManager.GameMode.Training: Training(end); break;
            case GameManager.GameMode.Practice: Practice(end); break;
            default:
                if (end.IsTutorial) Tutorial(end);
                else Battle(end);
                break;
        }
        PlayerPrefs.Save();
    }

    private void Training(MatchEnd end)
    {
        int count = end.Scores.ElementAtOrDefault(1);
        var best = SaveData.LoadTrainingLog(end.DrillId);
        SaveData.SaveTrainingLog(end.DrillId, count);
        var row = PracticeSelectManager.GetMstTraining(end.DrillId);
        trainingResultWindow?.Show(row?.GetTitle() ?? "", count, row?.GetValueText() ?? "", row?.GetValue(count) ?? 0f,
            GameFigures.Of(end.PlayerRounds), Math.Min(count, best.Where(n => n > 0).DefaultIfEmpty(count).Min()));
        GameManager.PlaySe("result2");
        RateOrInterstitial(true);
    }

    private void Practice(MatchEnd end)
    {
        practiceResultWindow?.Show(PlayerTexts.GameName(end.GameType), end.Scores.ElementAtOrDefault(0), end.GameType == GameType.Game301,
            GameFigures.Of(end.PlayerRounds));
        GameManager.PlaySe("result2");
        RateOrInterstitial(true);
    }

    private void RateOrInterstitial(bool isWin)
    {
        if (!MatchSession.ShowRatePrompt(!isWin)) InterstitialAfterResult(isWin);
    }

    /// <summary>The result on screen earns an interstitial, shown when the player leaves it (never over the outcome).</summary>
    public void InterstitialAfterResult(bool isWin)
    {
        ResultAdDue = true;
        isWinAd = isWin;
    }

    /// <summary>Whether leaving the result will show an interstitial first.</summary>
    public bool ResultAdDue { get; set; }

    private void Tutorial(MatchEnd end)
    {
        SetWindow(menuWindow, false);
        SetWindow(confirmWindow, false);
        PlayData = new PlayData(end.GameType, true, end.PlayerTurn == 1, end.PlayerRounds, end.OpponentRounds);
        if (tutorialResult != null)
        {
            tutorialResult.playerTurn = end.PlayerTurn;
            tutorialResult.sleepTime = sleepTime;
            tutorialResult.Show(end.TotalScore, PlayData.GetThrowCount(true));
        }
        else Debug.LogError("The tutorial match has no result window");
    }

    /// <summary>Ends a battle: stores the play record and the statistics, then posts the result.</summary>
    public void Battle(MatchEnd end)
    {
        End = end;
        PlayData = new PlayData(end.GameType, end.LocalWins, end.PlayerTurn == 1, end.PlayerRounds, end.OpponentRounds);
        SaveData.SavePlayData(PlayData);
        SavePlayLog();
        SetWindow(menuWindow, false);
        SetWindow(confirmWindow, false);
        LoadResultInterstitial(PlayData.winPlayer);
        Post();
    }

    /// <summary>Adds the battle's counters and scores to the statistics of its game type.</summary>
    public void SavePlayLog()
    {
        if (PlayData is not { } play || End is not { } end) return;
        var type = end.GameType;
        var counters = (int[])end.Counters.Clone();
        counters[(int)PlayLogManager.IntData.PlayCount]++;
        if (play.winPlayer) counters[(int)PlayLogManager.IntData.WinCount]++;
        for (int i = 0; i <= (int)PlayLogManager.IntData.PlayCount; i++)
            if (counters[i] != 0) PlayLogManager.AddPlayLogIntValue(type, (PlayLogManager.IntData)i, counters[i]);
        if (type == GameType.Game301)
        {
            if (play.winPlayer && end.PlayerTurn == 2) PlayLogManager.AddPlayLogIntValue(type, PlayLogManager.IntData.Value1, 1);
            PlayLogManager.AddPlayLogStringValue(type, PlayLogManager.StringData.Value1,
                end.TotalScore.ToString(CultureInfo.InvariantCulture) + PlayLogManager.PpdSeparator +
                play.GetThrowCount(true).ToString(CultureInfo.InvariantCulture));
        }
        else if (type == GameType.CountUp)
        {
            int total = play.GetTotalScore(true);
            if (total > PlayLogManager.GetPlayLogIntValue(type, PlayLogManager.IntData.Value2))
                PlayLogManager.SetPlayLogIntValue(type, PlayLogManager.IntData.Value2, total);
            PlayLogManager.AddPlayLogStringValue(type, PlayLogManager.StringData.Value2, end.TotalScore.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Posts the battle result ("FinishGame") through <see cref="battleResult"/>.</summary>
    public void Post()
    {
        SetWindow(errorWindow, false);
        SetWindow(loadingWindow, true);
        Screen.sleepTimeout = sleepTime;
        if (battleResult != null && End != null && PlayData != null) { battleResult.Post(End, PlayData); return; }
        // Nothing to post to: offer the retry and the menu's leave rather than a result that was never posted.
        Debug.Log("Battle result kept locally: no league client to post it to");
        SetWindow(errorWindow, true);
        SetWindow(loadingWindow, false);
    }

    /// <summary>Re-sends the result after a failed post (the retry control of the error window).</summary>
    public void Connection()
    {
        if (End?.IsTutorial ?? GameManager.isTutorial) tutorialResult?.Connection();
        else if (battleResult?.LastPost != null) battleResult.Connection();
        else Post();
    }

    // ---- interstitial ads ----

    public void LoadResultInterstitialOther() => MatchSession.LoadInterstitial("other");

    public void LoadResultInterstitial(bool isWin) => MatchSession.LoadInterstitial(isWin ? "win" : "lose");

    public void ShowResultInterstitial(bool isWin)
    {
        if (!adReady) return;
        isWinAd = isWin;
        SetWindow(loadingWindow, true);
        var battle = (End?.Mode ?? GameManager.gameMode) == GameManager.GameMode.Battle;
        _after(loadingTime, () => MatchSession.ShowInterstitial(!battle ? "other" : isWinAd ? "win" : "lose"));
    }

    public void OnAdLoaded() => adReady = true;
    public void OnAdClosed() => _closeLoadingNextFrame = true;
    public void OnAdFailedToLoad() => _closeLoadingNextFrame = true;

    /// <summary>The frame after an ad closed or failed: the loading notice goes and the waiting action runs.</summary>
    public void CheckAd()
    {
        if (!_closeLoadingNextFrame) return;
        _closeLoadingNextFrame = false;
        SetWindow(loadingWindow, false);
        adFinishAction?.Invoke();
    }

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}
