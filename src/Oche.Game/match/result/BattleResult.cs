using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Service;
using Oche.Game.Shell;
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

    /// <summary>The form of the last post, in the order it is sent.</summary>
    public object?[]? LastForm { get; private set; }

    /// <summary>Posts a finished battle of <paramref name="gm"/> and shows its result when the answer comes.</summary>
    public void Post(GameManager gm)
    {
        var rule = gm.rule;
        var play = gm.playData;
        if (rule == null || play == null) return;
        Post(Form(rule.gameType, play, rule.GetTotalScore(GameManager.playerTurn), GameManager.gameStatus, MatchSession.Opponent));
    }

    /// <summary>The fields of "FinishGame" for a finished battle, in their order.</summary>
    public static object?[] Form(GameType gameType, PlayData play, int totalScore, GameManager.GameStatus status, MatchOpponent? opponent)
    {
        bool log = status == GameManager.GameStatus.Log;
        return new object?[]
        {
            // The outbox fills in the local id when it sends, so the kept post holds none.
            "generate_id_1", "",
            // A recorded opponent is named by its user id; the live session hands over its peer.
            "generate_id_2", log ? (opponent?.userId ?? 0).ToString(CultureInfo.InvariantCulture) : opponent?.enemyId ?? "",
            "game_type", (int)gameType,
            "win_player", play.winPlayer ? 1 : 0,
            "first_player", play.firstPlayer ? 1 : 0,
            "total_score", totalScore,
            "total_throw", play.GetThrowCount(true),
            "player_throw_log", play.GetPlayThrowLog(true),
            "opponent_throw_log", play.GetPlayThrowLog(false),
            "game_status", (int)status,
            "battle_id", opponent?.battleId ?? -1,
            Oche.Game.Service.Post.AppVer, Oche.Game.Service.Post.AppVerCode,
        };
    }

    private const string Action = "FinishGame";
    private int _gameType;
    private bool _winPlayer;
    private string? _kept;

    private void Post(object?[] form)
    {
        if (IsConnecting) return;
        LastForm = form;
        _gameType = (int)form[5]!;
        _winPlayer = (int)form[7]! == 1;
        _kept = ResultOutbox.Add("League", Action, "generate_id_1", form);
        // Kept on disk with the battle's history and statistics, written just before.
        PlayerPrefs.Save();
        ResultOutbox.Watch<BattleInfoJson>(_kept, this, Finished, Failed, Refused);
        Send();
    }

    /// <summary>The retry control: the same result at once (the service settles a battle once).</summary>
    public void Connection()
    {
        if (LastForm == null || Answer != null || Refusal != null) return;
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
        resultWindow?.SetResult(_gameType, _winPlayer, json);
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
