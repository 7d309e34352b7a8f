using Oche.Game.Match;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>
/// The match's rating prompt link: it asks the prompt of the match scene now loaded. Each match scene
/// builds its own prompt (the check runs once per prompt), so the link is filled once, at start.
/// </summary>
public sealed class RatePromptLink : IRatePrompt
{
    private sealed class State { public SecondRateDialog? current; }

    /// <summary>The prompt of the loaded match scene; set by the scene builder.</summary>
    public static SecondRateDialog? Current { get => PerEngine.Get<State>().current; set => PerEngine.Get<State>().current = value; }

    public bool Show(bool isLose) => Current is { IsDestroyed: false } prompt && prompt.Show(isLose);
}
