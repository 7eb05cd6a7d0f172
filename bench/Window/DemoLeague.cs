using CreaseRush.DataServer;
using CreaseRush.Game;

namespace CreaseRush.WindowBench;

/// <summary>The demo league service on a free loopback port, its files in a folder of its own, and the game pointed at it.</summary>
internal sealed class DemoLeague : IDisposable
{
    private readonly LeagueService service;

    private DemoLeague(string folder, LeagueService service)
    {
        Folder = folder;
        this.service = service;
    }

    /// <summary>A temporary folder removed with the service (a bench may keep a preference file there).</summary>
    public string Folder { get; }

    public static DemoLeague Start()
    {
        var folder = Directory.CreateTempSubdirectory("crease-rush-bench-").FullName;
        var service = LeagueService.StartAsync(new LeagueServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            StandingsFile = Path.Combine(folder, "standings.db"),
            Embedded = true,
            Log = static _ => { },
        }).GetAwaiter().GetResult();
        GameSettings.Current = new GameSettings { DataServer = service.BaseUrl, IsDemoData = true };
        return new DemoLeague(folder, service);
    }

    public void Dispose()
    {
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Folder, recursive: true);
    }
}
