using Oche.Game.Service;

namespace Oche.Game.Online;

/// <summary>
/// Developer option for looking at one league screen (screenshots): keeps a passing screen in view or
/// opens one that needs a tap. "matching": the matching window stays after the draw instead of going to
/// the match; "result": the bot stays on the battle result (no rating prompt or interstitial over it); "ranking": the home screen goes on to the ranking
/// once it has loaded; "profile": that, and the ranking opens its first row; "figures": that, and the
/// profile opens its figures and heat map.
/// </summary>
public static class LeagueLook
{
    public static readonly IReadOnlyList<string> Kinds = new[] { "matching", "result", "ranking", "profile", "figures" };

    private sealed class State { public string? look; }

    /// <summary>The screen to keep in view on this engine; null in normal play.</summary>
    public static string? Look { get => PerEngine.Get<State>().look; set => PerEngine.Get<State>().look = value; }

    public static bool Is(string kind) => Look == kind || (kind == "profile" && Look == "figures");
}
