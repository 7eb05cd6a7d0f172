/*
 * Sends the league service requests it cannot read and starts that cannot work, and checks that it
 * answers plainly and logs little. The request tests run a TestService over a standings file in a
 * folder of their own, while RequestFaults is tried alone with a clock moved by hand. The failed
 * starts launch the built service as a separate process through RunServiceAsync, because the exit
 * code and the text on stderr are what they check. A label from FailedStarts chooses the
 * arguments, and two helpers prepare a faulty season file and a refused login.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CreaseRush.League;
using Npgsql;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>Bad requests and failed starts: a clear answer, a bounded log, and nothing stored changed.</summary>
public sealed class ServiceEdgeTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string StandingsFile => Path.Combine(folder.Path, "standings.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// In turn: an encoded zero character in a value, a multipart body that stops before its
    /// closing boundary, a multipart type that names no boundary, and a form of 20,009 bytes. The
    /// last one is refused for its size, hence 413 and not 400.
    /// </summary>
    public static TheoryData<string, string, int> BadBodies() => new()
    {
        { "application/x-www-form-urlencoded", "TeamNo=1%00", 400 },
        { "multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"TeamNo\"\r\n\r\n7", 400 },
        { "multipart/form-data", "--XyZ\r\n\r\n", 400 },
        { "application/x-www-form-urlencoded", "TeamNo=7&" + new string('x', 20_000), 413 },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_cannot_be_read_is_refused_with_one_log_line_however_often_it_comes(string type, string body, int status)
    {
        await using var service = await TestService.StartAsync(StandingsFile);
        var before = await service.GetAsync(LeagueFeeds.ContestStandings);

        for (var i = 0; i < 20; i++)
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // Added without validation so that the header goes out just as the case writes it.
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var posted = await service.Http.PostAsync(LeagueFeeds.ContestResult, content, TestContext.Current.CancellationToken);
            Assert.Equal(status, (int)posted.StatusCode);
        }

        Assert.Equal(before, await service.GetAsync(LeagueFeeds.ContestStandings));
        // Twenty bad posts leave one line, since RequestFaults writes the first and counts the
        // rest. The log must hold nothing else, so a new line written at start-up would fail this
        // too.
        var line = Assert.Single(service.Log);
        Assert.Contains("ignored", line, StringComparison.Ordinal);
        Assert.DoesNotContain("unhandled", line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Faults_of_one_kind_are_said_once_then_counted_and_said_again_after_a_minute()
    {
        var clock = new ManualClock();
        var lines = new List<string>();
        var faults = new RequestFaults(clock, lines.Add);

        faults.Record("malformed posts", "first");
        // The loop moves the clock by 12.344 seconds in all, less than the interval, so these
        // 12,344 faults are counted and not written.
        for (var i = 0; i < 12_344; i++)
        {
            faults.Record("malformed posts", "again");
            clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        // A fault of another kind has its own count and is written at once, which makes the second
        // line.
        faults.Record("oversize posts", "big");
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("malformed post ignored: first", lines[0], StringComparison.Ordinal);

        clock.Advance(RequestFaults.Interval);
        faults.Record("malformed posts", "last one");
        // The count is the 12,344 held back plus this one. The very first fault is left out,
        // having had its own line.
        Assert.Equal("ignored 12,345 malformed posts in the last minute; the last: last one", lines[^1]);
        // The summary has cleared the count and the oversize post was already written, so a flush
        // has nothing to add.
        faults.Flush();
        Assert.Equal(3, lines.Count);
    }

    public static TheoryData<string> ReadRoutes() =>
    [
        LeagueFeeds.DataFeed, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.LiveScore, LeagueFeeds.CrossPromotion,
        LeagueFeeds.ContestStandings, "/Games/PRX1/players/101.png", "/Games/PRX1/fans/1.png", "/Games/PRX1/promo/banner.png", "/",
    ];

    [Theory]
    [MemberData(nameof(ReadRoutes))]
    public async Task Head_answers_every_get_route_with_the_same_headers_and_no_body(string path)
    {
        // GET and HEAD go to the same service, so the GET answer is the measure for the HEAD
        // answer.
        await using var service = await TestService.StartAsync(StandingsFile);
        using var get = await service.Http.GetAsync(path, TestContext.Current.CancellationToken);
        var body = await get.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken);

        using var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
        // The length is compared where the answer carries an ETag; for the other routes an equal
        // type and an empty body are enough.
        if (get.Headers.ETag is not null)
        {
            Assert.Equal(body.Length, head.Content.Headers.ContentLength);
        }
    }

    /// <summary>
    /// Several causes share an exit code: one for the listener, one for the store and one for bad
    /// input. The label picks the arguments in the test, and "bad address" is the one that falls to
    /// the switch's last arm.
    /// </summary>
    public static TheoryData<string, int> FailedStarts() => new()
    {
        { "port in use", ServiceStartException.CannotListen },
        { "standings under a file", ServiceStartException.StoreUnusable },
        { "standings not a database", ServiceStartException.StoreUnusable },
        { "postgres unreachable", ServiceStartException.StoreUnusable },
        { "postgres refuses the password", ServiceStartException.StoreUnusable },
        { "bad option", ServiceStartException.BadInput },
        { "bad address", ServiceStartException.BadInput },
        { "season file with a fault", ServiceStartException.BadInput },
        { "season file missing", ServiceStartException.BadInput },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public async Task A_start_that_fails_is_one_line_on_stderr_with_its_exit_code_and_no_trace_or_secret(string how, int code)
    {
        const string Secret = "pa55-not-to-be-seen";
        // Port 0 lets the system choose a free port. The listener then holds it for the "port in
        // use" case.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var file = Path.Combine(folder.Path, "file");
        // This one file serves two cases: as a parent folder it cannot hold a standings file, and
        // opened as a database it is not one.
        await File.WriteAllTextAsync(file, "not a database, not even close to one; just words in a file that is long enough", TestContext.Current.CancellationToken);
        // Only the chosen arm runs, so the PostgreSQL server and the faulty season file are
        // prepared just for the cases that need them.
        string[] args = how switch
        {
            "port in use" => ["--urls", $"http://127.0.0.1:{port}", "--standings-file", StandingsFile],
            "standings under a file" => ["--standings-file", Path.Combine(file, "standings.db")],
            "standings not a database" => ["--standings-file", file],
            "postgres unreachable" => ["--database", $"Host=127.0.0.1;Port={port};Database=x;Username=u;Password={Secret};Timeout=5"],
            "postgres refuses the password" => ["--database", await RefusedLoginAsync(Secret)],
            "bad option" => ["--colour", "red"],
            "season file with a fault" => ["--standings-file", StandingsFile, "--season", await SeasonWithAFaultAsync()],
            "season file missing" => ["--standings-file", StandingsFile, "--season", Path.Combine(folder.Path, "no-such-season.json")],
            _ => ["--urls", "nonsense"],
        };
        // Freed so that nothing listens there and the connection is refused. A listener left open
        // would take the connection and say nothing until the timeout.
        if (how == "postgres unreachable")
        {
            taken.Stop();
        }

        // The other cases get a port chosen by the system, so a port already taken cannot be what
        // stops them. The case's own arguments come last, and as the last of a repeated flag wins,
        // "nonsense" still replaces this address.
        var (exit, stderr) = await RunServiceAsync(how == "port in use" ? args : ["--urls", "http://127.0.0.1:0", .. args]);

        Assert.Equal(code, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("crease-rush-league: ", line, StringComparison.Ordinal);
        // The word between spaces is how the frames of a .NET stack trace begin, so finding it
        // would mean that a trace got out.
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, line, StringComparison.Ordinal);
    }

    private async Task<string> SeasonWithAFaultAsync()
    {
        var text = Season.DemoText(1);
        // Swaps the date in the text itself, leaving the rest of the file as it was. April has 30
        // days, so the new one does not exist. The 12 characters stepped over are the ten of the
        // date and its two quotes.
        var at = text.IndexOf("\"2023-04-09\"", StringComparison.Ordinal);
        var path = Path.Combine(folder.Path, "season.json");
        await File.WriteAllTextAsync(path, text[..at] + "\"2023-04-31\"" + text[(at + 12)..], TestContext.Current.CancellationToken);
        return path;
    }

    private static async Task<string> RefusedLoginAsync(string secret)
    {
        await using var postgres = await TestPostgres.CreateAsync();
        // Keeps the real server's address but asks for a user whose name ends in eight random hex
        // digits, so the server is reached and the login fails.
        var builder = new NpgsqlConnectionStringBuilder(postgres.ConnectionString) { Username = "nobody_crease_" + Guid.NewGuid().ToString("N")[..8], Password = secret };
        return builder.ConnectionString;
    }

    private static async Task<(int Exit, string Stderr)> RunServiceAsync(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // The service is run from the tests' own output folder, so its build has to be there.
        // ArgumentList passes each argument whole, with no quoting needed for spaces or
        // semicolons.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CreaseRush.DataServer.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read from before the wait, since a process that fills a pipe nobody
        // reads would stop and never exit.
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        // A failed start must keep stdout empty, so the reason is found on stderr alone.
        Assert.Equal("", await stdout);
        return (process.ExitCode, await stderr);
    }
}
