using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Where the league data comes from: the settings, the command line, the environment and the demo service the game starts as its child process.</summary>
public sealed partial class LeagueDataTests : IDisposable
{
    private static readonly TimeSpan ProcessTimeout = TimeSpan.FromSeconds(60);

    public void Dispose() => GameSettings.Current = new GameSettings();

    [Theory]
    [InlineData("ShareLink", "CREASE_RUSH_SHARE_LINK")]
    [InlineData("GameStoreId", "CREASE_RUSH_GAME_STORE_ID")]
    [InlineData("DataServer", "CREASE_RUSH_DATA_SERVER")]
    public void Each_setting_has_an_environment_variable_named_after_it(string setting, string variable) =>
        Assert.Equal(variable, DeploymentSettings.VariableOf(setting));

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_default()
    {
        var environment = new Hashtable
        {
            ["CREASE_RUSH_SHARE_LINK"] = "https://env.example/get",
            ["CREASE_RUSH_GAME_STORE_ID"] = "com.env.game",
            ["CREASE_RUSH_DATA_SERVER"] = "https://league.env.example",
        };
        var (options, _) = CommandLine.Parse(["--data-server", "http://127.0.0.1:5080", "--set", "GameStoreId=com.cli.game"]);

        var (settings, error) = DeploymentSettings.Resolve(options!.Settings, environment);

        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:5080", settings!.DataServer);
        Assert.Equal("com.cli.game", settings.GameStoreId);
        Assert.Equal("https://env.example/get", settings.ShareLink);
        Assert.Equal(new GameSettings().PublisherName, settings.PublisherName);
        Assert.False(settings.IsDemoData);
    }

