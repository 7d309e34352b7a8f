using Oche.Server.Live;
using Oche.Wire.Rules;

namespace Oche.Server.Tests;

/// <summary>
/// The live search pairs by skill rating: the room listing comes nearest the searcher's rating first,
/// and the searcher takes the first room within its window, which widens each second it waits; with
/// nothing in reach before it stops looking, it opens a room of its own.
/// </summary>
public class SkillPairingTests
{
    private static Room At(int skill, long order) => new("r" + order, "host" + order + "&1&0", 2, true, "", skill, "h" + order, "c" + order, order, 1);

    /// <summary>The room the searcher joins, and after how many seconds of looking; null when it opens its own.</summary>
    private static (int Skill, int Second)? Search(int own, params int[] rooms)
    {
        var open = rooms.Select((s, i) => At(s, i)).ToList();
        for (var second = 0; second < SkillWindow.LookFor; second++)
        {
            var listing = Rooms.Page(open, 0, 10, "", true, own);
            if (listing.FirstOrDefault(r => SkillWindow.Accepts(r.skill, own, second)) is { } room) return (room.skill, second);
        }
        return null;
    }

    [Theory]
    // own rating, open rooms' ratings (oldest first), the rating joined and when (-1: none, a room of its own)
    [InlineData(1500, new[] { 1900, 1520, 1700 }, 1520, 0)]   // the nearest, though the oldest is farther
    [InlineData(1500, new[] { 1700, 1300 }, 1700, 1)]         // equally near: the older; one second's widening reaches it
    [InlineData(1662, new[] { 1337, 2400 }, 1337, 3)]         // 325 away: three seconds of waiting
    [InlineData(1500, new[] { 2400 }, -1, -1)]                 // never in reach: it opens its own room
    public void A_search_pairs_nearer_ratings_before_farther_ones_and_widens_while_it_waits(int own, int[] rooms, int joined, int second)
    {
        var result = Search(own, rooms);
        Assert.Equal(joined < 0 ? null : (joined, second), result);
    }

    [Fact]
    public void A_rating_the_service_did_not_send_reads_as_the_start()
        => Assert.Equal((1500, 1733), (SkillWindow.Known(0), SkillWindow.Known(1733)));
}
