using System.Collections;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>
/// The home screen at this stage: the player's league record (for the header), the tutorial button
/// and the way to the practice list. The league display and bonuses join it with the league.
/// </summary>
public sealed class HomeManager : Component
{
    /// <summary>Real seconds between two tries of a start-up request that failed.</summary>
    public const float RetrySeconds = 10f;

    public bool isLoadUserLeague;

    protected override void Start()
    {
        GetUserLeague(1, 1, _ => isLoadUserLeague = true, () => StartCoroutine(UpdateGetUserLeague()));
    }

    // Tried again until a record is stored; every answer that arrives is stored.
    private IEnumerator UpdateGetUserLeague()
    {
        while (SaveData.UserLeagueJson == null)
        {
            GetUserLeague(1, 1, _ => isLoadUserLeague = true, null);
            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
    }

    /// <summary>
    /// Asks for the player's league record; a record with its league is stored (which tells the
    /// header and the other listeners) before <paramref name="successAction"/> gets it.
    /// </summary>
    public static JsonController<UserLeagueJson>? GetUserLeague(int getPresent, int updateLeague,
        Action<UserLeagueJson>? successAction, Action? failedAction)
    {
        var user = MainManager.User;
        // Before the first registration there is no league to ask about.
        if (!user.HasGenerateId) { failedAction?.Invoke(); return null; }
        return new JsonController<UserLeagueJson>(Url.League("GetUserLeague"), json =>
            {
                if (json.userLeague == null) return;
                SaveData.SetUserLeague(json);
                successAction?.Invoke(json);
            }, failedAction,
            Post.GenerateId, user.GenerateId,
            "get_present", getPresent,
            "update_league", updateLeague);
    }

    /// <summary>Sets up the tutorial match for the match controller and goes to the match scene.</summary>
    public static void StartTutorial()
    {
        GameManager.SetTutorialSettings();
        SceneChange.FadeInOut(GameSetup.Game);
    }

    public void ClickTutorial() => StartTutorial();

    public void ClickPractice() => SceneChange.FadeInOut(GameSetup.PracticeSelect);
}
