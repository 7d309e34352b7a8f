using Oche.Server.Storage;
using Oche.Wire.Rules;

namespace Oche.Server.Live;

/// <summary>A live battle's replay as the hub recorded it: each side's darts, cut into turns by the battle's rules.</summary>
internal static class LiveReplay
{
    /// <summary>The player texts of <paramref name="me"/> and of the other side; null when the battle is no live one or its record holds a text that is no throw.</summary>
    public static async Task<(string Mine, string Theirs)?> LogsAsync(IGameStore store, long battleId, string me, CancellationToken ct)
    {
        if (battleId <= 0 || me.Length == 0 || await store.GetLiveBindingAsync(battleId, ct) is not { } binding) return null;
        var throws = await store.GetThrowsAsync(battleId, ct);
        var mine = LiveRecord.Turns(binding.GameType, throws.Where(t => t.Thrower == me));
        var theirs = LiveRecord.Turns(binding.GameType, throws.Where(t => t.Thrower != me));
        if (mine is null || theirs is null || throws.Select(t => t.Thrower).Distinct().Count() > 2) return null;
        return (ThrowText.WritePlayer(mine), ThrowText.WritePlayer(theirs));
    }
}
