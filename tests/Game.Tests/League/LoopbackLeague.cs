using CreaseRush.DataServer;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.League;

/// <summary>The league service on a free loopback port with its standings in <paramref name="folder"/>, its season stopped at one evening of fixture 38.</summary>
internal static class LoopbackLeague
{
    public static Task<LeagueService> StartAsync(string folder, TimeProvider? clock = null, bool acceptUnverified = false) => LeagueService.StartAsync(
        new LeagueServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            StandingsFile = Path.Combine(folder, "standings.db"),
            Clock = clock ?? new FixedClock(new DateTimeOffset(2026, 5, 1, 19, 30, 0, TimeSpan.Zero)),
            AcceptUnverified = acceptUnverified,
            Embedded = true,
            // A class of tests plays and posts more contest matches in a second than a person does in an hour.
            Limits = null,
            Log = static _ => { },
        },
        TestContext.Current.CancellationToken);
}
