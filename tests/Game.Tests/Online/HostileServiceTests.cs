/*
 * Puts the data client in front of services that fail, stall, flood, redirect or send malformed
 * data. Simple replies come from ScriptedFeeds, while misbehaviour at the HTTP level is written
 * straight to the socket by scripts given to Raw. Most tests seed the store as an earlier session
 * would have left it, take a snapshot, boot, wait for the expected log line and end in
 * AssertNothingTaken. The picture test differs: it loads good data first and then shows that a bad
 * picture does not displace it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using CreaseRush.Game.State;
using CreaseRush.League;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The data client against a league service that answers badly on purpose, over a real loopback socket.</summary>
public sealed class HostileServiceTests : OnlineTest
{
    /// <summary>
    /// Each transfer gives up after this long (the game's own is 15 s): long enough that a loaded machine still runs
    /// the frames a slow-service test counts before the first transfer is given up.
    /// </summary>
    private const float TimeoutSeconds = 10f;

    /// <summary>
    /// Frames stepped before checking that no transfer has ended; they must pass well within
    /// TimeoutSeconds.
    /// </summary>
    private const int FramesWhileWaiting = 30;

    /// <summary>
    /// The five feeds asked for at start-up. Tests loop over them to script failures, and their
    /// number is the number of requests expected in the first round.
    /// </summary>
    private static readonly string[] FeedPaths = [LeagueFeeds.DataFeed, LeagueFeeds.ContestStandings, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.CrossPromotion];
    /// <summary>
    /// Shared by the https servers and by the client's validation callback. It has to be static
    /// because the handler is created in the base constructor call, where instance members cannot
    /// be used.
    /// </summary>
    private static readonly X509Certificate2 Certificate = RawHttpServer.LoopbackCertificate();

    private readonly ScriptedFeeds feeds = new();
    private readonly List<RawHttpServer> raw = [];

    public HostileServiceTests()
        : base(TimeSpan.FromSeconds(TimeoutSeconds), TrustingOurCertificate())
    {
    }

    public override void Dispose()
    {
        feeds.Dispose();
        // Disposes the servers that Raw collected, so a test need not dispose of its own even when
        // an assertion fails halfway.
        raw.ForEach(static server => server.Dispose());
        base.Dispose();
    }

    [Fact]
    public void A_service_that_answers_503_to_everything_is_asked_again_after_growing_pauses_and_nothing_is_taken()
    {
        // Seeding comes before the snapshot, so the comparison runs over keys that hold values and
        // would also notice one being erased.
        SeedStoredLeague();
        var stored = StoredLeague();
        foreach (var path in FeedPaths)
        {
            feeds.Fail(path, status: 503);
        }

        Boot(feeds.BaseUrl);
        StepSeconds(120f);

        // Asked at 0, then after 1, 2, 4, 8, 16 and 32 s (each +-20 %), and perhaps once more after 60: 7 or 8 times in
        // 120 s, where asking again at once would make thousands of requests.
        foreach (var path in FeedPaths)
        {
            var attempts = Web.CountOf(path);
            Assert.True(attempts is 7 or 8, $"{path} was asked {attempts} times in 120 s");
            Assert.Single(World.Log.Lines, line => line.StartsWith($"League {FeedName(path)} unreachable (HTTP 503)", StringComparison.Ordinal));
        }

        AssertNothingTaken(stored);
    }

    [Theory]
    [InlineData("one byte a second")]
    [InlineData("accepts and never answers")]
    public void A_service_too_slow_to_answer_is_given_up_at_the_timeout_while_the_frames_go_on(string how)
    {
        SeedStoredLeague();
        var stored = StoredLeague();
        var server = Raw(async (_, stream, cancel) =>
        {
            if (how == "accepts and never answers")
            {
                // Ends only through the cancellation token; until then the connection stays open
                // without a byte of reply.
                await Task.Delay(Timeout.Infinite, cancel);
            }

            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", cancel, "Content-Length: 400");
            // The table is padded and cut to exactly the 400 bytes declared, so nothing is wrong
            // with the reply but its speed: at one byte a second it would need 400 s against a
            // timeout of 10.
            foreach (var b in Encoding.UTF8.GetBytes(ScriptedFeeds.LeagueTable("01") + new string('a', 400))[..400])
            {
                await stream.WriteAsync(new[] { b }, cancel);
                await stream.FlushAsync(cancel);
                await Task.Delay(1000, cancel);
            }
        });

        Boot(server.BaseUrl);
        // Copied now because retries after the timeout add further requests, and the checks below
        // concern the first round alone.
        var first = Web.Requests.ToList();
        Assert.Equal(FeedPaths.Length, first.Count);

        // Frames are stepped while the five transfers run; none waits for the network.
        Host.Step(FramesWhileWaiting);
        Assert.All(first, static request => Assert.False(request.HasArrived, $"{request.Url} ended within {FramesWhileWaiting} frames"));
        // The timeout runs on the real clock, not on stepped game time, so the loop steps frames
        // and measures with a stopwatch. The 60 s limit stops the test from hanging if a transfer
        // never ends.
        var clock = Stopwatch.StartNew();
        while (!first.TrueForAll(static request => request.HasArrived))
        {
            Host.Step();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the transfers never ended");
        }

        // The transfers are over, but the routines waiting on them need another frame or so to
        // notice and log it.
        Host.Step(2);
        Assert.All(first, request => Assert.Equal("timeout", request.Error));
        foreach (var path in FeedPaths)
        {
            Assert.Single(World.Log.Lines, line => line == $"League {FeedName(path)} unreachable (timeout); retrying, waiting longer each time up to 60 s");
        }

        AssertNothingTaken(stored);
    }

    /// <summary>
    /// The same flood is announced in three ways. With the correct length or with none, the client
    /// gives up because the reply is too large. With a false length of 4096 it reads just that many
    /// bytes, as HTTP requires, and the text is then refused because it holds no row.
    /// </summary>
    [Theory]
    [InlineData("correct", LeagueFeeds.DataFeed, "unreachable (reply too large)")]
    [InlineData("missing", LeagueFeeds.LeagueTable, "unreachable (reply too large)")]
    [InlineData("lying", LeagueFeeds.FixtureList, "rejected, nothing of it stored: no play-off row")]
    [InlineData("lying", LeagueFeeds.ContestStandings, "rejected, nothing of it stored: no rows")]
    public void A_64_MiB_reply_is_cut_off_and_nothing_of_it_is_taken(string contentLength, string path, string logged)
    {
        SeedStoredLeague();
        var stored = StoredLeague();
        // Declared before it is assigned because the script refers to its own server. That is
        // sound here, since no request arrives until Boot runs.
        RawHttpServer? server = null;
        server = Raw(async (asked, stream, cancel) =>
        {
            // The other four feeds answer 503, so whatever might be stored could have come only
            // from the feed under test.
            if (asked != path)
            {
                await RawHttpServer.ReplyAsync(stream, 503, "down"u8.ToArray(), cancel);
                return;
            }

            // 64 shifted left by 20 bits is 64 × 1,048,576 = 67,108,864 bytes.
            const long size = 64L << 20;
            var declared = contentLength switch
            {
                "correct" => "Content-Length: " + size.ToString(CultureInfo.InvariantCulture),
                "lying" => "Content-Length: 4096",
                _ => "Content-Type: text/plain",
            };
            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", cancel, declared);
            await server!.WriteBodyAsync(stream, size, null, cancel);
        });

        Boot(server.BaseUrl);
        // A refusal ends at its reason, whereas an unreachable line goes on after a semicolon with
        // the retry notice, so both endings are accepted.
        StepUntil(() => World.Log.Lines.Any(line => line == $"League {FeedName(path)} {logged}" || line.StartsWith($"League {FeedName(path)} {logged};", StringComparison.Ordinal)), what: string.Join(" / ", World.Log.Lines));
        StepSeconds(2f);

        // The server counts bytes it has sent, including those still in socket buffers, so the
        // bound is looser than the client's own limit but far below 64 MiB.
        Assert.True(server.Served < 24L << 20, $"{server.Served} bytes went out before the client stopped reading");
        AssertNothingTaken(stored);
    }

    /// <summary>
    /// Each entry says whether the service runs on https, where it redirects to and the refusal
    /// expected. In the "http" entry the port changes as well, and the change of scheme is the
    /// reason that must be reported.
    /// </summary>
    public static TheoryData<bool, string, string> Redirects() => new()
    {
        { true, "http", "refused: redirect from https to http" },
        { true, "other host", "refused: redirect to another host" },
        { true, "other port", "refused: redirect to another port" },
        { false, "other host", "refused: redirect to another host" },
        { false, "other port", "refused: redirect to another port" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_off_the_service_is_refused_and_never_followed(bool https, string to, string refusal)
    {
        SeedStoredLeague();
        var stored = StoredLeague();
        // The target would answer with a well-formed league table, so a redirect that was followed
        // would not go unnoticed. It speaks https like the service, except where the downgrade
        // itself is being tested.
        var elsewhere = Raw((_, stream, cancel) => RawHttpServer.ReplyAsync(stream, 200, Encoding.UTF8.GetBytes(ScriptedFeeds.LeagueTable("01")), cancel), https && to != "http");
        RawHttpServer? service = null;
        service = Raw(
            (asked, stream, cancel) =>
            {
                var target = to switch
                {
                    "http" => $"http://127.0.0.1:{elsewhere.Port}{asked}",
                    "other host" => $"{(https ? "https" : "http")}://localhost:{service!.Port}{asked}",
                    _ => elsewhere.BaseUrl + asked,
                };
                return RawHttpServer.WriteHeadAsync(stream, 302, "Found", cancel, "Location: " + target, "Content-Length: 0");
            },
            https);

        Boot(service.BaseUrl);
        StepUntil(() => FeedPaths.All(path => World.Log.Lines.Any(line => line.StartsWith($"League {FeedName(path)} unreachable ({refusal})", StringComparison.Ordinal))), what: string.Join(" / ", World.Log.Lines));

        Assert.Empty(elsewhere.Requests);
        // For "other host" the target is the service itself, so a followed redirect would show up
        // here as extra requests and not in the list of the other server.
        Assert.Equal(FeedPaths.Length, service.Requests.Count);
        AssertNothingTaken(stored);
    }

    [Fact]
    public void A_hostile_picture_leaves_the_previous_one_in_place_and_the_rest_still_arrive()
    {
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.AreTexturesLoaded);
        var previous = GameConstants.OrangeCap;
        Assert.NotNull(previous);

        var refused = 0;
        // Marks where the log stands, so that each round looks only at the lines it added and
        // cannot pass on a failure logged by the round before.
        var webLines = Log.Lines.Count;
        foreach (var (name, bytes) in PictureCorpus.Build())
        {
            feeds.Server.Route("/pic/1.png", _ => (200, "image/png", bytes));
            feeds.Picture("/pic/2.png", 5);
            // Still set from the previous load; the wait below would otherwise return before this
            // round's pictures had been tried.
            GameConstants.AreTexturesLoaded = false;

            Client.StartRoutine(Client.LoadCWCData(0));
            StepUntil(() => GameConstants.AreTexturesLoaded, what: name);

            // Compares identity and not size, so even a new picture with the same dimensions would
            // count as a replacement.
            Assert.True(ReferenceEquals(previous, GameConstants.OrangeCap), $"{name} replaced the picture");
            Assert.Equal(5, GameConstants.MaxSixes!.Width);
            Assert.True(Log.Lines.Skip(webLines).Any(line => line.Contains("/pic/1.png failed: ", StringComparison.Ordinal)), $"{name} was not logged");
            webLines = Log.Lines.Count;
            feeds.Picture("/pic/2.png", 3);
            refused++;
        }

        // Pins the size of the corpus, so that a shortened or empty one fails here and does not
        // pass unnoticed.
        Assert.Equal(21, refused);
        Assert.DoesNotContain(World.Log.Lines, line => line.Contains("' failed: ", StringComparison.Ordinal));
    }

    /// <summary>Each malformed reply kind, the feed that gets it, and the reason logged. The bodies are built in <see cref="Body"/>.</summary>
    public static TheoryData<string, string, string> Malformed() => new()
    {
        { "too many rows", LeagueFeeds.DataFeed, "11 rows where the grid holds 10" },
        { "too many rows", LeagueFeeds.ContestStandings, "11 rows where the grid holds 10" },
        { "too many rows", LeagueFeeds.LeagueTable, "11 rows where the grid holds 10" },
        { "too many rows", LeagueFeeds.FixtureList, "101 rows where the grid holds 100" },
        { "too many fields", LeagueFeeds.DataFeed, "row 1 has 17 fields where the grid holds 16" },
        { "too many fields", LeagueFeeds.LeagueTable, "row 7 has 11 fields where the grid holds 10" },
        { "too many fields", LeagueFeeds.FixtureList, "row 60 has 11 fields where the grid holds 10" },
        { "single line without a bar", LeagueFeeds.CrossPromotion, "fewer than two fields" },
        { "non-integer play-off cell", LeagueFeeds.FixtureList, "play-off slot 5 is '2.5', not an integer" },
        { "binary garbage", LeagueFeeds.DataFeed, "not UTF-8 text" },
        { "binary garbage", LeagueFeeds.LeagueTable, "not UTF-8 text" },
        { "binary garbage", LeagueFeeds.CrossPromotion, "not UTF-8 text" },
        { "control bytes", LeagueFeeds.ContestStandings, "binary data" },
        { "control bytes", LeagueFeeds.FixtureList, "binary data" },
        { "empty body", LeagueFeeds.DataFeed, "empty reply" },
        { "empty body", LeagueFeeds.ContestStandings, "empty reply" },
        { "empty body", LeagueFeeds.LeagueTable, "empty reply" },
        { "empty body", LeagueFeeds.FixtureList, "empty reply" },
        { "empty body", LeagueFeeds.CrossPromotion, "empty reply" },
        { "text with no row", LeagueFeeds.LeagueTable, "no rows" },
        { "text with no row", LeagueFeeds.DataFeed, "no rows" },
        { "invalid UTF-8", LeagueFeeds.LeagueTable, "not UTF-8 text" },
        { "invalid UTF-8", LeagueFeeds.ContestStandings, "not UTF-8 text" },
        { "invalid UTF-8", LeagueFeeds.CrossPromotion, "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_reply_sets_no_flag_writes_no_cell_and_changes_no_stored_key(string kind, string path, string reason)
    {
        SeedStoredLeague();
        var stored = StoredLeague();
        foreach (var other in FeedPaths)
        {
            // Failing the other feeds leaves the reply under test as the sole possible source of a
            // change. The path itself is failed by no one here until Answer below gives it its
            // reply, so Answer has to come after the loop.
            feeds.Fail(other, status: 503);
        }

        feeds.Answer(path, Body(kind, path));
        Boot(feeds.BaseUrl);
        var (length, link) = (GameConstants.Sched_Stats_Length, GameConstants.CP_URL);
        var feed = FeedName(path);
        StepUntil(() => World.Log.Lines.Any(line => line == $"League {feed} rejected, nothing of it stored: {reason}"), what: $"no rejection of the {feed} was logged: {string.Join(" / ", World.Log.Lines)}");
        // Five seconds cover the first retries of an unreachable feed, at about 1 and 3 s. The
        // single request counted at the end shows that a rejected reply is not retried.
        StepSeconds(5f);

        AssertNothingTaken(stored);
        Assert.Equal((length, link), (GameConstants.Sched_Stats_Length, GameConstants.CP_URL));
        Assert.Equal(1, feeds.Served(path));
    }

    /// <summary>
    /// Accepts a server certificate only if its hash equals that of the test certificate; a missing
    /// or different one fails the handshake. The callback replaces the usual chain check for these
    /// connections.
    /// </summary>
    private static HttpMessageHandler TrustingOurCertificate() => new SocketsHttpHandler
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented is not null && presented.GetCertHashString() == Certificate.GetCertHashString() },
    };

    /// <summary>No flag set, no grid cell written, no stored key changed, no fault in the game's code.</summary>
    private void AssertNothingTaken(Dictionary<string, string> stored)
    {
        Assert.False(GameConstants.IsDataLoaded || GameConstants.AreTexturesLoaded || GameConstants.IsPTLoaded || GameConstants.IsSchedLoaded || GameConstants.IsCPAdLoaded);
        // Expects null in all cells, which holds only while nothing has been loaded since booting.
        // A test that first loads good data has to compare in another way.
        Assert.All(new[] { GameConstants.IPL_Data, GameConstants.Team_Stats, GameConstants.PT_Stats, GameConstants.Sched_Stats }, grid => Assert.All(grid.Cast<string?>(), Assert.Null));
        Assert.Equal(stored, StoredLeague());
        Assert.DoesNotContain(World.Log.Lines, line => line.Contains("' failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts a server running the given script, with plain http unless https is asked for, and
    /// registers it for disposal. The script gets the requested path, the connection's stream and a
    /// cancellation token.
    /// </summary>
    private RawHttpServer Raw(Func<string, Stream, CancellationToken, Task> script, bool https = false)
    {
        var server = new RawHttpServer(script, https ? Certificate : null);
        raw.Add(server);
        return server;
    }

    /// <summary>
    /// Builds the reply for a kind named in Malformed. Most kinds start from a well-formed reply or
    /// from the grid's real size, so that a single defect is what gets the reply refused.
    /// </summary>
    private static byte[] Body(string kind, string path)
    {
        // The cross-promotion feed also falls to the last arm. That does no harm, since the kinds
        // paired with it in Malformed do not use the grid.
        var grid = path switch
        {
            LeagueFeeds.DataFeed => LeagueFeeds.DataFeedGrid,
            LeagueFeeds.ContestStandings => LeagueFeeds.StandingsGrid,
            LeagueFeeds.FixtureList => LeagueFeeds.FixtureGrid,
            _ => LeagueFeeds.TableGrid,
        };
        var table = path switch
        {
            LeagueFeeds.DataFeed => "2|1|8|First|9|3|Second#x|a|b|c#",
            LeagueFeeds.ContestStandings => "7|1200|KKR#1|1100|MI#",
            LeagueFeeds.FixtureList => ScriptedFeeds.FixtureList(60, "1|9|3|4|0|0|0|0"),
            LeagueFeeds.LeagueTable => ScriptedFeeds.LeagueTable("01"),
            _ => "https://promo.example/p.png|https://promo.example/",
        };
        // The fixed seed makes the garbage the same on each run, so a failure can be repeated.
        var random = new Random(7);
        // Too many rows means one over the grid, 11 or 101. The widened row is the second of the
        // data feed, the play-off row 60 of the fixtures or the last of the table's eight. The
        // garbage starts with 0x89, which cannot begin a UTF-8 character; 0xC3 announces a second
        // byte that 0x28 cannot be. The control bytes are valid UTF-8, so they are refused for
        // another reason: binary data.
        return kind switch
        {
            "too many rows" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("1|2#", grid.Rows + 1))),
            "too many fields" => Encoding.UTF8.GetBytes(WidenRow(table, path == LeagueFeeds.DataFeed ? 1 : path == LeagueFeeds.FixtureList ? 60 : 7, grid.Columns + 1)),
            "single line without a bar" => "https://promo.example/p.png"u8.ToArray(),
            "non-integer play-off cell" => Encoding.UTF8.GetBytes(ScriptedFeeds.FixtureList(60, "1|9|3|4|0|2.5|0|0")),
            "binary garbage" => [0x89, (byte)'P', (byte)'N', (byte)'G', .. Enumerable.Range(0, 4000).Select(_ => (byte)random.Next(256))],
            "control bytes" => Encoding.UTF8.GetBytes(table.Insert(3, "\0\u0001\u001b")),
            "empty body" => [],
            "text with no row" => "<html><body>Service moved</body></html>"u8.ToArray(),
            "invalid UTF-8" => [.. Encoding.UTF8.GetBytes(table[..5]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(table[5..])],
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Replaces one row with the numbers 0 to fields - 1. Splitting leaves an empty piece after the
    /// last hash and joining puts that hash back, so the last row still counts as finished.
    /// </summary>
    private static string WidenRow(string table, int row, int fields)
    {
        var rows = table.Split('#');
        rows[row] = string.Join('|', Enumerable.Range(0, fields).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        return string.Join('#', rows);
    }

    /// <summary>
    /// Gives the name under which the client logs a feed; the log assertions match it letter for
    /// letter.
    /// </summary>
    private static string FeedName(string path) => path switch
    {
        LeagueFeeds.DataFeed => "data feed",
        LeagueFeeds.ContestStandings => "contest standings",
        LeagueFeeds.FixtureList => "fixture list",
        LeagueFeeds.LeagueTable => "league table",
        _ => "cross-promotion feed",
    };

    /// <summary>A league table and fixture results stored by an earlier session.</summary>
    private void SeedStoredLeague()
    {
        // The key names come from StoredLeague, so the keys seeded here are the ones compared
        // later.
        foreach (var key in StoredLeague().Keys)
        {
            // The play-off slots are stored as integers and the rest as text. Each text value
            // contains its own key, so one written under the wrong key would show as well.
            if (key.StartsWith("PRX1_QT", StringComparison.Ordinal))
            {
                Store.SetInt(key, 5);
            }
            else
            {
                Store.SetString(key, "stored " + key);
            }
        }
    }
}
