using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.League;
using Microsoft.Data.Sqlite;

namespace CreaseRush.Desktop;

/// <summary>
/// Where the game's league data comes from: the data service the settings name; or, when none is named, the demo
/// service, started as a child process on a free loopback port (its standings kept in the data folder); or none with
/// --offline. The host starts the demo service once its first frame is up, takes its address when it says it, and
/// waits for it only before a scene that reads the address is built. The service is stopped when the game ends; it
/// also ends by itself when the game's end closes its standard input, however the game ends.
/// </summary>
internal sealed class LeagueData : IDisposable
{
    public const string StandingsFileName = "league-standings.db";

    /// <summary>How long the demo service may take to say where it listens (a first start on a busy machine is slow).</summary>
    public static readonly TimeSpan AnnouncementTimeout = TimeSpan.FromSeconds(60);

    private readonly Func<Task<DemoService>>? startDemo;
    private readonly Action<string> threadSafeLog;
    private Task<DemoService>? starting;
    private DemoService? service;
    private bool addressTaken;

    private LeagueData(Func<Task<DemoService>>? startDemo, Action<string> threadSafeLog)
    {
        this.startDemo = startDemo;
        this.threadSafeLog = threadSafeLog;
    }

    /// <summary>
    /// The demo service (the program beside the game's own) is to start: the settings name no data service and the game
    /// is not offline. <paramref name="demoArguments"/> go to the demo service after its own.
    /// </summary>
    public static LeagueData Begin(bool offline, string dataFolder, Action<string> threadSafeLog, IReadOnlyList<string>? demoArguments = null) =>
        Begin(offline, dataFolder, threadSafeLog, standings => ServiceProgram.Beside(AppContext.BaseDirectory, standings, demoArguments ?? []), AnnouncementTimeout);

    /// <summary>As <see cref="Begin(bool, string, Action{string})"/>, with the service's program made from the standings file's path.</summary>
    internal static LeagueData Begin(bool offline, string dataFolder, Action<string> threadSafeLog, Func<string, ServiceProgram> program, TimeSpan timeout)
    {
        if (offline || GameSettings.Current.DataServer.Length > 0)
        {
            return new LeagueData(null, threadSafeLog);
        }

        var standings = Path.Combine(dataFolder, StandingsFileName);
        return new LeagueData(() => Task.Run(() =>
        {
            SetAsideUnusableStandings(standings, threadSafeLog);
            return DemoService.StartAsync(program(standings), timeout, threadSafeLog);
        }), threadSafeLog);
    }

    /// <summary>
    /// Sets the data service the game starts with: none when offline, the one named, or, for the demo service, none
    /// yet and marked as starting. Call before the game's first scene is built.
    /// </summary>
    public void Apply(bool offline, Log log)
    {
        var settings = GameSettings.Current;
        if (offline)
        {
            GameSettings.Current = CopyWith(settings, "", isDemo: false);
            log.Write("League data: offline, no data service is used");
        }
        else if (startDemo is null)
        {
            log.Write($"League data from {settings.DataServer}");
        }
        else if (!addressTaken)
        {
            GameSettings.Current = CopyWith(settings, "", isDemo: false, starting: true);
        }
    }

    /// <summary>Starts the demo service, once, in the background.</summary>
    public void StartDemoService()
    {
        if (startDemo is not null && starting is null)
        {
            starting = startDemo();
        }
    }

    /// <summary>Takes the demo service's address if it has said it by now, without waiting; call every frame.</summary>
    public void TakeAnnouncedAddress(Log log)
    {
        if (!addressTaken && starting is { IsCompleted: true })
        {
            TakeAddress(log);
        }
    }

    /// <summary>Starts the demo service if it has not been, and waits until it says where it listens or fails to.</summary>
    public void WaitForAddress(Log log)
    {
        if (startDemo is null || addressTaken)
        {
            return;
        }

        StartDemoService();
        TakeAddress(log);
    }

    public void Dispose()
    {
        try
        {
            (service ?? starting?.GetAwaiter().GetResult())?.Stop(threadSafeLog);
        }
        catch (Exception)
        {
            // It never started, and the log said so when its address was asked for.
        }
    }

    private void TakeAddress(Log log)
    {
        addressTaken = true;
        var settings = GameSettings.Current;
        try
        {
            service = starting!.GetAwaiter().GetResult();
            var announced = service.Announcement;
            GameSettings.Current = CopyWith(settings, announced.Url, isDemo: true);
            log.Write(string.Create(CultureInfo.InvariantCulture, $"League data: demo service started at {announced.Url} (season step {announced.Step}); standings in {announced.Standings}"));
            return;
        }
        catch (DemoServiceException error)
        {
            log.Write($"League data: the demo service could not start ({error.Message}); no league data this session");
        }
        catch (Exception error)
        {
            log.Write($"League data: the demo service could not start ({error.GetType().Name}: {error.Message}); no league data this session");
        }

        GameSettings.Current = CopyWith(settings, "", isDemo: false);
    }

