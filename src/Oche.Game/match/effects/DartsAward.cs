/*
 * Turns the darts of one turn into at most one award. Judge gathers the total and two flags in a
 * single pass, then tests the awards in a fixed order where the first match returns. CounterOf
 * maps that result to a statistics index, which GameManager.CheckDartsEffect uses to raise the
 * player's counter.
 */
namespace Oche.Game.Match;

/// <summary>The banner a closing turn earns.</summary>
public enum DartsAward { None, Burst, ThreeInTheBlack, Ton80, ThreeInABed, HatTrick, HighTon, LowTon }

/// <summary>The award rules over a turn's darts, first match wins.</summary>
public static class DartsAwardCheck
{
    public static DartsAward Judge(IReadOnlyList<ThrowLog> darts, bool isBurst)
    {
        if (darts.Count == 0) return DartsAward.None;
        if (isBurst) return DartsAward.Burst;
        // Both flags start true and are only ever cleared; same compares neighbouring darts, so
        // the first dart's kind can stand for the whole turn.
        bool same = true, allBulls = true;
        int total = 0;
        for (int i = 0; i < darts.Count; i++)
        {
            var d = darts[i];
            total += d.score;
            if (d.fieldType != FieldType.INNERBULL && d.fieldType != FieldType.OUTERBULL) allBulls = false;
            if (i + 1 < darts.Count)
            {
                var n = darts[i + 1];
                if (!Oche.Game.Online.RecordManager.ComparePlayThrowData(d, n)) same = false;
            }
        }
        var first = darts[0].fieldType;
        if (same && first == FieldType.INNERBULL) return DartsAward.ThreeInTheBlack;
        // Tested before the bed rule, because three treble 20s (3 × 60 = 180) satisfy both.
        if (total >= 180) return DartsAward.Ton80;
        if (same && (first == FieldType.DOUBLE || first == FieldType.TRIPLE)) return DartsAward.ThreeInABed;
        if (allBulls) return DartsAward.HatTrick;
        if (total >= 150) return DartsAward.HighTon;
        if (total >= 100) return DartsAward.LowTon;
        return DartsAward.None;
    }

    /// <summary>The statistics counter an award adds to (index of <c>PlayLogManager.IntData</c>), or −1.</summary>
    public static int CounterOf(DartsAward a) => a switch
    {
        DartsAward.LowTon => 0,
        DartsAward.HighTon => 1,
        DartsAward.HatTrick => 2,
        DartsAward.ThreeInABed => 3,
        DartsAward.ThreeInTheBlack => 4,
        DartsAward.Ton80 => 5,
        _ => -1,
    };
}
