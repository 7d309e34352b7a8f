using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>
/// The live battle result's rematch offer: once the result stands and both players are still in the room,
/// "Rematch" beside the way out (as after a battle against the computer) and a line with the seconds left
/// and what the other player did. The handshake itself is <see cref="LiveRematch"/>'s.
/// </summary>
public sealed class RematchOffer : Component
{
    public ResultWindow? result;
    public BattleResult? battle;
    public Button? rematchButton;
    public RectTransform? exitButton;
    public Text? status;

    /// <summary>Seconds the unattended bot looks at the offer before it accepts, and at its end before it leaves.</summary>
    public const float BotLook = 1.5f;

    public enum Phase { Waiting, Open, Going, Over }
    public Phase phase { get; private set; }

    private float _deadline, _botAt = -1, _leaveAt = -1;
    private bool _answered, _timeSent, _held, _showsAccept;
    private Color _exitColor = Palette.Accent;
    private string _opponent = "";
    private float _exitWidth = 160;

    private static float Now => Time.realtimeSinceStartup;

    /// <summary>Seconds left to accept, as shown (whole seconds, rounded up).</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, _deadline - Now));

    /// <summary>The offer stands and the opponent has accepted it (the picture of <c>--screenshot-at rematch</c>).</summary>
    public bool OpenWithOpponentsAccept => phase == Phase.Open && _showsAccept;

    /// <summary>The unattended bot stays on the result while an offer it takes stands.</summary>
    public bool HoldsExit()
    {
        var holds = phase == Phase.Going || (phase == Phase.Open && (_answered || _botAt >= 0))
                    || (phase == Phase.Waiting && LiveRematch.BotAccepts && LiveRematch.Possible);
        _held |= holds;
        return holds;
    }

    protected override void Update()
    {
        switch (phase)
        {
            case Phase.Waiting:
                if (result is not { IsShown: true } || battle?.Answer == null) return;
                if (!LiveRematch.Possible || LiveRematch.Ended != LiveRematch.End.None) { Close(LiveRematch.Ended); return; }
                Open();
                break;
            case Phase.Open:
                Step();
                break;
            case Phase.Going:
                if (LiveRematch.Ended == LiveRematch.End.Failed) Close(LiveRematch.End.Failed);
                break;
            case Phase.Over:
                if (_leaveAt >= 0 && Now >= _leaveAt)
                {
                    _leaveAt = -1;
                    result?.ClickExit();
                }
                break;
        }
    }

    private void Open()
    {
        phase = Phase.Open;
        _deadline = Now + LiveRematch.OfferSeconds;
        _opponent = MatchSession.Opponent?.enemyName is { Length: > 0 } n ? n : PlayerTexts.Unnamed;
        rematchButton?.gameObject.SetActive(true);
        if (rematchButton != null) rematchButton.interactable = true;
        // Both buttons of one width side by side, the rematch in the accent and the way out plain, as in the computer battle's result.
        Place(exitButton, 78, 140, Palette.PanelLight);
        status?.gameObject.SetActive(true);
        if (result is { autoExit: true } && LiveRematch.BotAccepts) _botAt = Now + BotLook;
        Debug.Log("Live : a rematch is offered");
        Step();
    }

    private void Step()
    {
        if (LiveRematch.Going)
        {
            phase = Phase.Going;
            rematchButton?.gameObject.SetActive(false);
            Show(Localization.GetText("m_rematch_go"));
            return;
        }
        if (LiveRematch.Ended != LiveRematch.End.None) { Close(LiveRematch.Ended); return; }
        if (!LiveRematch.Possible)
        {
            LiveRematch.OpponentLeft();
            Close(LiveRematch.End.Left);
            return;
        }
        if (_botAt >= 0 && Now >= _botAt)
        {
            _botAt = -1;
            ClickRematch();
        }
        var left = SecondsLeft;
        // This device's time is up: it says so and the host's word ends the offer for both; should that word
        // never come, the offer ends here a little later all the same.
        if (left == 0 && !_timeSent) { _timeSent = true; LiveRematch.DeclineOffer(timedOut: true); }
        if (Now > _deadline + 3f) { Close(LiveRematch.End.TimedOut); return; }
        var seconds = left.ToString(CultureInfo.InvariantCulture);
        _showsAccept = !_answered && LiveRematch.OpponentAccepted;
        Show(_answered ? Format("m_rematch_waiting", _opponent, seconds)
            : LiveRematch.OpponentAccepted ? Format("m_rematch_wanted", _opponent, seconds)
            : Format("m_rematch_offer", seconds));
    }

