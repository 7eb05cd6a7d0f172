/*
 * Checks that the demo season's step comes from the store and the clock, not from how long an
 * instance has been up. Each test starts TestService instances on a ManualClock, moves that clock
 * by hand and compares the served text with feeds built from a DemoSeason of the default seed. The
 * expected numbers rest on one step per three seconds of clock time. The store is shared either by
 * two live instances on one PostgreSQL schema or by instances that open the same standings file
 * one after another.
 */
using CreaseRush.League;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The season lives in the store: instances sharing it serve one moment, and a restart carries on.</summary>
public sealed class SharedSeasonTests : IDisposable
{
    private static readonly string[] Feeds = [LeagueFeeds.DataFeed, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.LiveScore];

    // Instances behind one address name it, so the picture links in their replies agree.
    private const string PublicUrl = "http://league.test";

    private readonly TempFolder folder = new();

    /// <summary>
    /// Restarts within a test must use this same path, because the file is what carries the season
    /// from one instance to the next.
    /// </summary>
    private string StandingsFile => Path.Combine(folder.Path, "standings.db");

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Two_instances_on_one_postgresql_serve_the_same_body_and_etag_as_the_demo_moves_on()
    {
        await using var database = await TestPostgres.CreateAsync();
        var clock = new ManualClock();
        await using var one = await TestService.StartAsync(StandingsFile, clock, postgres: database.ConnectionString, publicUrl: PublicUrl);
        clock.Advance(TimeSpan.FromSeconds(40));
        // The second starts later, on its own clock of the same time, and takes the stored season as it is.
        await using var two = await TestService.StartAsync(Path.Combine(folder.Path, "other.db"), clock, postgres: database.ConnectionString, publicUrl: PublicUrl);

        var lines = new List<string>();
        for (var sample = 0; sample < 4; sample++)
        {
            foreach (var feed in Feeds)
            {
                using var fromOne = await one.Http.GetAsync(feed, TestContext.Current.CancellationToken);
                using var fromTwo = await two.Http.GetAsync(feed, TestContext.Current.CancellationToken);
                Assert.Equal(await fromOne.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), await fromTwo.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
                Assert.Equal(fromOne.Headers.ETag, fromTwo.Headers.ETag);
            }

            lines.Add(await two.GetAsync(LeagueFeeds.LiveScore));
            // The steps grow by 3, 6 and 9 seconds, so the four samples fall at 40, 43, 49 and 58
            // seconds. The last advance comes after the final sample and affects nothing.
            clock.Advance(TimeSpan.FromSeconds(3 * (sample + 1)));
        }

        var demo = new DemoSeason(LeagueServiceOptions.DefaultSeed);
        // Forty seconds hold 13 whole steps of three seconds. The later samples hold 14, 16 and
        // 19, which gives the offsets 0, 1, 3 and 6 below.
        var start = LeagueServiceOptions.DefaultStartStep + 13;
        Assert.Equal(
            new[] { start, start + 1, start + 3, start + 6 }.Select(step => new SeasonFeeds(demo.At(step), "", "").LiveScore()),
            lines);
    }

    [Fact]
    public async Task A_later_start_carries_on_where_the_league_was_and_the_league_moved_on_meanwhile()
    {
        var clock = new ManualClock();
        string before;
        // The block disposes the first instance before the clock jumps, so no service is running
        // during the five minutes that follow.
        await using (var first = await TestService.StartAsync(StandingsFile, clock))
        {
            clock.Advance(TimeSpan.FromSeconds(30));
            before = await first.GetAsync(LeagueFeeds.LiveScore);
        }

        clock.Advance(TimeSpan.FromMinutes(5));
        var demo = new DemoSeason(LeagueServiceOptions.DefaultSeed);
        await using (var later = await TestService.StartAsync(StandingsFile, clock))
        {
            Assert.Equal(new SeasonFeeds(demo.At(LeagueServiceOptions.DefaultStartStep + 10), "", "").LiveScore(), before);
            // 30 seconds and 5 minutes make 330 seconds, which is 110 steps, so the time spent
            // stopped counts like time spent running.
            Assert.Equal(new SeasonFeeds(demo.At(LeagueServiceOptions.DefaultStartStep + 110), "", "").LiveScore(), await later.GetAsync(LeagueFeeds.LiveScore));
            Assert.Equal(LeagueServiceOptions.DefaultStartStep + 110, later.Service.CurrentStep);
        }

        // A step asked for anew starts the demo there.
        await using var again = await TestService.StartAsync(StandingsFile, clock, startStep: DemoSeason.StartStep(12) + 30);
        // The clock has not moved since this start, so the score must be that of exactly the
        // requested step, whatever season the file held.
        Assert.Equal(new SeasonFeeds(demo.At(DemoSeason.StartStep(12) + 30), "", "").LiveScore(), await again.GetAsync(LeagueFeeds.LiveScore));
    }

    [Fact]
    public async Task A_demo_season_over_for_a_day_starts_again_from_its_first_match()
    {
        var clock = new ManualClock();
        await using (var first = await TestService.StartAsync(StandingsFile, clock, startStep: DemoSeason.SeasonSteps - 1))
        {
            // Two steps from the last one carry the season past its end.
            clock.Advance(TimeSpan.FromSeconds(6));
            Assert.StartsWith("0|Season complete: ", await first.GetAsync(LeagueFeeds.LiveScore), StringComparison.Ordinal);
        }

        clock.Advance(TimeSpan.FromHours(23));
        await using (var sameDay = await TestService.StartAsync(StandingsFile, clock))
        {
            Assert.StartsWith("0|Season complete: ", await sameDay.GetAsync(LeagueFeeds.LiveScore), StringComparison.Ordinal);
        }

        // This is 25 hours after the end but only two hours after the previous start, so
        // restarting within the day must not put off the new season.
        clock.Advance(TimeSpan.FromHours(2));
        await using var nextDay = await TestService.StartAsync(StandingsFile, clock);
        Assert.Equal(0, nextDay.Service.CurrentStep);
        Assert.StartsWith("1|Match 1: ", await nextDay.GetAsync(LeagueFeeds.LiveScore), StringComparison.Ordinal);
    }
}