    /// <summary>A standings file that is not a sound standings database is kept aside as it was, and the demo starts afresh.</summary>
    private static void SetAsideUnusableStandings(string path, Action<string> log)
    {
        var verdict = DatabaseFiles.Judge(path, StandingsLayout, out var reason);
        if (DatabaseFiles.MustSetAside(verdict))
        {
            log(DatabaseFiles.SetAside(path, verdict, TimeProvider.System, out var movedTo, out var error)
                ? $"League data: the standings file {path}: {reason}; moved {movedTo} aside"
                : $"League data: the standings file {path}: {reason}, and could not move it aside ({error})");
        }

        if (verdict != DatabaseVerdict.Damaged && DatabaseFiles.KeepJournal(path, TimeProvider.System) is { } journal)
        {
            log($"League data: the standings file {path}: {journal}");
        }
    }

    /// <summary>Null for a standings database (or one with no tables yet); otherwise what was expected and what was found.</summary>
    internal static string? StandingsLayout(SqliteConnection connection)
    {
        var tables = DatabaseFiles.Tables(connection);
        if (tables.Count == 0)
        {
            return null;
        }

        var columns = DatabaseFiles.Columns(connection, "contest_standings");
        if (columns.Contains("team") && columns.Contains("name") && columns.Contains("points"))
        {
            return null;
        }

        return columns.Count == 0
            ? $"not a standings database: expected a table contest_standings (team, name, points), found {string.Join(", ", tables)}"
            : $"not a standings database: expected contest_standings with columns team, name, points, found columns {string.Join(", ", columns.Order(StringComparer.Ordinal))}";
    }

    private static GameSettings CopyWith(GameSettings settings, string dataServer, bool isDemo, bool starting = false)
    {
        var copy = new GameSettings { DataServer = dataServer, IsDemoData = isDemo, DataServerStarting = starting };
        foreach (var property in DeploymentSettings.Settable)
        {
            if (property.Name != nameof(GameSettings.DataServer))
            {
                property.SetValue(copy, property.GetValue(settings));
            }
        }

        return copy;
    }
}

/// <summary>The command that starts the league service: a program and its arguments, never through a shell.</summary>
internal sealed record ServiceProgram(string FileName, IReadOnlyList<string> Arguments)
{
    public const string AssemblyFile = "CreaseRush.DataServer.dll";

    /// <summary>
    /// The league service built beside the game (in <paramref name="folder"/>), run by the dotnet host of the runtime
    /// that runs the game, on a free loopback port, ending when its standard input ends; <paramref name="more"/> follow
    /// its own arguments.
    /// </summary>
    public static ServiceProgram Beside(string folder, string standingsFile, IReadOnlyList<string>? more = null)
    {
        var assembly = Path.Combine(folder, AssemblyFile);
        if (!File.Exists(assembly) || !File.Exists(Path.ChangeExtension(assembly, ".runtimeconfig.json")))
        {
            throw new DemoServiceException($"its program {assembly} or its runtimeconfig.json is missing");
        }

        // A demo must have standings even where its file cannot be kept (a read-only data folder, a full disk).
        string[] service = ["--urls", "http://127.0.0.1:0", "--standings-file", standingsFile, "--standings-fallback-memory", "--exit-with-stdin", .. more ?? []];
        if (DotnetHost() is { } host)
        {
            return new ServiceProgram(host, [assembly, .. service]);
        }

        var apphost = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(apphost)
            ? new ServiceProgram(apphost, service)
            : throw new DemoServiceException($"no dotnet host was found to run {assembly}");
    }

    /// <summary>The same program with more arguments after its own.</summary>
    public ServiceProgram With(params string[] more) => this with { Arguments = [.. Arguments, .. more] };

    /// <summary>
    /// The dotnet host: this process when it is one (the game started as "dotnet CreaseRush.dll"), else the one at
    /// the root of the runtime running this process (the game started through its own launcher).
    /// </summary>
    private static string? DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == name)
        {
            return self;
        }

        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location);
        // A self-contained game (a player's download) carries its runtime in its own folder: the service's own launcher runs it.
        if (string.IsNullOrEmpty(runtime) || Path.GetFullPath(runtime + Path.DirectorySeparatorChar) == Path.GetFullPath(AppContext.BaseDirectory))
        {
            return null;
        }

        // <root>/shared/Microsoft.NETCore.App/<version>/
        var root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        var host = Path.Combine(root, name);
        return File.Exists(host) ? host : null;
    }
}

