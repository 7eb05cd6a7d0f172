/*
 * These tests start the league service on a loopback socket and check what it answers over HTTP:
 * the form of the feeds, the pictures they name, caching, the passage of time and posted results.
 * Each test starts its service on a standings file in a temporary folder of its own, and the
 * service is disposed before the folder is. Replies are read with the same parsers that define the
 * reply format, so a test fails when the text no longer fits its grid.
 */
using System.Net;
using System.Net.Http.Headers;
using CreaseRush.League;
using StbImageSharp;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The service on a real loopback socket.</summary>
public sealed class LeagueServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests never share this folder or the standings
    /// in it.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// The path stays the same within a test, which lets a second service open the file that the
    /// first one wrote.
    /// </summary>
    private string StandingsFile => Path.Combine(folder.Path, "standings.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each entry is a path with the most rows and columns its reply may have; smaller replies pass
    /// too.
    /// </summary>
    public static TheoryData<string, int, int> TableFeeds() => new()
    {
        { LeagueFeeds.DataFeed, 10, 16 },
        { LeagueFeeds.ContestStandings, 10, 10 },
        { LeagueFeeds.FixtureList, 100, 10 },
        { LeagueFeeds.LeagueTable, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(TableFeeds))]
    public async Task Every_table_feed_is_a_well_formed_reply_that_fits_its_grid(string path, int rows, int columns)
    {
        await using var service = await TestService.StartAsync(StandingsFile);

        var text = await service.GetAsync(path);

        // Parsing drops whatever follows the last "#", so an unfinished last row would go
        // unnoticed without this check.
        Assert.EndsWith("#", text, StringComparison.Ordinal);
        var reply = TableReply.Parse(text, new GridSize(rows, columns), out var fault);
        // The fault is passed as the message, so a failure says which row or count did not fit.
        Assert.True(reply is not null, fault);
        Assert.NotEmpty(reply.Rows);
    }

    [Fact]
    public async Task The_single_line_feeds_have_a_status_or_picture_and_a_second_field()
    {
        await using var service = await TestService.StartAsync(StandingsFile);

        var live = LineReply.Parse(await service.GetAsync(LeagueFeeds.LiveScore), out _)!;
        var promotion = LineReply.Parse(await service.GetAsync(LeagueFeeds.CrossPromotion), out _)!;

        Assert.Equal("1", live[0]);
        // The test gives no start step, so this relies on the test service starting while fixture
        // 38 is being played.
        Assert.StartsWith("Match 38: ", live[1], StringComparison.Ordinal);
        Assert.StartsWith(service.Service.BaseUrl + "/", promotion[0], StringComparison.Ordinal);
        Assert.StartsWith("market://details?id=", promotion[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_picture_a_reply_names_is_a_png_of_the_size_it_was_drawn_at()
    {
        await using var service = await TestService.StartAsync(StandingsFile);
        var feed = TableReply.Parse(await service.GetAsync(LeagueFeeds.DataFeed), LeagueFeeds.DataFeedGrid, out _)!;
        var banner = LineReply.Parse(await service.GetAsync(LeagueFeeds.CrossPromotion), out _)![0];

        // Rows 1 to 4 and row 6 of the data feed open with a picture address, and the banner's
        // address is the first field of the promotion line.
        string[] urls = [feed.Rows[1][0], feed.Rows[2][0], feed.Rows[3][0], feed.Rows[4][0], feed.Rows[6][0], banner];
        foreach (var url in urls)
        {
            using var response = await service.Http.GetAsync(url, TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var image = ImageResult.FromMemory(await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken), ColorComponents.RedGreenBlueAlpha);
            // The banner has its own width and height; the other pictures are square portraits.
            // Decoding the body also proves that it is a real image and not just labelled as one.
            Assert.Equal(url == banner ? (Portraits.BannerWidth, Portraits.BannerHeight) : (Portraits.PortraitSize, Portraits.PortraitSize), (image.Width, image.Height));
        }

        // A player number without a picture must give 404, not a substitute image.
        using var missing = await service.Http.GetAsync("/Games/PRX1/players/4242.png", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData(LeagueFeeds.DataFeed)]
    [InlineData(LeagueFeeds.FixtureList)]
    [InlineData(LeagueFeeds.LeagueTable)]
    [InlineData(LeagueFeeds.ContestStandings)]
    [InlineData(LeagueFeeds.LiveScore)]
    [InlineData(LeagueFeeds.CrossPromotion)]
    public async Task A_shared_feed_carries_an_etag_and_caching_and_answers_a_matching_if_none_match_with_304(string path)
    {
        await using var service = await TestService.StartAsync(StandingsFile);

        using var first = await service.Http.GetAsync(path, TestContext.Current.CancellationToken);
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);
        Assert.StartsWith("public, max-age=", first.Headers.CacheControl?.ToString(), StringComparison.Ordinal);

        // A request message can be sent only once, so each conditional request gets a new one.
        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(etag);
        using var revalidated = await service.Http.SendAsync(again, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        // A 304 tells the client to keep its copy, so it must come without a body.
        Assert.Empty(await revalidated.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));

        using var stale = new HttpRequestMessage(HttpMethod.Get, path);
        // An entity tag includes its quotes, hence the escaped ones. A tag that does not match
        // must bring the full reply again.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"not-this-one\""));
        using var full = await service.Http.SendAsync(stale, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        // For a feed that follows the season, the texts can be equal only while both requests fall
        // in the same step.
        Assert.Equal(await first.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), await full.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task The_season_moves_on_with_the_clock_and_the_etag_follows_the_content()
    {
        // Time moves only when the test advances this clock, so the step boundary does not depend
        // on how fast the test runs.
        var clock = new ManualClock();
        // Thirty steps into fixture 12, a ball is due at the next step, so the live line is
        // expected to change there.
        await using var service = await TestService.StartAsync(StandingsFile, clock, startStep: DemoSeason.StartStep(12) + 30);
        using var before = await service.Http.GetAsync(LeagueFeeds.LiveScore, TestContext.Current.CancellationToken);
        var line = await before.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);

        // The two advances bracket the step: after 2.9 seconds the line is unchanged, and at 3.1
        // seconds in total it has moved on.
        clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.Equal(line, await service.GetAsync(LeagueFeeds.LiveScore));

        clock.Advance(TimeSpan.FromSeconds(0.2));
        using var after = await service.Http.GetAsync(LeagueFeeds.LiveScore, TestContext.Current.CancellationToken);
        Assert.NotEqual(line, await after.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // The tag has to change with the line, or a client that revalidates would be told to keep
        // the old score.
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
    }

    [Fact]
    public async Task A_posted_result_credits_its_side_in_the_next_standings_and_survives_a_restart()
    {
        int before;
        // The block disposes the first service before the second opens the same file; the starting
        // points are declared outside it to outlive it.
        await using (var service = await TestService.StartAsync(StandingsFile))
        {
            before = PointsOf(7, await service.GetAsync(LeagueFeeds.ContestStandings));
            using var posted = await service.PostTeamAsync("7");
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            // The standings were already read once, so this also shows that a post is not hidden
            // behind an earlier reply.
            Assert.Equal(before + LeagueService.PointsPerResult, PointsOf(7, await service.GetAsync(LeagueFeeds.ContestStandings)));
        }

        await using var restarted = await TestService.StartAsync(StandingsFile);
        // The same total after the restart means the result was stored, and was not credited a
        // second time on loading.
        Assert.Equal(before + LeagueService.PointsPerResult, PointsOf(7, await restarted.GetAsync(LeagueFeeds.ContestStandings)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("-3")]
    [InlineData("seven")]
    [InlineData("7; DROP TABLE contest_standings")]
    public async Task A_post_for_no_contest_side_is_refused_and_changes_nothing(string? teamNo)
    {
        await using var service = await TestService.StartAsync(StandingsFile);
        var before = await service.GetAsync(LeagueFeeds.ContestStandings);

        using var posted = await service.PostTeamAsync(teamNo);

        Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
        // Comparing the whole text shows that no side gained points, not only the one named.
        Assert.Equal(before, await service.GetAsync(LeagueFeeds.ContestStandings));
    }

    [Fact]
    public async Task The_standings_list_all_ten_contest_sides_leader_first_with_their_names()
    {
        await using var service = await TestService.StartAsync(StandingsFile);

        var rows = TableReply.Parse(await service.GetAsync(LeagueFeeds.ContestStandings), LeagueFeeds.StandingsGrid, out _)!.Rows;

        // The contest sides are listed in ascending order, so equality with the sorted rows means
        // each side occurs exactly once.
        Assert.Equal(LeagueSides.ContestSides, rows.Select(r => int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)).Order());
        Assert.All(rows, r => Assert.Equal(LeagueSides.ClubNames[int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)], r[2]));
        var points = rows.Select(r => long.Parse(r[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Sorting the points again must change nothing; level sides may stand in either order.
        Assert.Equal(points.OrderDescending(), points);
    }

    /// <summary>
    /// Finds a side's points, field 1, by its index in field 0. A missing side throws instead of
    /// giving 0, so it cannot pass for a side without points.
    /// </summary>
    internal static int PointsOf(int team, string standings)
    {
        foreach (var row in TableReply.Parse(standings, LeagueFeeds.StandingsGrid, out _)!.Rows)
        {
            // The index is compared as text, so it must be written without padding: "7", not "07".
            if (row[0] == team.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                return int.Parse(row[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"side {team} is not in the standings");
    }
}
