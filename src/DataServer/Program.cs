using System.Globalization;
using System.Runtime.InteropServices;
using CreaseRush.DataServer;
using CreaseRush.League;

// The league service on its own: serves the demo season until Ctrl+C or a termination signal, or, with
// --exit-with-stdin, until its standard input ends (so it never outlives the program that started it). A start that
// fails is one line on stderr and an exit code: 2 a bad command line or season file, 3 cannot listen, 4 the store cannot
// be used.
var (options, error) = ServiceCommandLine.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"crease-rush-league: {error} (--help lists the options)");
    return ServiceStartException.BadInput;
}

if (args.Contains("--help") || args.Contains("-h"))
{
    ServiceCommandLine.WriteHelp(Console.Out);
    return 0;
}

if (args.Contains(ServiceCommandLine.PrintDemoSeason))
{
    Console.Out.Write(Season.DemoText(options.Seed));
    return 0;
}

if (options.AddScorer is not null || options.RevokeScorer is not null)
{
    try
    {
        var token = await LeagueService.ManageScorerAsync(options);
        if (token is not null)
        {
            // The one place the token is ever written: it is not stored, only its hash.
            Console.Out.WriteLine(token);
            Console.Error.WriteLine($"crease-rush-league: scorer '{options.AddScorer}' added; the token above is shown this once (a scorer signs in at /score with it)");
        }
        else
        {
            Console.Error.WriteLine($"crease-rush-league: scorer '{options.RevokeScorer}' revoked");
        }

        return 0;
    }
    catch (ServiceStartException refused)
    {
        Console.Error.WriteLine($"crease-rush-league: {refused.Message}");
        return refused.ExitCode;
    }
}

// Standard output carries only the announcement; the log goes to standard error.
options = options with { Log = options.Log ?? Console.Error.WriteLine };
using var stdinEnded = new CancellationTokenSource();

// A program's child follows that program: Ctrl+C and a terminal's hang-up reach the whole process group, and the
// child then goes on until its parent, quitting in its own time, closes its standard input; SIGTERM still stops it.
var childOfProgram = args.Contains(ServiceCommandLine.ExitWithStdin);
var signals = new List<PosixSignalRegistration>();
if (childOfProgram && !OperatingSystem.IsWindows())
{
    options = options with { Embedded = true };
    signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true));
    signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGHUP, context => context.Cancel = true));
    signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stdinEnded.Cancel();
    }));
}

LeagueService service;
try
{
    service = await LeagueService.StartAsync(options);
}
catch (ServiceStartException refused)
{
    // One line and the documented code; the fault's details beyond its message would only repeat it.
    foreach (var line in refused.Message.Split('\n'))
    {
        Console.Error.WriteLine($"crease-rush-league: {line}");
    }

    return refused.ExitCode;
}
catch (Exception unexpected) when (unexpected is not OperationCanceledException)
{
    Console.Error.WriteLine($"crease-rush-league: the service could not start: {unexpected.GetType().Name}: {LeagueService.Reason(unexpected)}");
    return 1;
}

await using var running = service;
Console.Out.WriteLine(new ServiceAnnouncement(service.BaseUrl, service.CurrentStep, service.StandingsDescription).Format());
Console.Out.Flush();
var listening = service.ListeningUrl == service.BaseUrl ? "" : $" (listening on {service.ListeningUrl})";
Console.Error.WriteLine(service.Live.Demo is null
    ? $"Crease Rush league service at {service.BaseUrl}{listening}: {service.Season.Name}, entered by its scorers; state in {service.StandingsDescription}"
    : string.Create(CultureInfo.InvariantCulture, $"Crease Rush league service at {service.BaseUrl}{listening}: {service.Season.Name}, step {service.CurrentStep}, one ball every {options.BallSeconds} s; state in {service.StandingsDescription}"));
if (args.Contains(ServiceCommandLine.ExitWithStdin))
{
    _ = Task.Run(async () =>
    {
        await Console.OpenStandardInput().CopyToAsync(Stream.Null).ConfigureAwait(false);
        await stdinEnded.CancelAsync().ConfigureAwait(false);
    });
}

await service.WaitForShutdownAsync(stdinEnded.Token);
signals.ForEach(signal => signal.Dispose());
return 0;
