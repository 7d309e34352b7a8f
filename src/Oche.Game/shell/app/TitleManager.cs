using System.Collections;
using Oche.Engine;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;

namespace Oche.Game.Shell;

/// <summary>The title screen: after a short wait, the tutorial match on a first run, the home screen after that.</summary>
public sealed class TitleManager : Component
{
    public const float WaitSeconds = 3f;

    /// <summary>Shown on this platform.</summary>
    public GameObject? androidObject;
    /// <summary>Meant for the other phone platform; hidden here.</summary>
    public GameObject? iosObject;

    /// <summary>Where the title went, once it has decided (tests and the log read it).</summary>
    public string? Decision { get; private set; }

    protected override void Start()
    {
        androidObject?.SetActive(true);
        iosObject?.SetActive(false);
        StartCoroutine(WaitAndGo());
    }

    private IEnumerator WaitAndGo()
    {
        yield return new WaitForSeconds(WaitSeconds);
        if (SaveData.Tutorial != 0)
        {
            Decision = GameSetup.Home;
            SceneChange.FadeInOut(GameSetup.Home);
        }
        else
        {
            Decision = GameSetup.Game;
            HomeManager.StartTutorial();
        }
        Debug.Log("TitleManager : " + Decision);
    }
}