    /// <summary>The offer's "Rematch": this player accepts.</summary>
    public void ClickRematch()
    {
        if (phase != Phase.Open || _answered) return;
        _answered = true;
        if (rematchButton != null) rematchButton.interactable = false;
        LiveRematch.AcceptOffer();
    }

    private void Close(LiveRematch.End end)
    {
        phase = Phase.Over;
        _showsAccept = false;
        rematchButton?.gameObject.SetActive(false);
        Place(exitButton, 0, _exitWidth, _exitColor);
        var word = end switch
        {
            LiveRematch.End.Declined when LiveRematch.EndedByOpponent => Format("m_rematch_declined", _opponent),
            LiveRematch.End.Declined => "",
            LiveRematch.End.TimedOut => Localization.GetText("m_rematch_time"),
            LiveRematch.End.Left => Format("m_rematch_left", _opponent.Length > 0 ? _opponent : MatchSession.Opponent?.enemyName ?? ""),
            LiveRematch.End.Failed => Localization.GetText("m_rematch_failed"),
            _ => "",
        };
        if (word.Length > 0) Show(word);
        else status?.gameObject.SetActive(false);
        if (end != LiveRematch.End.None) Debug.Log($"Live : rematch offer over ({end})");
        // The bot held the result for the offer: it leaves now, after a look, as it would have.
        if (_held && result is { autoExit: true }) _leaveAt = Now + BotLook;
    }

    private static void Place(RectTransform? button, float x, float width, Color color)
    {
        if (button == null) return;
        button.anchoredPosition = new Vector2(x, button.anchoredPosition.Y);
        button.sizeDelta = new Vector2(width, button.sizeDelta.Y);
        if (button.GetComponent<Image>() is { } image) image.color = color;
    }

    private void Show(string text)
    {
        if (status == null) return;
        status.gameObject.SetActive(true);
        status.text = text;
    }

    private static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Localization.GetText(key), args);

    /// <summary>Adds the offer to a battle result window: "Rematch" left of its exit (hidden until an offer stands) and the line above them.</summary>
    public static RematchOffer Build(ResultWindow result, BattleResult? battle)
    {
        var offer = result.gameObject.AddComponent<RematchOffer>();
        offer.result = result;
        offer.battle = battle;
        var exit = result.window?.transform.FindDeep("ExitButton");
        var panel = exit?.parent ?? result.window?.transform;
        if (panel == null) return offer;
        offer.exitButton = exit?.GetComponent<RectTransform>();
        offer._exitWidth = offer.exitButton?.sizeDelta.X ?? 160;
        if (offer.exitButton?.GetComponent<Image>() is { } exitImage) offer._exitColor = exitImage.color;
        offer.rematchButton = ScreenBuilder.Button(panel, "RematchButton", "m_rematch", new Vector2(0.5f, 0f), new Vector2(140, Spacing.Button), new Vector2(-78, 48),
            offer.ClickRematch, Palette.Accent, TypeSize.Body, "m_rematch");
        offer.rematchButton.gameObject.SetActive(false);
        offer.status = ScreenBuilder.Label(panel, "RematchStatus", "", TypeSize.Small, new Vector2(0.5f, 0f), new Vector2(0, 81), new Vector2(344, 20), color: Palette.Gold);
        offer.status.gameObject.SetActive(false);
        result.holdExit = offer.HoldsExit;
        return offer;
    }
}
