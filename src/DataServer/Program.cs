using System.Globalization;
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
    Console.WriteLine(ServiceCommandLine.Usage);
    return 0;
}

// Standard output carries only the announcement; the log goes to standard error.
options = options with { Log = options.Log ?? Console.Error.WriteLine };
using var stdinEnded = new CancellationTokenSource();
LeagueService service;
try
{
    service = await LeagueService.StartAsync(options);
}
catch (ServiceStartException refused)
{
    // One line and the documented code; the fault's details beyond its message would only repeat it.
    Console.Error.WriteLine($"crease-rush-league: {refused.Message}");
    return refused.ExitCode;
}

await using var running = service;
Console.Out.WriteLine(new ServiceAnnouncement(service.BaseUrl, service.CurrentStep, service.StandingsDescription).Format());
Console.Out.Flush();
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Crease Rush league service at {service.BaseUrl}: demo season seed {options.Seed}, step {service.CurrentStep}, one ball every {options.BallSeconds} s; standings in {service.StandingsDescription}"));
if (args.Contains(ServiceCommandLine.ExitWithStdin))
{
    _ = Task.Run(async () =>
    {
        await Console.OpenStandardInput().CopyToAsync(Stream.Null).ConfigureAwait(false);
        await stdinEnded.CancelAsync().ConfigureAwait(false);
    });
}

await service.WaitForShutdownAsync(stdinEnded.Token);
return 0;
