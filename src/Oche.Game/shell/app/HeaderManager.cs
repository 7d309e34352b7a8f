using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>The header of the menu screens: name, rank, trophies and a coin count that runs to each new balance.</summary>
public sealed class HeaderManager : Component
{
    /// <summary>The coin count reaches a new balance in about this many frames.</summary>
    public const int DispFrame = 60;

    public Text? coinText;
    public Text? trophyText;
    public Text? rankText;
    public Text? nameText;

    public int coinNumPrev;
    public int addNum;

    private sealed class State
    {
        public UserLeagueJson? json;
        public int dispCoin;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The last league record any header received.</summary>
    public static UserLeagueJson? json { get => S.json; set => S.json = value; }

    /// <summary>The coin count shown; shared, so it runs on from where it was on the next screen.</summary>
    public static int DispCoin { get => S.dispCoin; set => S.dispCoin = value; }

    protected override void Start()
    {
        SaveData.SetUserLeagueAction(OnUserLeague);
        SetText(rankText, "-");
        SetText(trophyText, "--");
        SetText(coinText, "----");
        SetName();
    }

    private static void OnUserLeague(UserLeagueJson record)
    {
        if (record.userLeague != null) json = record;
    }

    public void SetName() => SetText(nameText, SaveData.UserName);

    public void ClickTutorial() => HomeManager.StartTutorial();

    protected override void Update()
    {
        var record = json;
        if (record == null) return;
        int before = DispCoin;
        StepCoin(record.coin);
        SetText(rankText, Decimal(record.rank));
        SetText(trophyText, Decimal(record.userLeague?.trophy ?? 0));
        // Once the count has run to a new balance, the log says what the header shows.
        if (DispCoin == record.coin && (before != DispCoin || !_reported))
        {
            _reported = true;
            Debug.Log($"HeaderManager : coin {coinText?.text}, trophies {trophyText?.text}, rank {rankText?.text}");
        }
    }

    private bool _reported;

    private void StepCoin(int target)
    {
        if (target != coinNumPrev)
        {
            coinNumPrev = target;
            addNum = Math.Abs(target - DispCoin) / DispFrame;
        }
        if (addNum < 1) addNum = 1;
        int shown = DispCoin;
        shown = shown < target ? Math.Min(target, shown + addNum) : Math.Max(target, shown - addNum);
        DispCoin = shown;
        SetText(coinText, Decimal(shown));
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
