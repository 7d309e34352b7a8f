using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Wire.Live;

namespace Oche.Game.Online;

/// <summary>
/// The watch list: the live battles in progress, asked of the hub again every few seconds; a tap on one
/// opens it in the watched view. With <see cref="WatchSession.AutoWatch"/> the first battle listed is opened.
/// </summary>
public sealed class WatchListManager : Component
{
    /// <summary>Seconds between two listings.</summary>
    public const float RefreshSeconds = 3f;
    public const int Shown = 10;

    public WatchRow? rowTemplate;
    public readonly List<WatchRow> rows = new();
    public GameObject? emptyObject, errorObject, loadingObject;

    private Task<IReadOnlyList<LiveBattleSnapshot>>? listing;
    private Task<WatchStart>? opening;
    private float nextListing;
    private bool leaving, autoOpened;

    protected override void Start()
    {
        WatchSession.HoldRealTime(true);
        rowTemplate?.gameObject.SetActive(false);
        emptyObject?.SetActive(false);
        errorObject?.SetActive(false);
        loadingObject?.SetActive(true);
    }

    protected override void OnDestroy() => WatchSession.HoldRealTime(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { ClickBack(); return; }
        // A scene change asked for while this screen still fades in would be lost.
        if (leaving || SceneLoader.IsActive) return;
        if (opening is { IsCompleted: true } o)
        {
            opening = null;
            if (o.IsCompletedSuccessfully) { leaving = true; WatchSession.Begin(o.Result); return; }
            // Ended meanwhile, or refused (too many watchers): the list is asked again.
            Debug.Log($"Watch : the battle could not be opened: {o.Exception?.GetBaseException().Message}");
            nextListing = 0;
        }
        if (listing is { IsCompleted: true } l)
        {
            listing = null;
            loadingObject?.SetActive(false);
            errorObject?.SetActive(!l.IsCompletedSuccessfully);
            var battles = l.IsCompletedSuccessfully ? l.Result : [];
            if (!l.IsCompletedSuccessfully) Debug.Log($"Watch : the list could not be loaded: {l.Exception?.GetBaseException().Message}");
            emptyObject?.SetActive(l.IsCompletedSuccessfully && battles.Count == 0);
            if (rowTemplate != null) Rows.Fill(rowTemplate, rows, battles, (row, b) => row.Initialize(b, this));
            if (battles.Count > 0 && opening == null && WatchSession.AutoWatch && !autoOpened) { autoOpened = true; Open(battles[0]); }
        }
        nextListing -= Time.unscaledDeltaTime;
        if (listing == null && opening == null && nextListing <= 0)
        {
            nextListing = RefreshSeconds;
            listing = WatchSession.Live.BattlesAsync(Shown);
        }
    }

    public void Open(LiveBattleSnapshot battle)
    {
        if (opening != null || leaving) return;
        Debug.Log($"Watch : opens battle {battle.battleId.ToString(CultureInfo.InvariantCulture)}");
        opening = WatchSession.Live.WatchAsync(battle.battleId);
    }

    public void ClickBack()
    {
        if (leaving) return;
        leaving = true;
        WatchSession.Close();
        SceneChange.FadeInOut(GameSetup.Home);
    }
}

/// <summary>One battle of the watch list: both players (name, rank, rating when they have one, score), the game type and round.</summary>
public sealed class WatchRow : Component
{
    public Text? gameText, firstName, firstInfo, firstScore, secondName, secondInfo, secondScore;
    private LiveBattleSnapshot? battle;
    private WatchListManager? list;

    public void Initialize(LiveBattleSnapshot b, WatchListManager owner)
    {
        battle = b;
        list = owner;
        if (gameText != null) gameText.text = Texts.Format("watch_game", b.gameType == 0 ? "01 GAMES" : "COUNT UP", b.round, Oche.Wire.Rules.MatchRules.Rounds);
        Side(firstName, firstInfo, firstScore, b.first);
        Side(secondName, secondInfo, secondScore, b.second);
    }

    private static void Side(Text? name, Text? info, Text? score, LiveBattleSide s)
    {
        if (name != null) name.text = RankingNode.DisplayName(s.name);
        if (info != null) info.text = s.rating is { } r ? Texts.Format("watch_rank_rating", s.rank, r) : Texts.Format("watch_rank", s.rank);
        if (score != null) score.text = s.score.ToString(CultureInfo.InvariantCulture);
    }

    public void Click()
    {
        if (battle != null) list?.Open(battle);
    }
}
