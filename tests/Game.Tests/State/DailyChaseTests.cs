using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.State;

/// <summary>A day's chase comes from its date alone, and stays the same from one build and one machine to the next.</summary>
public sealed class DailyChaseTests
{
    /// <summary>
    /// Days pinned to what every copy of the game has made of them: a change here would hand players of two builds
    /// different balls on the same day, and the daily board could no longer rank them together.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> PinnedDays => new()
    {
        { "2027-01-01", 1, 1310098982, 48, 7, 8 },
        { "2027-01-03", 3, 1455236771, 37, 21, 11 },
        { "2027-03-01", 60, 724469122, 46, 6, 3 },
        { "2031-12-31", 1826, 869920842, 38, 19, 4 },
    };

    [Theory]
    [MemberData(nameof(PinnedDays))]
    public void A_day_gives_the_same_number_seed_target_and_sides_everywhere(string date, int number, int seed, int target, int team, int opponent)
    {
        var day = DailyChase.For(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((number, seed, target, team, opponent), (day.Number, day.Seed, day.Target, day.Team, day.Opponent));
        Assert.Equal(DailyChase.Overs, day.Overs);
        Assert.Equal(day.Date, DailyChase.DateOf(day.Number));
    }

    [Fact]
    public void Over_a_year_the_targets_fill_their_range_the_sides_differ_and_no_two_days_share_a_seed()
    {
        var days = Enumerable.Range(0, 366).Select(i => DailyChase.For(DailyChase.FirstDay.AddDays(i))).ToList();
        Assert.Equal(366, days.Select(d => d.Seed).Distinct().Count());
        Assert.All(days, d => Assert.InRange(d.Target, DailyChase.LowestTarget, DailyChase.HighestTarget));
        Assert.Equal(DailyChase.HighestTarget - DailyChase.LowestTarget + 1, days.Select(d => d.Target).Distinct().Count());
        Assert.All(days, d => Assert.NotEqual(d.Team, d.Opponent));
        Assert.All(days, d => Assert.InRange(d.Seed, 0, int.MaxValue));
    }

    [Theory]
    [InlineData("2027-03-01T00:00:00Z", "24 h 0 min", 60)]
    [InlineData("2027-03-01T18:47:10Z", "5 h 13 min", 60)]
    [InlineData("2027-03-01T23:10:00Z", "50 min", 60)]
    [InlineData("2027-03-01T23:59:30Z", "under a minute", 60)]
    [InlineData("2027-03-02T01:00:00+05:00", "4 h 0 min", 60)]
    public void The_next_chase_comes_at_midnight_utc(string now, string left, int today)
    {
        var moment = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(left, DailyChase.UntilNextText(moment));
        Assert.Equal(today, DailyChase.NumberOf(DateOnly.FromDateTime(moment.UtcDateTime)));
    }
}