/// <summary>Why the demo service did not start, said for the log.</summary>
internal sealed class DemoServiceException(string message) : Exception(message);

/// <summary>The demo league service's process, once it said where it listens.</summary>
internal sealed class DemoService
{
    private const int LongestQuotedLine = 200;
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private volatile bool stopping;

    private DemoService(Process process, ServiceAnnouncement announcement)
    {
        this.process = process;
        Announcement = announcement;
    }

    public ServiceAnnouncement Announcement { get; }

    public int ProcessId => process.Id;

    /// <summary>
    /// Starts the service and waits for its first line, the announcement of where it listens. Its standard error, and
    /// its standard output after that line, go to the log line by line. Any failure ends the process and throws a
    /// <see cref="DemoServiceException"/> that says why.
    /// </summary>
    public static async Task<DemoService> StartAsync(ServiceProgram program, TimeSpan timeout, Action<string> log)
    {
        var start = new ProcessStartInfo(program.FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in program.Arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // One small heap is plenty for one player's requests; the server collector would keep one per core. Tiered
        // compilation would compile its hot methods again as it runs and keep every version: the service would grow
        // for as long as the game is played.
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_TieredCompilation"] = "0";
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new DemoServiceException($"{program.FileName} did not start");
        }
        catch (Win32Exception error)
        {
            throw new DemoServiceException($"{program.FileName} could not be started: {error.Message}");
        }

        log($"League data: starting the demo service (process {process.Id}: {program.FileName} {string.Join(' ', program.Arguments)})");
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                log("League service: " + line.Data);
            }
        };
        process.BeginErrorReadLine();

        string problem;
        try
        {
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(timeout).ConfigureAwait(false);
            if (first is null)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                problem = $"it ended before saying where it listens, exit code {process.ExitCode}";
            }
            else if (Refusal(first) is { } refused)
            {
                problem = refused;
            }
            else
            {
                var service = new DemoService(process, ServiceAnnouncement.Parse(first)!);
                _ = service.ForwardAsync(log);
                return service;
            }
        }
        catch (TimeoutException)
        {
            problem = $"it did not say where it listens within {timeout.TotalSeconds:F0} s";
        }

        End(process, graceful: false);
        process.Dispose();
        throw new DemoServiceException(problem);
    }

    /// <summary>Why the service's first line is not taken, or null: it must announce a plain http address on a loopback IP.</summary>
    internal static string? Refusal(string line)
    {
        var announced = ServiceAnnouncement.Parse(line);
        if (announced is null)
        {
            return $"its first line is not the announcement of its address: \"{Quoted(line)}\"";
        }

        var url = announced.Url;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttp
            && IPAddress.TryParse(uri.DnsSafeHost, out var address)
            && IPAddress.IsLoopback(address)
            && uri.UserInfo.Length == 0
            && uri.AbsolutePath == "/"
            && uri.Query.Length == 0
            && uri.Fragment.Length == 0
            && !url.EndsWith('/')
            ? null
            : $"it announced {Quoted(url)}, which is not a plain http address on a loopback IP";
    }

    /// <summary>Closes its standard input, which ends it, and waits; a service that does not end in time is killed. Logs its peak memory.</summary>
    public void Stop(Action<string> log)
    {
        stopping = true;
        var peak = MemoryReport.PeakMegabytesOf(process.Id);
        End(process, graceful: true);
        var code = process.ExitCode;
        process.Dispose();
        log(string.Create(CultureInfo.InvariantCulture, $"League data: the demo service stopped (exit code {code}){(peak is { } mb ? $"; its own peak resident memory {mb:F0} MB" : "")}"));
    }

    private static void End(Process process, bool graceful)
    {
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It has gone already.
        }

        if (!graceful || !process.WaitForExit(StopTimeout))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }
        }

        process.WaitForExit();
    }

    private static string Quoted(string text) => text.Length > LongestQuotedLine ? text[..LongestQuotedLine] + "..." : text;

    private async Task ForwardAsync(Action<string> log)
    {
        try
        {
            while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                log("League service: " + line);
            }

            await process.WaitForExitAsync().ConfigureAwait(false);
            if (!stopping)
            {
                log(string.Create(CultureInfo.InvariantCulture, $"League data: the demo service ended by itself (exit code {process.ExitCode}); no league data from now on"));
            }
        }
        catch (Exception error) when (error is InvalidOperationException or ObjectDisposedException or IOException)
        {
            // Stopped and disposed meanwhile.
        }
    }
}
