using CreaseRush.DataServer;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using Microsoft.Data.Sqlite;

namespace CreaseRush.Desktop;

/// <summary>
/// Where the game's league data comes from: the data service the settings name; or, when none is named, the demo
/// service started in this process on a free loopback port (its standings kept in the data folder); or none with
/// --offline. The demo service starts while the window and the art are made, and is stopped when the game ends.
/// </summary>
internal sealed class LeagueData : IDisposable
{
    public const string StandingsFileName = "league-standings.db";

    private readonly Task<LeagueService>? starting;
    private LeagueService? service;

    private LeagueData(Task<LeagueService>? starting) => this.starting = starting;

    /// <summary>Starts the demo service when the settings name no data service and the game is not offline.</summary>
    public static LeagueData Begin(bool offline, string dataFolder, Action<string> threadSafeLog)
    {
        if (offline || GameSettings.Current.DataServer.Length > 0)
        {
            return new LeagueData(null);
        }

        var options = new LeagueServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            StandingsFile = Path.Combine(dataFolder, StandingsFileName),
            Embedded = true,
            Log = threadSafeLog,
        };
        return new LeagueData(Task.Run(() =>
        {
            SetAsideUnusableStandings(options.StandingsFile, threadSafeLog);
            return LeagueService.StartAsync(options);
        }));
    }

    /// <summary>Waits for the demo service if one is starting and sets the data service the game talks to. Call before the game is installed.</summary>
    public void Apply(bool offline, Log log)
    {
        var settings = GameSettings.Current;
        if (offline)
        {
            GameSettings.Current = CopyWith(settings, "", isDemo: false);
            log.Write("League data: offline, no data service is used");
            return;
        }

        if (starting is null)
        {
            log.Write($"League data from {settings.DataServer}");
            return;
        }

        try
        {
            service = starting.GetAwaiter().GetResult();
            GameSettings.Current = CopyWith(settings, service.BaseUrl, isDemo: true);
            log.Write($"League data: demo service started at {service.BaseUrl} (season step {service.CurrentStep}); standings in {service.StandingsDescription}");
        }
        catch (Exception error)
        {
            log.Write($"League data: the demo service could not start ({error.GetType().Name}: {error.Message}); no league data this session");
        }
    }

    public void Dispose()
    {
        try
        {
            var running = service ?? starting?.GetAwaiter().GetResult();
            running?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Shutting down: nothing left to tell.
        }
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
    }

    private static string? StandingsLayout(SqliteConnection connection)
    {
        var tables = DatabaseFiles.Tables(connection);
        if (tables.Count == 0)
        {
            return null;
        }

        var columns = DatabaseFiles.Columns(connection, "contest_standings");
        return columns.Contains("team") && columns.Contains("name") && columns.Contains("points") ? null : $"not a standings database: it holds {string.Join(", ", tables)}";
    }

    private static GameSettings CopyWith(GameSettings settings, string dataServer, bool isDemo)
    {
        var copy = new GameSettings { DataServer = dataServer, IsDemoData = isDemo };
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
