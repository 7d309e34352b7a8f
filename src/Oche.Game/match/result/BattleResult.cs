using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Match;

/// <summary>
/// The end of a battle: posts its result ("FinishGame") through the result outbox, which keeps it until the
/// service has answered (sent again with back-off, and at the next start), and shows the league's answer in
/// the result window; after an attempt without an answer the retry window, whose retry sends it at once.
/// </summary>
public sealed class BattleResult : Component
{
    public ResultWindow? resultWindow;
    public Window? loadingWindow;
    public Window? errorWindow;
    /// <summary>Shows the service's reason for refusing the result, with the way home only.</summary>
    public Window? refusedWindow;
    public Text? refusedText;

    /// <summary>The service refused the result, with this reason; it is never sent again.</summary>
    public string? Refusal { get; private set; }

    /// <summary>A post is running (one at a time; a second tap on retry waits for it).</summary>
    public bool IsConnecting { get; private set; }

    /// <summary>The answer shown, once a post has succeeded.</summary>
    public BattleInfoJson? Answer { get; private set; }

    /// <summary>Posts a finished battle and shows its result when the answer comes.</summary>
    public void Post(MatchEnd end, PlayData play)
        => Post(Form(end.GameType, play, end.TotalScore, end.Status, MatchSession.Opponent));

    /// <summary>The result of a finished battle as "FinishGame" takes it.</summary>
    public static FinishGameForm Form(GameType gameType, PlayData play, int totalScore, GameManager.GameStatus status, MatchOpponent? opponent)
        => new(
            // A recorded opponent is named by its user id; the live session hands over its peer.
            OpponentId: status == GameManager.GameStatus.Log ? FinishGameForm.RecordedOpponent(opponent?.userId ?? 0) : opponent?.enemyId ?? "",
            GameType: (int)gameType,
            WinPlayer: play.winPlayer,
            FirstPlayer: play.firstPlayer,
            TotalScore: totalScore,
            TotalThrow: play.GetThrowCount(true),
            PlayerThrowLog: play.GetPlayThrowLog(true),
            OpponentThrowLog: play.GetPlayThrowLog(false),
            GameStatus: (int)status,
            BattleId: opponent?.battleId ?? -1,
            AppVer: Oche.Game.Service.Post.AppVerCode);

    /// <summary>The result last posted.</summary>
    public FinishGameForm? LastPost { get; private set; }

    private string? _kept;

    private void Post(FinishGameForm form)
    {
        if (IsConnecting) return;
        LastPost = form;
        // The outbox fills in the local id when it sends, so the kept post holds none.
        _kept = ResultOutbox.Add(ServiceActions.League, ServiceActions.FinishGame, FormKeys.GenerateId1, form.ToForm());
        // Kept on disk with the battle's history and statistics, written just before.
        PlayerPrefs.Save();
        ResultOutbox.Watch<BattleInfoJson>(_kept, this, Finished, Failed, Refused);
        Send();
    }

    /// <summary>The retry control: the same result at once (the service settles a battle once).</summary>
    public void Connection()
    {
        if (LastPost == null || Answer != null || Refusal != null) return;
        Send();
    }

    private void Send()
    {
        if (IsConnecting) return;
        IsConnecting = true;
        SetWindow(errorWindow, false);
        SetWindow(loadingWindow, true);
        if (_kept != null && ResultOutbox.SendNow(_kept)) return;
        if (_kept != null && ResultOutbox.Pending.Any(e => e.id == _kept))
        {
            // Kept but not sendable yet (no device id): the box sends it once it can.
            Failed();
            return;
        }
        // The box let it go: it was answered meanwhile, or refused (which sending again would not change).
        Failed();
    }

    private void Finished(BattleInfoJson json)
    {
        IsConnecting = false;
        if (Answer != null) return;
        Answer = json;
        // A retry sent in the background may be the one answered, with the retry window still up.
        SetWindow(errorWindow, false);
        SetWindow(loadingWindow, false);
        MainManager.Instance?.ShowBanner();
        resultWindow?.SetResult(LastPost!.GameType, LastPost.WinPlayer, json);
    }

    /// <summary>The service refused the result: its reason is shown with the way home, and nothing is retried.</summary>
    private void Refused(string reason)
    {
        IsConnecting = false;
        Refusal = reason;
        SetWindow(errorWindow, false);
        SetWindow(loadingWindow, false);
        if (refusedText != null) refusedText.text = reason;
        SetWindow(refusedWindow, true);
        // The unattended bot reads the reason, then takes the only way out, as a player would.
        if (Autoplay.Enabled) StartCoroutine(BotLeavesRefusal());
    }

    /// <summary>Seconds the unattended bot looks at a refused result before it goes home.</summary>
    public const float BotRefusalLook = 2f;

    private System.Collections.IEnumerator BotLeavesRefusal()
    {
        yield return new WaitForSecondsRealtime(BotRefusalLook);
        if (refusedWindow is { openFlag: true }) TutorialResultScreen.GoHome();
    }

    private void Failed()
    {
        if (Refusal != null) return;
        IsConnecting = false;
        SetWindow(errorWindow, true);
        SetWindow(loadingWindow, false);
    }

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}
