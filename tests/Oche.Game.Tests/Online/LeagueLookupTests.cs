/*
 * Checks the pure calculations behind the league screens without starting a host: VIP rates and
 * bonus coins, rating tables, ordinals, and the parsing of the profile's score texts. Rows and
 * tables are built in memory and passed straight to the methods. The cases sit on the borders,
 * such as a level outside 1 to 4, a score just under a row's bottom, or a list that is null.
 */
using Oche.Game.Online;

namespace Oche.Game.Tests.League;

/// <summary>The league's look-ups and formulas the screens rely on.</summary>
public class LeagueLookupTests
{
    /// <summary>
    /// The four rates are all different and do not rise in order, so reading the wrong column gives
    /// a wrong number. The row is shared by several tests and must stay unchanged.
    /// </summary>
    private static readonly MstLeagueRank Row = new() { rank = 1, betNum = 100, vipRate1 = 10, vipRate2 = 50, vipRate3 = 35, vipRate4 = 7 };

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 50)]
    [InlineData(4, 7)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    public void VipRate_of_a_level_is_its_percentage_and_0_outside_1_to_4(int level, int rate)
    {
        Assert.Equal(rate, Row.VipRate(level));
        // The text overload has to agree with the number overload, also for -1 and 5.
        Assert.Equal(rate, Row.VipRate(level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("2.5")]
    public void VipRate_of_a_text_that_is_not_a_whole_number_is_0(string? text) => Assert.Equal(0, Row.VipRate(text));

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 110)]
    [InlineData(2, 150)]
    [InlineData(4, 107)]
    public void BonusCoin_raises_the_stake_by_the_levels_percentage(int level, int coins) => Assert.Equal(coins, Row.BonusCoin(level));

    [Fact]
    public void BonusCoin_truncates_toward_zero()
    {
        // 333 raised by 35 % is 449.55; rounding to nearest would give 450 and fail here.
        var odd = new MstLeagueRank { betNum = 333, vipRate1 = 35 };
        Assert.Equal(449, odd.BonusCoin(1)); // 449.55
    }

    [Fact]
    public void GetMstLeagueRank_finds_the_first_row_of_a_rank_and_none_without_one()
    {
        // Two rows share rank 2, so the expected 200 proves that the search stops at the first. A
        // null list counts as having no row.
        var table = new MstLeagueRankJson { leagueRankList = new() { new() { rank = 2, betNum = 200 }, new() { rank = 2, betNum = 999 } } };
        Assert.Equal(200, table.GetMstLeagueRank(2)!.betNum);
        Assert.Null(table.GetMstLeagueRank(1));
        Assert.Null(new MstLeagueRankJson { leagueRankList = null }.GetMstLeagueRank(2));
    }

    /// <summary>
    /// Bottoms are inclusive: 13.3 stays in row 1 while 13.333333 reaches row 2. A value below the
    /// first bottom gives 0, and one above the last bottom stays at 18.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0)]
    [InlineData(0f, 1)]
    [InlineData(13.3f, 1)]
    [InlineData(13.333333f, 2)]
    [InlineData(34f, 14)]
    [InlineData(43.333332f, 18)]
    [InlineData(50f, 18)]
    public void GetRating301_takes_the_last_row_whose_bottom_the_ppd_reaches(float ppd, int rating)
        => Assert.Equal(rating, RatingManager.GetRating301(ppd));

    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(319.9f, 1)]
    [InlineData(320f, 2)]
    [InlineData(1039.99f, 17)]
    [InlineData(1040f, 18)]
    public void GetRatingCountUp_takes_the_last_row_whose_bottom_the_average_reaches(float avg, int rating)
        => Assert.Equal(rating, RatingManager.GetRatingCountUp(avg));

    [Fact]
    public void The_two_rating_tables_describe_the_same_three_dart_scores()
    {
        Assert.Equal(18, RatingManager.PPDRating.Count);
        for (int i = 1; i < 18; i++)
        {
            // Both sides are the score of three darts: PPD times 3, and a count-up total divided
            // by its 8 rounds. For row 2 that is 13.333 * 3 = 40 and 320 / 8 = 40.
            Assert.Equal(RatingManager.PPDRating[i].bottom * 3f, RatingManager.AveragePointRating[i].bottom / 8f, 3);
            Assert.Equal(i + 1, RatingManager.AveragePointRating[i].rating);
        }
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    public void Positions_take_st_nd_rd_only_for_1_2_and_3(int position, string text) => Assert.Equal(text, RankingNode.Ordinal(position));

    /// <summary>
    /// Points and darts are summed separately before dividing: "60_3,90_6" is 150 / 9 = 16.67, not
    /// the mean of 20 and 15. In "60_x,x_3" the 60 points and the 3 darts still count, giving 20.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("60_3", 20f)]
    [InlineData("60_3,90_6", 16.666666f)]
    [InlineData("60_x,x_3", 20f)]
    [InlineData("60", 60f)]
    public void Ppd_adds_the_points_and_the_darts_that_parse_and_takes_no_darts_as_one(string text, float ppd)
        => Assert.Equal(ppd, ProfileWindow.Ppd(text), 4);

    /// <summary>
    /// An unreadable entry adds nothing to the sum but still counts in the divisor, so "400,x" is
    /// 400 / 2 = 200.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("400,600", 500f)]
    [InlineData("400,x", 200f)]
    public void Average_divides_by_every_entry_also_those_that_do_not_parse(string text, float avg)
        => Assert.Equal(avg, ProfileWindow.Average(text), 4);

    [Fact]
    public void GetPresentList_keeps_the_presents_of_one_type_in_order()
    {
        var league = new TblUserLeagueDto
        {
            presentList = new()
            {
                new() { id = 3, present_type = 2 }, new() { id = 1, present_type = 1 }, new() { id = 2, present_type = 1 },
            },
        };
        // Id 3 has the other type and drops out; the remaining two keep their list order. A null
        // list yields an empty result rather than an exception.
        Assert.Equal(new[] { 1, 2 }, league.GetPresentList(PresentType.RankUp).Select(p => p.id));
        Assert.Empty(new TblUserLeagueDto { presentList = null }.GetPresentList(PresentType.RankUp));
    }
}
