/*
 * Fetches the league ranking once when the screen starts and shows it as rows with a countdown to
 * the league's end. The answer fills the rows through the shared row helper, then sets the service
 * clock and the end time that each frame's countdown compares. A tapped row calls back with its
 * own entry, which starts a second request, and that answer opens the profile window. The stored
 * ranking answer gates the countdown: until it holds a list, the frame update does nothing.
 */
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>The ranking screen: the current league's list with the time left in it; a row opens that player's profile.</summary>
public sealed class RankingManager : Component
{
    public Text? leftTimeText;
    public RankingNode? rankingNodeBase;
    public readonly List<RankingNode> rankingNodeList = new();
    public LeagueRankingJson? leagueRankingJson;
    /// <summary>
    /// Stays at the earliest date-time until an answer sets it, or when its text does not parse;
    /// the countdown then shows zero.
    /// </summary>
    public DateTime endDatetime;
    public GameObject? timeObject;
    public GameObject? errorObject;
    public Window? loadingWindow;
    public Window? offlineWindow;
    /// <summary>
    /// True only while a profile request runs; loading the ranking does not set it.
    /// </summary>
    public bool isConnecting;
    public RankingDto? selectRankingDto;
    public ProfileWindow? profileWindow;

    /// <summary>The service time of the answer, followed on the device's clock.</summary>
    public readonly ServiceClock serviceTime = new();

    protected override void Start()
    {
        rankingNodeBase?.gameObject.SetActive(false);
        timeObject?.SetActive(false);
        errorObject?.SetActive(false);
        SetWindow(loadingWindow, true);
        LeagueClient.GetLeagueRanking(MainManager.User.GenerateId, Loaded, () =>
            {
                SetWindow(loadingWindow, false);
                errorObject?.SetActive(true);
            });
    }

    private void Loaded(LeagueRankingJson json)
    {
        SetWindow(loadingWindow, false);
        leagueRankingJson = json;
        if (json.rankingDtoList == null || rankingNodeBase == null)
        {
            errorObject?.SetActive(true);
            return;
        }
        timeObject?.SetActive(true);
        Rows.Fill(rankingNodeBase, rankingNodeList, json.rankingDtoList, (node, dto) => node.Initialize(dto));
        serviceTime.Set(json.serverDateTime);
        endDatetime = ServiceClock.Parse(json.endDatetime);
        if (LeagueLook.Is("profile") && json.rankingDtoList.Count > 0) ClickProfile(json.rankingDtoList[0]);
    }

    protected override void Update()
    {
        if (leagueRankingJson?.rankingDtoList == null || leftTimeText == null) return;
        // The seconds turn negative once the end has passed, so they are held at 0.
        leftTimeText.text = SaveData.ConvertTimeString(Math.Max(0, serviceTime.SecondsUntil(endDatetime)));
    }

    /// <summary>
    /// Taps during a running request are dropped, so both callbacks must clear the flag or no
    /// further profile could open. Position and trophies come from the tapped row's entry, the rest
    /// from the answer.
    /// </summary>
    public void ClickProfile(RankingDto dto)
    {
        if (isConnecting) return;
        isConnecting = true;
        selectRankingDto = dto;
        SetWindow(loadingWindow, true);
        LeagueClient.GetProfile(MainManager.User.GenerateId, dto.userId, json =>
            {
                SetWindow(loadingWindow, false);
                isConnecting = false;
                profileWindow?.Initialize(json, dto);
            }, () =>
            {
                isConnecting = false;
                SetWindow(loadingWindow, false);
                SetWindow(offlineWindow, true);
            });
    }

    public void ClickBack() => SceneChange.FadeInOut(GameSetup.Home);

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}

/// <summary>
/// Rows made from a hidden template: reused by index, copied under the template's parent when missing and
/// stacked downwards by the template's height (the parent grows to hold them, for its scroll view), surplus hidden.
/// </summary>
public static class Rows
{
    /// <summary>
    /// Keeps rows[i] showing items[i]. The list never shrinks: going from 5 items to 3 hides rows 3
    /// and 4, and a later, longer list reuses them.
    /// </summary>
    public static void Fill<TNode, TItem>(TNode template, List<TNode> rows, IReadOnlyList<TItem> items, Action<TNode, TItem> fill)
        where TNode : Component
    {
        var rect = template.GetComponent<RectTransform>();
        float height = rect?.sizeDelta.Y ?? 0f;
        var top = rect?.anchoredPosition ?? System.Numerics.Vector2.Zero;
        for (int i = 0; i < items.Count; i++)
        {
            if (i >= rows.Count)
            {
                var copy = Oche.Engine.Object.Instantiate(template.gameObject, template.transform.parent);
                copy.name = template.gameObject.name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var r = copy.GetComponent<RectTransform>();
                // Y points up, so lower rows subtract: with top −10 and height 80, row 2 sits at
                // −170. Set only on creation.
                if (r != null) r.anchoredPosition = top - new System.Numerics.Vector2(0, height * i);
                rows.Add(copy.GetComponent<TNode>()!);
            }
            fill(rows[i], items[i]);
            rows[i].gameObject.SetActive(true);
        }
        for (int i = items.Count; i < rows.Count; i++) rows[i].gameObject.SetActive(false);
        template.gameObject.SetActive(false);
        // With those figures 5 items need 400 + 10 = 410. The height only grows, so a shorter list
        // keeps the earlier size.
        if (template.transform.parent?.GetComponent<RectTransform>() is { } content && height > 0)
            content.sizeDelta = content.sizeDelta with { Y = Math.Max(content.sizeDelta.Y, height * items.Count - top.Y) };
    }
}
