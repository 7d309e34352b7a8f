using Oche.Engine;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>
/// How the matching window finds an opponent. <see cref="FindInternetMatch"/> is the one call it makes:
/// the live session manager puts its room search behind <see cref="LiveSearch"/> and falls back to
/// <see cref="LogBattle"/> itself; without it every search is a battle against a recorded opponent.
/// </summary>
public static class MatchSearch
{
    private sealed class State { public Action? live; public Action? cancel; }

    /// <summary>The live room search, when the live session exists.</summary>
    public static Action? LiveSearch { get => PerEngine.Get<State>().live; set => PerEngine.Get<State>().live = value; }

    /// <summary>Stops the live room search (the player cancelled): its room closes and it asks for nothing more.</summary>
    public static Action? CancelLive { get => PerEngine.Get<State>().cancel; set => PerEngine.Get<State>().cancel = value; }

    public static void Cancel() => CancelLive?.Invoke();

    public static void FindInternetMatch()
    {
        if (LiveSearch is { } live) { live(); return; }
        // No live session: the game type and the first throw are drawn here as a room would draw them.
        LogBattle(Oche.Engine.Random.Range(0, 2), Oche.Engine.Random.Range(0, 2) == 0);
    }

    /// <summary>Asks for a recorded opponent ("StartLogGame") and hands the terms to the matching window.</summary>
    public static JsonController<BattleInfoJson>? LogBattle(int gameType, bool isFirst)
    {
        var user = MainManager.User;
        if (!user.HasGenerateId) { MatchingWindow.FailedStatic(); return null; }
        return LeagueClient.StartLogGame(user.GenerateId, gameType, json =>
            {
                // Terms without a recorded opponent cannot be played.
                if (json.battleLog == null || string.IsNullOrEmpty(json.battleLog.user_throw))
                {
                    Debug.LogWarning("StartLogGame answered without a recorded opponent to play");
                    MatchingWindow.NoOpponentStatic();
                    return;
                }
                MatchingWindow.SuccessMatchingStatic(json, gameType, isFirst, (int)Match.GameManager.GameStatus.Log);
            }, MatchingWindow.FailedStatic);
    }
}
