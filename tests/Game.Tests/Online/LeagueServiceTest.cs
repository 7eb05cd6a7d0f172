using CreaseRush.DataServer;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The game against the real league service on a loopback socket; the service's season clock stands where the test puts it.</summary>
public abstract class LeagueServiceTest : OnlineTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The service's clock: one ball is bowled every 3 seconds of it.</summary>
    protected FixedClock SeasonClock { get; } = new(new DateTimeOffset(2026, 5, 1, 19, 30, 0, TimeSpan.Zero));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the service on a free loopback port, its standings in a file of the test's own.</summary>
    protected Task<LeagueService> StartAsync() => LeagueService.StartAsync(
        new LeagueServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            StandingsFile = Path.Combine(folder, "standings.db"),
            Clock = SeasonClock,
            Embedded = true,
            Log = static _ => { },
        },
        TestContext.Current.CancellationToken);
}
