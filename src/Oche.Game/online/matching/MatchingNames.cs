using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>The players the matching window shows while it searches: names players pick, figures near the player's own.</summary>
public static class MatchingNames
{
    /// <summary>Share of names drawn from the player's own language; the rest come from the other list (the league is shared).</summary>
    public const float OwnLanguageShare = 0.75f;

    public static IEnumerable<string> All => RandomNames.English.Concat(RandomNames.Japanese);

    /// <summary>A name from the lists, trophies within ±20 % of <paramref name="trophy"/> (at least 0) and a rank within one of <paramref name="rank"/> (at least 1).</summary>
    public static (string name, int trophy, int rank) Candidate(int trophy, int rank, bool japanese)
    {
        bool own = Oche.Engine.Random.value < OwnLanguageShare;
        var list = japanese == own ? RandomNames.Japanese : RandomNames.English;
        var name = list[Oche.Engine.Random.Range(0, list.Count)];
        int spread = Math.Max(5, trophy / 5);
        int t = Math.Max(0, trophy + Oche.Engine.Random.Range(-spread, spread + 1));
        int r = Math.Max(1, rank + Oche.Engine.Random.Range(-1, 2));
        return (name, t, r);
    }
}
