/*
 * Checks the board's geometry against the darts and the aim that depend on it, then the awards for
 * a turn. Board builds a scene with just the board model and sorts its fields for aiming; FieldAt
 * sweeps a dart-sized sphere at the board to find the field under a point. Recorded tutorial
 * positions must lie in the segment stored with them, and the computer's aim must pick fields by
 * score and rank. The award tests need no scene and only judge lists of throws.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;

namespace Oche.Game.Tests.MatchPlay;

public class BoardAimTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the fields belong to its scene and
    /// are of use only while it runs.
    /// </summary>
    private static (TestHost host, List<DartField> fields) Board()
    {
        var host = TestHost.Start(e => e.Scenes.Register("B", 0, _ => BoardModel.Build()), scene: "B");
        var fields = GameObject.FindObjectOfType<DartBoard>()!.Initialize().ToList();
        // Sorts the list in place, highest score first. The aim walks the list from the front, so
        // it needs this order.
        OpponentAim.SortForAim(fields);
        return (host, fields);
    }

    /// <summary>
    /// Sweeps from depth 30 down to -30 against the board layer only, and gives null when nothing
    /// is hit. The sphere has the dart's own sweep radius, so a point close to a wire is judged
    /// with the dart's thickness.
    /// </summary>
    private static DartField? FieldAt(Vector2 p)
    {
        var from = new Vector3(p, 30f);
        return Physics.SphereCast(from, Dart.SweepRadius, -Vector3.UnitZ, out var hit, 60f, DartBoard.BoardLayerMask)
            ? hit.collider!.GetComponent<DartField>() : null;
    }

    [Fact]
    public void Every_tutorial_record_position_lies_in_the_segment_it_was_recorded_with()
    {
        var (host, _) = Board();
        using (host)
        {
            var rounds = TutorialRecord.LoadOpponentRounds();
            Assert.Equal(2, rounds.Length);
            // The fixed position for the first tutorial dart is checked along with the recorded
            // ones and must lie in the treble 20.
            var darts = rounds.SelectMany(r => r.throwLogs).Append(new ThrowLog(20, FieldType.TRIPLE, ThrowManager.TutorialFirstHit));
            foreach (var d in darts)
            {
                var f = FieldAt(d.hitPos);
                Assert.NotNull(f);
                Assert.True((f!.scoreBase, f.fieldType) == (d.scoreBase, d.fieldType),
                    $"{d.ToLog()} lies in {f.gameObject.name} ({f.scoreBase} {f.fieldType})");
            }
        }
    }

    [Theory]
    // remaining points, opponent rank → the aim point is that field's (rank 20 always takes the first candidate)
    [InlineData(999, 20, 20, FieldType.TRIPLE)]
    [InlineData(32, 20, 16, FieldType.DOUBLE)]
    [InlineData(50, 20, 50, FieldType.INNERBULL)]
    [InlineData(1, 20, 1, FieldType.SINGLE)]
    public void Computer_aim_walks_the_fields_from_the_most_valuable_that_fits(int need, int rank, int scoreBase, FieldType type)
    {
        var (host, fields) = Board();
        using (host)
        {
            var aim = OpponentAim.GetDartsFieldPosition(fields, need, rank);
            // The first field that fits is also the most valuable one. With 32 left, the treble 11
            // (33) is too much and the treble 10 gives only 30, so the double 16 comes first.
            var expected = fields.First(f => f.score <= need);
            Assert.Equal(expected.localPos, aim);
            Assert.Equal(scoreBase, expected.scoreBase);
            // Both bulls score 50, so the sort may put either of them first.
            if (type != FieldType.INNERBULL) Assert.Equal(type, expected.fieldType);
            else Assert.Contains(expected.fieldType, new[] { FieldType.INNERBULL, FieldType.OUTERBULL });
            Assert.Equal(FieldType.OUT, fields[^1].fieldType);
        }
    }

    [Fact]
    public void Rank_zero_never_takes_the_first_candidate_and_disperses_up_to_ten_units()
    {
        var (host, fields) = Board();
        using (host)
        {
            float longest = 0;
            for (int i = 0; i < 400; i++)
            {
                // Rank 0 must pass over the best field even when it fits. The choice is random,
                // hence the many draws.
                Assert.NotEqual(fields[0].localPos, OpponentAim.GetDartsFieldPosition(fields, 999, 0));
                longest = MathF.Max(longest, OpponentAim.GetLength(0));
            }
            // Tests the limit from both sides: no draw may pass 10, and at least one of the 400
            // must reach 9, so the spread is really used.
            Assert.InRange(longest, 9f, 10f);
            // A higher rank scatters less: at rank 4 the limit is 4.
            Assert.InRange(Enumerable.Range(0, 400).Max(_ => OpponentAim.GetLength(4)), 3.5f, 4f);
        }
    }
}

public class AwardTests
{
    /// <summary>
    /// The position is the same for all darts, so the rows differ only in base score and field
    /// type.
    /// </summary>
    private static ThrowLog D(int b, FieldType t) => new(b, t, Vector2.Zero);

    /// <summary>
    /// Several rows meet more than one condition and so fix the order of the checks. Three treble
    /// 20s are also three in one bed but give Ton80; three treble 19s make 171 yet give
    /// ThreeInABed, not HighTon. Without a bed, 60 + 60 + 57 = 177 is a HighTon and 60 + 60 + 20 =
    /// 140 a LowTon. Three single 20s earn nothing. A bust overrides even a Ton80, but not when no
    /// dart was thrown.
    /// </summary>
    public static TheoryData<ThrowLog[], bool, DartsAward> Turns => new()
    {
        { new[] { D(50, FieldType.INNERBULL), D(50, FieldType.INNERBULL), D(50, FieldType.INNERBULL) }, false, DartsAward.ThreeInTheBlack },
        { new[] { D(20, FieldType.TRIPLE), D(20, FieldType.TRIPLE), D(20, FieldType.TRIPLE) }, false, DartsAward.Ton80 },
        { new[] { D(19, FieldType.TRIPLE), D(19, FieldType.TRIPLE), D(19, FieldType.TRIPLE) }, false, DartsAward.ThreeInABed },
        { new[] { D(20, FieldType.DOUBLE), D(20, FieldType.DOUBLE), D(20, FieldType.DOUBLE) }, false, DartsAward.ThreeInABed },
        { new[] { D(50, FieldType.OUTERBULL), D(50, FieldType.OUTERBULL), D(50, FieldType.OUTERBULL) }, false, DartsAward.HatTrick },
        { new[] { D(50, FieldType.OUTERBULL), D(50, FieldType.INNERBULL), D(50, FieldType.OUTERBULL) }, false, DartsAward.HatTrick },
        { new[] { D(20, FieldType.TRIPLE), D(20, FieldType.TRIPLE), D(19, FieldType.TRIPLE) }, false, DartsAward.HighTon },
        { new[] { D(20, FieldType.TRIPLE), D(20, FieldType.TRIPLE), D(20, FieldType.SINGLE) }, false, DartsAward.LowTon },
        { new[] { D(20, FieldType.SINGLE), D(20, FieldType.SINGLE), D(20, FieldType.SINGLE) }, false, DartsAward.None },
        { new[] { D(20, FieldType.TRIPLE), D(20, FieldType.TRIPLE), D(20, FieldType.TRIPLE) }, true, DartsAward.Burst },
        { Array.Empty<ThrowLog>(), true, DartsAward.None },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_first_matching_award_wins(ThrowLog[] darts, bool bust, DartsAward expected)
        => Assert.Equal(expected, DartsAwardCheck.Judge(darts, bust));
}
