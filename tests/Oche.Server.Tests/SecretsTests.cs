using Oche.Server.Game;
using Xunit;

namespace Oche.Server.Tests;

public class SecretsTests
{
    [Fact]
    public void Ids_are_drawn_from_their_alphabets_and_do_not_repeat()
    {
        var generateIds = Enumerable.Range(0, 2000).Select(_ => Secrets.NewGenerateId()).ToList();
        Assert.All(generateIds, id => Assert.True(Secrets.LooksLikeGenerateId(id), id));
        Assert.Equal(generateIds.Count, generateIds.Distinct().Count());

        var publicIds = Enumerable.Range(0, 2000).Select(_ => Secrets.NewPublicId()).ToList();
        Assert.All(publicIds, id =>
        {
            Assert.Equal(Secrets.PublicIdLength, id.Length);
            Assert.DoesNotContain(id, ch => "01OIL".Contains(ch));
        });
        Assert.Equal(publicIds.Count, publicIds.Distinct().Count());

        var salts = Enumerable.Range(0, 200).Select(_ => Convert.ToHexString(Secrets.RandomBytes(16))).ToList();
        Assert.Equal(salts.Count, salts.Distinct().Count());
    }

    [Theory]
    [InlineData("23456789ABCDEFGHJKMNPQRSTUVWXYZ")] // 31 choices: 256 is no multiple of it
    [InlineData("0123456789abcdef")]
    [InlineData("xyz")]
    public void Every_choice_is_as_likely_as_any_other(string choices)
    {
        // A plain modulo of a random byte by 31 would draw the first 8 characters 9% more often than
        // the others; at 10,000 expected draws each, a count stays well within 5% unless biased.
        const int PerChoice = 10_000;
        var text = Secrets.RandomString(choices, PerChoice * choices.Length);
        var counts = text.GroupBy(ch => ch).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(choices.Length, counts.Count);
        foreach (var ch in choices)
            Assert.InRange(counts[ch], PerChoice * 0.95, PerChoice * 1.05);
    }
}

/// <summary>The wire's numbers for players: one per row id and back, in range, not counting the players.</summary>
public sealed class PlayerNumbersTests
{
    [Fact]
    public void Every_row_id_has_its_own_number_in_range_that_maps_back_and_shows_no_order()
    {
        var numbers = new Oche.Server.Game.PlayerNumbers();
        numbers.Load(Convert.ToBase64String(Oche.Server.Game.Secrets.RandomBytes(32)));
        long[] rows = [.. Enumerable.Range(1, 5000).Select(i => (long)i), int.MaxValue - 1, int.MaxValue];
        var seen = new HashSet<int>();
        foreach (var row in rows)
        {
            var n = numbers.Of(row);
            Assert.InRange(n, 1, int.MaxValue);
            Assert.True(seen.Add(n), $"row {row} shares its number");
            Assert.Equal(row, numbers.RowOf(n));
        }
        // Consecutive rows do not give consecutive or rising numbers.
        var first = rows.Take(5000).Select(numbers.Of).ToList();
        Assert.True(first.Zip(first.Skip(1)).Count(p => p.Second > p.First) is > 2000 and < 3000);
        // Another store's key gives other numbers.
        var other = new Oche.Server.Game.PlayerNumbers();
        other.Load(Convert.ToBase64String(Oche.Server.Game.Secrets.RandomBytes(32)));
        Assert.NotEqual(numbers.Of(1), other.Of(1));
    }
}