    [Theory]
    [InlineData("https://league.example", null)]
    [InlineData("http://127.0.0.1:5080", null)]
    [InlineData("http://localhost:9", null)]
    [InlineData("http://[::1]:9", null)]
    [InlineData("http://league.example", "plain http is allowed only to this machine")]
    [InlineData("http://192.168.1.4:5080", "plain http is allowed only to this machine")]
    [InlineData("ftp://league.example", "is not an http or https address")]
    [InlineData("league.example", "is not an http or https address")]
    [InlineData("https://user:secret@league.example", "the data service address takes no user, query or fragment")]
    [InlineData("https://league.example/?key=1", "the data service address takes no user, query or fragment")]
    public void A_data_service_is_https_or_plain_http_on_this_machine(string url, string? problem)
    {
        var (settings, error) = DeploymentSettings.Resolve([new("DataServer", url)], new Hashtable());

        if (problem is null)
        {
            Assert.Null(error);
            Assert.Equal(url, settings!.DataServer);
        }
        else
        {
            Assert.Null(settings);
            Assert.Contains(problem, error, StringComparison.Ordinal);
            Assert.StartsWith("--data-server: ", error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--set", "Colour=red", "there is no setting 'Colour'")]
    [InlineData("--set", "ShareLink", "--set wants NAME=VALUE")]
    [InlineData("--data-server", "", "--data-server needs a non-empty value")]
    public void A_bad_setting_on_the_command_line_is_refused_with_the_reason(string flag, string value, string reason)
    {
        var (options, parseError) = CommandLine.Parse([flag, value]);
        var error = parseError ?? DeploymentSettings.Resolve(options!.Settings, new Hashtable()).Error;

        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_no_data_service_named_the_demo_service_starts_on_loopback_when_asked_and_stops_with_the_game()
    {
        using var folder = new TempDataDir("league");
        var lines = new ConcurrentQueue<string>();
        var log = new Log { Sink = lines.Enqueue };
        string server;
        using (var league = LeagueData.Begin(offline: false, folder.Path, lines.Enqueue))
        {
            league.Apply(offline: false, log);
            Assert.True(GameSettings.Current.DataServerStarting);
            Assert.Equal("", GameSettings.Current.DataServer);
            league.TakeAnnouncedAddress(log);
            Assert.DoesNotContain(lines, line => line.StartsWith("League data: starting the demo service", StringComparison.Ordinal));

            league.StartDemoService();
            var waiting = Stopwatch.StartNew();
            while (GameSettings.Current.DataServerStarting && waiting.Elapsed < ProcessTimeout)
            {
                league.TakeAnnouncedAddress(log);
                Thread.Sleep(10);
            }

            server = GameSettings.Current.DataServer;
            Assert.True(GameSettings.Current.IsDemoData);
            Assert.StartsWith("http://127.0.0.1:", server, StringComparison.Ordinal);
            using var http = new HttpClient();
            var table = await http.GetStringAsync(server + LeagueFeeds.LeagueTable, TestContext.Current.CancellationToken);
            Assert.Equal(9, TableReply.Parse(table, LeagueFeeds.TableGrid, out _)!.PieceCount);
            Assert.True(File.Exists(Path.Combine(folder.Path, LeagueData.StandingsFileName)));
        }

        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetStringAsync(server + LeagueFeeds.LeagueTable, TestContext.Current.CancellationToken));
        Assert.Contains(log.Lines, line => line.StartsWith("League data: demo service started at " + server, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> FailedStarts => new()
    {
        { "missing", "its program " },
        { "ends early", "it ended before saying where it listens, exit code 2" },
        { "help text", "its first line is not the announcement of its address: \"Description:\"" },
        { "elsewhere", "it announced http://league.example, which is not a plain http address on a loopback IP" },
        { "https", "it announced https://127.0.0.1:8443, which is not a plain http address on a loopback IP" },
        { "silent", "it did not say where it listens within 2 s" },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_demo_service_that_does_not_start_rightly_is_ended_and_the_game_goes_on_with_no_league_data(string how, string reason)
    {
        using var folder = new TempDataDir("league-fails");
        using var empty = new TempDataDir("league-no-program");
        var lines = new ConcurrentQueue<string>();
        var log = new Log { Sink = lines.Enqueue };
        var timeout = how == "silent" ? TimeSpan.FromSeconds(2) : ProcessTimeout;
        Func<string, ServiceProgram> program = how switch
        {
            "missing" => standings => ServiceProgram.Beside(empty.Path, standings),
            "ends early" => standings => ServiceProgram.Beside(AppContext.BaseDirectory, standings).With("--seed", "many"),
            "help text" => standings => ServiceProgram.Beside(AppContext.BaseDirectory, standings).With("--help"),
            "elsewhere" => standings => ServiceProgram.Beside(AppContext.BaseDirectory, standings).With("--public-url", "http://league.example"),
            "https" => standings => ServiceProgram.Beside(AppContext.BaseDirectory, standings).With("--public-url", "https://127.0.0.1:8443"),
            // A program that runs but never says a word (it waits on its input).
            _ => _ => new ServiceProgram("cat", []),
        };

        using (var league = LeagueData.Begin(offline: false, folder.Path, log.Write, program, timeout))
        {
            league.Apply(offline: false, log);
            league.WaitForAddress(log);
        }

        var failure = Assert.Single(lines, line => line.StartsWith("League data: the demo service could not start (", StringComparison.Ordinal));
        Assert.Contains(reason, failure, StringComparison.Ordinal);
        Assert.EndsWith("); no league data this session", failure, StringComparison.Ordinal);
        Assert.Equal("", GameSettings.Current.DataServer);
        Assert.False(GameSettings.Current.IsDemoData);
        Assert.False(GameSettings.Current.DataServerStarting);
        Assert.DoesNotContain(lines, line => line.StartsWith("League data: demo service started", StringComparison.Ordinal));
        if (how == "ends early")
        {
            Assert.Contains(lines, line => line.StartsWith("League service: crease-rush-league: --seed wants a whole number, not 'many'", StringComparison.Ordinal));
        }

        if (lines.Select(line => StartedProcess().Match(line)).FirstOrDefault(match => match.Success) is { } started)
        {
            Assert.False(IsRunning(int.Parse(started.Groups["id"].Value, CultureInfo.InvariantCulture), started.Groups["program"].Value), $"the service's process is still running after: {failure}");
        }
        else
        {
            Assert.Equal("missing", how);
        }
    }

    [Fact]
    public void A_demo_service_that_has_not_spoken_yet_keeps_the_game_waiting_for_it_without_blocking_a_frame()
    {
        using var folder = new TempDataDir("league-silent");
        var log = new Log();
        using var league = LeagueData.Begin(offline: false, folder.Path, log.Write, _ => new ServiceProgram("cat", []), TimeSpan.FromSeconds(2));
        league.Apply(offline: false, log);
        league.StartDemoService();

        // The frames go on while it is silent; only a scene that needs the address waits, and then it is given up.
        league.TakeAnnouncedAddress(log);
        Assert.True(GameSettings.Current.DataServerStarting);
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("League data: the demo service could not start", StringComparison.Ordinal));

        league.WaitForAddress(log);
        Assert.False(GameSettings.Current.DataServerStarting);
        Assert.Equal("", GameSettings.Current.DataServer);
        Assert.Contains(log.Lines, line => line.StartsWith("League data: the demo service could not start (it did not say where it listens within 2 s)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("crease-rush-league-service url=http://127.0.0.1:5080 step=9330 standings=SQLite /data/league standings.db", null)]
    [InlineData("crease-rush-league-service url=http://[::1]:5080 step=0 standings=", null)]
    [InlineData("crease-rush-league-service url=http://localhost:5080 step=1 standings=x", "not a plain http address on a loopback IP")]
    [InlineData("crease-rush-league-service url=http://10.0.0.1:5080 step=1 standings=x", "not a plain http address on a loopback IP")]
    [InlineData("crease-rush-league-service url=http://127.0.0.1:5080/feeds step=1 standings=x", "not a plain http address on a loopback IP")]
    [InlineData("crease-rush-league-service url=http://me@127.0.0.1:5080 step=1 standings=x", "not a plain http address on a loopback IP")]
    [InlineData("crease-rush-league-service url=http://127.0.0.1:5080?x=1 step=1 standings=x", "not a plain http address on a loopback IP")]
    [InlineData("crease-rush-league-service url=file:///etc/passwd step=1 standings=x", "not a plain http address on a loopback IP")]
    [InlineData("crease-rush-league-service url=http://127.0.0.1:5080 step=-1 standings=x", "is not the announcement of its address")]
    [InlineData("crease-rush-league-service url=http://127.0.0.1:5080 standings=x", "is not the announcement of its address")]
    [InlineData("crease-rush-league-service url= step=1 standings=x", "is not the announcement of its address")]
    [InlineData("Crease Rush league service at http://127.0.0.1:5080", "is not the announcement of its address")]
    [InlineData("", "is not the announcement of its address")]
    public void The_service_first_line_is_taken_only_as_a_plain_http_loopback_address(string line, string? refused)
    {
        var refusal = DemoService.Refusal(line);

        if (refused is null)
        {
            Assert.Null(refusal);
        }
        else
        {
            Assert.Contains(refused, refusal, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(true, "", "League data: offline, no data service is used")]
    [InlineData(false, "https://league.example", "League data from https://league.example")]
    public void Offline_or_with_a_data_service_named_no_demo_service_starts(bool offline, string named, string logged)
    {
        using var folder = new TempDataDir("league");
        GameSettings.Current = new GameSettings { DataServer = named };
        var log = new Log();

        using (var league = LeagueData.Begin(offline, folder.Path, _ => { }))
        {
            league.Apply(offline, log);
            league.StartDemoService();
            league.WaitForAddress(log);
        }

        Assert.Equal(named, GameSettings.Current.DataServer);
        Assert.False(GameSettings.Current.IsDemoData);
        Assert.False(GameSettings.Current.DataServerStarting);
        Assert.Equal([logged], log.Lines);
        Assert.False(File.Exists(Path.Combine(folder.Path, LeagueData.StandingsFileName)));
    }

    [Fact]
    public void A_fresh_game_starts_the_demo_service_and_stores_its_season()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var dataDir = new TempDataDir("league-window");

        // The demo starts once the atlas is painted, which a loaded machine takes seconds over: the game quits (as a
        // desktop session's logout asks it) only once the league data is in.
        using var game = GameProcess.Start(displayName, dataDir.Path, "--data-dir", dataDir.Path, "--quit-after", "150", "--seed", "3");
        game.WaitForLog("the league data", log => log.Contains("GCons IPL Data = 2", StringComparison.Ordinal), ProcessTimeout);
        Assert.Equal(0, Kill(game.Id, SigTerm));
        Assert.True(game.WaitForExit(ProcessTimeout), game.Report("the game did not exit after SIGTERM"));
        var log = game.ReadLog();

        GameLaunch.Check(game.Report, () =>
        {
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}");
            Assert.Contains("League data: demo service started at http://127.0.0.1:", log, StringComparison.Ordinal);
            // The first frame does not wait for the service.
            Assert.InRange(log.IndexOf("First frame ", StringComparison.Ordinal), 0, log.IndexOf("League data: starting the demo service", StringComparison.Ordinal));
            using var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(dataDir.Path), new Log());
            Assert.Equal("01", store.GetString("PRX1_PT00"));
            Assert.NotEqual("", store.GetString("PRX1_PT18"));
            Assert.Contains(" won ", store.GetString("PRX1_MR0"), StringComparison.Ordinal);
            Assert.Equal("Match in progress", store.GetString("PRX1_MR37"));
            Assert.Contains("League data: the demo service stopped (exit code 0)", log, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void The_demo_service_runs_in_a_process_of_its_own_that_ends_when_the_game_is_killed()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "reads the processes' memory maps from /proc");
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var dataDir = new TempDataDir("league-child");
        using var game = GameProcess.Start(displayName, dataDir.Path, "--data-dir", dataDir.Path, "--seed", "3");
        game.WaitForLog("the demo service", log => log.Contains("League data: demo service started at", StringComparison.Ordinal), ProcessTimeout);
        game.WaitForLog("the menu", log => log.Contains("Scene loaded: 02_IntroScreen", StringComparison.Ordinal), ProcessTimeout);

        var started = StartedProcess().Match(game.ReadLog());
        Assert.True(started.Success, game.Report("no line says which process the demo service is"));
        var service = int.Parse(started.Groups["id"].Value, CultureInfo.InvariantCulture);
        GameLaunch.Check(game.Report, () =>
        {
            Assert.Equal(game.Id, ParentOf(service));
            var serviceMaps = File.ReadAllText($"/proc/{service}/maps");
            Assert.Contains("Microsoft.AspNetCore.Server.Kestrel", serviceMaps, StringComparison.Ordinal);
            Assert.Contains(ServiceProgram.AssemblyFile, serviceMaps, StringComparison.Ordinal);
            var gameMaps = File.ReadAllText($"/proc/{game.Id}/maps");
            Assert.Contains("CreaseRush.dll", gameMaps, StringComparison.Ordinal);
            Assert.DoesNotContain("Microsoft.AspNetCore", gameMaps, StringComparison.Ordinal);
            Assert.DoesNotContain(ServiceProgram.AssemblyFile, gameMaps, StringComparison.Ordinal);
        });

        // SIGKILL to the game alone: nothing of the game runs to stop its child.
        Process.GetProcessById(game.Id).Kill(entireProcessTree: false);
        Assert.True(game.WaitForExit(ProcessTimeout), "the killed game did not end");
        WaitUntil(() => !IsRunning(service, started.Groups["program"].Value), $"the demo service (process {service}) to end after the game was killed");
    }

    [Fact]
    public void A_demo_service_that_dies_while_the_game_runs_is_logged_once_and_the_game_still_stops_cleanly()
    {
        using var folder = new TempDataDir("league-dies");
        var lines = new ConcurrentQueue<string>();
        var log = new Log { Sink = lines.Enqueue };
        const string Died = "League data: the demo service ended by itself (exit code ";
        using (var league = LeagueData.Begin(offline: false, folder.Path, log.Write))
        {
            league.Apply(offline: false, log);
            league.WaitForAddress(log);
            var started = lines.Select(line => StartedProcess().Match(line)).First(match => match.Success);
            using (var service = Process.GetProcessById(int.Parse(started.Groups["id"].Value, CultureInfo.InvariantCulture)))
            {
                service.Kill();
            }

            WaitUntil(() => lines.Any(line => line.StartsWith(Died, StringComparison.Ordinal)), "the log line of the service's end");
        }

        Assert.Single(lines, line => line.StartsWith(Died, StringComparison.Ordinal));
        Assert.Single(lines, line => line.StartsWith("League data: the demo service stopped (exit code ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("CREATE TABLE notes (body TEXT)", "not a standings database: expected a table contest_standings (team, name, points), found notes")]
    [InlineData("CREATE TABLE contest_standings (team INTEGER, score INTEGER)", "not a standings database: expected contest_standings with columns team, name, points, found columns score, team")]
    [InlineData("CREATE TABLE contest_standings (team INTEGER PRIMARY KEY, name TEXT, points INTEGER)", "")]
    public void A_standings_file_of_another_layout_is_named_by_what_was_expected_and_what_was_found(string schema, string reason)
    {
        using var folder = new TempDataDir("league-layout");
        var file = Path.Combine(folder.Path, LeagueData.StandingsFileName);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }

        var verdict = DatabaseFiles.Judge(file, LeagueData.StandingsLayout, out var found);

        Assert.Equal(reason, found);
        Assert.Equal(reason.Length == 0 ? DatabaseVerdict.Sound : DatabaseVerdict.Damaged, verdict);
    }

    [Fact]
    public async Task The_demo_service_rides_out_a_terminals_interrupt_and_hang_up_and_stops_when_the_game_does()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "sends POSIX signals");
        using var folder = new TempDataDir("league-signals");
        var lines = new ConcurrentQueue<string>();
        var log = new Log { Sink = lines.Enqueue };
        using (var league = LeagueData.Begin(offline: false, folder.Path, log.Write))
        {
            league.Apply(offline: false, log);
            league.WaitForAddress(log);
            var started = lines.Select(line => StartedProcess().Match(line)).First(match => match.Success);
            var service = int.Parse(started.Groups["id"].Value, CultureInfo.InvariantCulture);
            using var http = new HttpClient { BaseAddress = new Uri(GameSettings.Current.DataServer) };

            // Ctrl+C and a hang-up reach the whole process group of a game run from a terminal.
            foreach (var signal in (int[])[2, 1, 2])
            {
                Assert.Equal(0, Kill(service, signal));
                Assert.NotEmpty(await http.GetStringAsync(LeagueFeeds.LeagueTable, TestContext.Current.CancellationToken));
            }
        }

        Assert.DoesNotContain(lines, line => line.Contains("ended by itself", StringComparison.Ordinal));
        Assert.Single(lines, line => line.StartsWith("League data: the demo service stopped (exit code 0)", StringComparison.Ordinal));
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Waits, up to a generous bound, for a state to be reached.</summary>
    private static void WaitUntil(Func<bool> reached, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!reached())
        {
            Assert.True(waited.Elapsed < ProcessTimeout, $"waited {ProcessTimeout.TotalSeconds} s for {what}");
            Thread.Sleep(20);
        }
    }

    /// <summary>True while the process runs the same program (a zombie, or another program under a reused id, has ended).</summary>
    private static bool IsRunning(int id, string program)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            var state = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
            return state != "Z" && Path.GetFileName(File.ReadAllText($"/proc/{id}/cmdline").Split('\0')[0]) == Path.GetFileName(program);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int ParentOf(int id)
    {
        var stat = File.ReadAllText($"/proc/{id}/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"League data: starting the demo service \(process (?<id>\d+): (?<program>\S+) ")]
    private static partial Regex StartedProcess();
}
