using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Scenes;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>Starts the "Game" scene headless with chosen match settings.</summary>
public static class MatchHost
{
    public static TestHost Start(GameManager.GameMode mode, int typeId, int playerTurn = 1, bool tutorial = false,
                                 bool autoplay = false, float skill = 0.8f, int seed = 7, int tutorialState = 2,
                                 Action<EngineHost>? more = null)
    {
        var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            GameManager.gameMode = mode;
            GameManager.typeId = typeId;
            GameManager.playerTurn = playerTurn;
            GameManager.isTutorial = tutorial;
            GameManager.gameStatus = GameManager.GameStatus.Log;
            PlayerPrefs.SetInt(Oche.Game.Player.SaveData.TutorialKey, tutorialState);
            if (autoplay) { Autoplay.Enabled = true; Autoplay.Skill = skill; }
            more?.Invoke(e);
        }, scene: GameSetup.Game, seed: seed);
        host.Frame(); // the controller starts in the first frame
        return host;
    }

    public static GameManager Manager(this TestHost host) => host.Get<GameManager>("GameManager");
    public static ThrowManager Thrower(this TestHost host) => host.Get<ThrowManager>("GameManager");

    /// <summary>Runs until the local player holds a dart.</summary>
    public static void UntilHolding(this TestHost host)
        => host.RunUntil(() => host.Manager().IsWaitingForPlayerDart, "the local player holds a dart", 60 * 30);

    /// <summary>Presses, moves up in even steps and releases with a last-frame movement of <paramref name="lastStep"/>.</summary>
    public static void Flick(this TestHost host, Vector2 from, Vector2 to, int frames, Vector2 lastStep, int holdFrames = 0)
    {
        var b = host.Backend;
        b.SetPointer(from, true);
        host.Frame();
        for (int i = 1; i <= frames; i++)
        {
            b.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            host.Frame();
        }
        // The finger rests at the end for a while before letting go.
        for (int i = 0; i < holdFrames; i++) host.Frame();
        b.SetPointer(to + lastStep, false);
        host.Frame();
    }
}

public static class MatchDriving
{
    /// <summary>Sends the held dart on a recorded flight to a chosen segment: the real flight, pop-up and rule, without aiming.</summary>
    public static void ThrowHeldAt(this TestHost host, int scoreBase, FieldType type, Vector2 pos)
    {
        host.UntilHolding();
        var tm = host.Thrower();
        var dart = tm.throwDartObject!;
        tm.throwDartObject = null;
        dart.StartLogThrow(new ThrowLog(scoreBase, type, pos), false);
    }
}
