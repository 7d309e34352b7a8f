using Oche.Engine;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Match;

/// <summary>
/// The end of the tutorial match: posts its result ("FinishTutorialGame"), registering the device
/// first when it has no id yet, and shows the result window; on failure the retry window.
/// The match controller hands the finished tutorial over with <see cref="Show"/>.
/// </summary>
public sealed class TutorialResult : Component
{
    public ResultWindow? resultWindow;
    public Window? loadingWindow;
    public Window? tutorialErrorWindow;

    /// <summary>The tutorial's total (Count-Up points) and the darts the local player threw.</summary>
    public int totalScore;
    public int totalThrow;
    /// <summary>Turn number of the local player; the tutorial player throws first.</summary>
    public int playerTurn = 1;
    /// <summary>The screen sleep time-out the match replaced with "never sleep"; put back once the result shows.</summary>
    public int? sleepTime;

    /// <summary>A request is running (one at a time).</summary>
    public bool IsConnecting { get; private set; }

    /// <summary>The answer shown, once the post has succeeded.</summary>
    public UserLeagueJson? Answer { get; private set; }

    /// <summary>Called by the match controller when the tutorial match has ended.</summary>
    public void Show(int score, int thrown)
    {
        totalScore = score;
        totalThrow = thrown;
        if (SaveData.Tutorial > 0)
        {
            // Played before: the result comes from the saved record and nothing is posted.
            RestoreSleep();
            resultWindow?.SetTutorialResult(SaveData.UserLeagueJson);
            return;
        }
        SaveData.Tutorial = 1;
        // The result is kept until the service answers it, and flushed together with the phase: a game that
        // dies or loses the service now sends it again at the next start instead of never.
        _kept = ResultOutbox.Find(Action) ?? ResultOutbox.Add(ServiceActions.League, Action, FormKeys.GenerateId,
            new FinishTutorialGameForm(GameType: 1, WinPlayer: true, FirstPlayer: playerTurn, totalScore, totalThrow, Post.AppVerCode).ToForm());
        PlayerPrefs.Save();
        ResultOutbox.Watch<UserLeagueJson>(_kept, this, Finished, Failed);
        TutorialConnection();
    }

    private const string Action = ServiceActions.FinishTutorialGame;
    private string? _kept;

    /// <summary>The retry control of the error window.</summary>
    public void Connection() => TutorialConnection();

    public void TutorialConnection()
    {
        if (IsConnecting) return;
        SetWindow(tutorialErrorWindow, false);
        SetWindow(loadingWindow, true);
        IsConnecting = true;

        var user = MainManager.User;
        if (!user.HasGenerateId)
        {
            MainManager.RegisterDevice(_ =>
            {
                IsConnecting = false;
                TutorialConnection();
            }, Failed);
            return;
        }

        // Sent from the box, which also sends it again with back-off while no answer came.
        if (_kept == null || !ResultOutbox.SendNow(_kept))
        {
            if (Answer == null) Failed();
        }
    }

    private void Finished(UserLeagueJson json)
    {
        IsConnecting = false;
        Answer = json;
        RestoreSleep();
        MainManager.Instance?.ShowBanner();
        // A retry sent in the background may be the one answered, with the retry window still up.
        SetWindow(tutorialErrorWindow, false);
        SetWindow(loadingWindow, false);
        SaveData.SetUserLeague(json);
        resultWindow?.SetTutorialResult(json);
    }

    private void Failed()
    {
        IsConnecting = false;
        SetWindow(tutorialErrorWindow, true);
        SetWindow(loadingWindow, false);
    }

    private void RestoreSleep()
    {
        if (sleepTime is { } t) Screen.sleepTimeout = t;
    }

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}
