/*
 * Starts a real service for each test with limits small enough to reach in a few requests, then
 * compares the status codes, in the order sent, with the expected run of OK and 429. The
 * allowances refill by the hour, so nothing comes back while a test runs and the counts are exact.
 * Results are posted for side 4, and the standings are read before and after to see what was
 * credited. The last test starts no service: it only parses command lines.
 */
using System.Globalization;
using System.Net;
using CreaseRush.League;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>One address over its limits is answered 429 with Retry-After, and what it posted over them is not credited.</summary>
public sealed class ClientLimitsTests : IDisposable
{
    /// <summary>
    /// Far longer than a test runs, so a spent allowance stays spent and the number let through
    /// equals the burst.
    /// </summary>
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder
    /// or a standings file.
    /// </summary>
    private readonly TempFolder folder = new();

    private string StandingsFile => Path.Combine(folder.Path, "standings.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Columns are a label for messages, the burst, the daily cap and the posts let through, which
    /// is the smaller of the two limits: 2 of (2, 1000), then 3 of (10, 3).
    /// </summary>
    public static TheoryData<string, int, int, int> PostLimits() => new()
    {
        // The pace: a burst of 2, then one an hour (never reached while the test runs).
        { "pace", 2, 1000, 2 },
        // The daily cap, below the burst.
        { "day", 10, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(PostLimits))]
    public async Task Results_over_the_limit_are_refused_with_retry_after_and_not_credited(string which, int burst, int perDay, int allowed)
    {
        var limits = new ClientLimits { ResultBurst = burst, ResultEvery = Hour, ResultsPerDay = perDay };
        await using var service = await TestService.StartAsync(StandingsFile, limits: limits);
        // Only the difference from this figure is checked, so the test does not depend on the
        // points a new service starts with.
        var before = ServiceLoad.PointsIn(await service.GetAsync(LeagueFeeds.ContestStandings))[4];

        var statuses = new List<HttpStatusCode>();
        TimeSpan? retryAfter = null;
        // Three posts more than are allowed: "pace" sends 5 and expects 2 OK then 3 refused, "day"
        // sends 6 and expects 3 and 3.
        for (var i = 0; i < allowed + 3; i++)
        {
            using var reply = await service.PostTeamAsync("4");
            statuses.Add(reply.StatusCode);
            if (reply.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Delta is filled only when the header gives seconds; a date leaves it null, and
                // null > TimeSpan.Zero is false, so the check below fails for that form too.
                retryAfter ??= reply.Headers.RetryAfter?.Delta;
            }
        }

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, allowed), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], statuses);
        Assert.True(retryAfter > TimeSpan.Zero, $"{which}: a 429 without a Retry-After in seconds");
        Assert.Equal(before + allowed, ServiceLoad.PointsIn(await service.GetAsync(LeagueFeeds.ContestStandings))[4]);
        // Three posts were refused but one line is expected: Assert.Single fails on a line for
        // each refusal as well as on none.
        var line = Assert.Single(service.Log, l => l.Contains("rate-limited", StringComparison.Ordinal));
        Assert.Contains("127.0.0.1", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Feed_reads_have_their_own_limit_and_do_not_use_up_the_posts()
    {
        var limits = new ClientLimits { ResultBurst = 1, ResultEvery = Hour, ReadBurst = 3, ReadsPerPeriod = 1, ReadPeriod = Hour };
        await using var service = await TestService.StartAsync(StandingsFile, limits: limits);

        var reads = new List<HttpStatusCode>();
        // Four different feeds draw on one allowance of 3, so the fourth is refused although its
        // path was not asked for before.
        foreach (var path in new[] { LeagueFeeds.LiveScore, LeagueFeeds.LeagueTable, LeagueFeeds.ContestStandings, LeagueFeeds.DataFeed })
        {
            using var reply = await service.Http.GetAsync(path, TestContext.Current.CancellationToken);
            reads.Add(reply.StatusCode);
            if (reply.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Equal("no-store", reply.Headers.CacheControl?.ToString());
                // NumberStyles.None takes digits only, so a date, a sign or a space in the header
                // throws here.
                Assert.True(int.Parse(reply.Headers.GetValues("Retry-After").Single(), NumberStyles.None, CultureInfo.InvariantCulture) > 0);
            }
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], reads);
        // The reads are spent by now and the result burst is 1, so this post passes only if reads
        // and posts are counted apart.
        using var post = await service.PostTeamAsync("4");
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_forwarded_address_counts_only_from_a_trusted_proxy(bool trusted)
    {
        var limits = new ClientLimits { ResultBurst = 1, ResultEvery = Hour };
        // The test client connects from loopback, so trusting that address makes the service heed
        // the header sent below.
        await using var service = await TestService.StartAsync(StandingsFile, limits: limits, trustedProxies: trusted ? [IPAddress.Loopback] : null);

        var statuses = new List<HttpStatusCode>();
        // With a burst of 1, the third post repeats the first address: trusted, it alone is
        // refused; untrusted, all three count as loopback and only the first passes.
        foreach (var player in new[] { "10.0.0.1", "10.0.0.2", "10.0.0.1" })
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, LeagueFeeds.ContestResult) { Content = new FormUrlEncodedContent([new("TeamNo", "4")]) };
            post.Headers.Add("X-Forwarded-For", player);
            using var reply = await service.Http.SendAsync(post, TestContext.Current.CancellationToken);
            statuses.Add(reply.StatusCode);
        }

        // Through a trusted proxy each player has an allowance of their own; from anyone else the header names nobody.
        HttpStatusCode[] expected = trusted
            ? [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests]
            : [HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests];
        Assert.Equal(expected, statuses);
    }

    [Fact]
    public void The_command_line_can_lift_the_limits_which_are_on_by_default_and_name_the_trusted_proxies()
    {
        Assert.Equal(ClientLimits.Standard, ServiceCommandLine.Parse([]).Options!.Limits);
        // Null limits mean none are applied, which is different from the standard set given when
        // the switch is absent.
        Assert.Null(ServiceCommandLine.Parse([ServiceCommandLine.NoRateLimits]).Options!.Limits);
        Assert.Empty(ServiceCommandLine.Parse([]).Options!.TrustedProxies);
        // The option may be repeated, takes its value after a space or an equals sign, and keeps
        // the addresses in the order given.
        Assert.Equal([IPAddress.Parse("10.1.2.3"), IPAddress.IPv6Loopback], ServiceCommandLine.Parse(["--trusted-proxy", "10.1.2.3", "--trusted-proxy=::1"]).Options!.TrustedProxies);
        Assert.Equal("--trusted-proxy wants an IP address, not 'cdn.example'", ServiceCommandLine.Parse(["--trusted-proxy", "cdn.example"]).Error);
    }
}
