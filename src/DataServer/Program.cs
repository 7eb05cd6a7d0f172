using System.Globalization;
using CreaseRush.DataServer;

// The league service on its own: serves the demo season until Ctrl+C or a termination signal.
var (options, error) = ServiceCommandLine.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"crease-rush-league: {error}");
    Console.Error.WriteLine("Try --help for the options.");
    return 2;
}

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServiceCommandLine.Usage);
    return 0;
}

await using var service = await LeagueService.StartAsync(options);
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Crease Rush league service at {service.BaseUrl}: demo season seed {options.Seed}, step {service.CurrentStep}, one ball every {options.BallSeconds} s; standings in {service.StandingsDescription}"));
await service.WaitForShutdownAsync();
return 0;
