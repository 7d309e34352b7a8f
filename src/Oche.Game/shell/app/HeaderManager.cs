using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>
/// The header of the menu screens: name, rank, trophies and a coin count that runs to each new
/// balance. It reads the one league record and redraws when that changes.
/// </summary>
public sealed class HeaderManager : Component
{
    /// <summary>The coin count reaches a new balance in this time.</summary>
    public const float CountSeconds = 1f;

    public Text? coinText;
    public Text? trophyText;
    public Text? rankText;
    public Text? nameText;

    private sealed class State
    {
        public readonly CoinCount coins = new(CountSeconds);
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The coin count shown; shared, so it runs on from where it was on the next screen.</summary>
    public static int DispCoin
    {
        get => S.coins.Shown;
        set => S.coins.Set(value);
    }

    private IDisposable? _league;
    private bool _reported;

    protected override void Start()
    {
        _league = SaveData.SetUserLeagueAction(Show);
        SetText(rankText, "-");
        SetText(trophyText, "--");
        SetText(coinText, "----");
        SetName();
        if (SaveData.UserLeagueJson is { } record) Show(record);
    }

    protected override void OnDestroy() => _league?.Dispose();

    private void Show(UserLeagueJson record)
    {
        if (IsDestroyed || record.userLeague == null) return;
        SetText(rankText, Decimal(record.rank));
        SetText(trophyText, Decimal(record.userLeague.trophy));
        S.coins.RunTo(record.coin);
        _reported = false;
        DrawCoins();
    }

    public void SetName() => SetText(nameText, SaveData.UserName);

    public void ClickTutorial() => HomeManager.StartTutorial();

    protected override void Update()
    {
        if (SaveData.UserLeagueJson == null) return;
        var coins = S.coins;
        if (coins.Running || !_reported) DrawCoins();
    }

    private void DrawCoins()
    {
        var coins = S.coins;
        SetText(coinText, Decimal(coins.Step()));
        // Once the count has run to a new balance, the log says what the header shows.
        if (!coins.Running && !_reported)
        {
            _reported = true;
            Debug.Log($"HeaderManager : coin {coinText?.text}, trophies {trophyText?.text}, rank {rankText?.text}");
        }
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
