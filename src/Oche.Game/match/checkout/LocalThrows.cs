using Oche.Engine;
using Oche.Game.Player;
using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>The local player's recorded battles (the play history on this device) as legs for the shared figures.</summary>
public static class LocalThrows
{
    /// <summary>The newest <paramref name="max"/> battles of the play history, oldest first.</summary>
    public static List<PlayedLeg> Legs(int max = 200)
    {
        var legs = new List<PlayedLeg>();
        var all = SaveData.LoadPlayAllData();
        if (all == null) return legs;
        foreach (var json in all.playData.Skip(Math.Max(0, all.playData.Count - max)))
        {
            PlayData data;
            try { data = PlayData.FromJson(json); }
            catch (JsonReadException) { continue; }
            if (data.gameType is not (GameType.Game301 or GameType.CountUp)) continue;
            if (ThrowText.ReadPlayer(data.GetPlayThrowLog(true)) is not { } turns) continue;
            legs.Add(new PlayedLeg((int)data.gameType, turns.Select(t => (IReadOnlyList<Oche.Wire.Rules.Dart>)t).ToList()));
        }
        return legs;
    }

    /// <summary>The local player's spread for choosing routes, measured once per match scene.</summary>
    public static DartSpread Spread() => DartSpread.Of(DartSpread.ScoringDarts(Legs()));
}
