using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Where the league data comes from: the settings, the command line, the environment and the demo service started inside the game.</summary>
public sealed class LeagueDataTests : IDisposable
{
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
    public async Task With_no_data_service_named_the_demo_service_starts_on_loopback_and_stops_with_the_game()
    {
        using var folder = new TempDataDir("league");
        var log = new Log();
        string server;
        using (var league = LeagueData.Begin(offline: false, folder.Path, _ => { }))
        {
            league.Apply(offline: false, log);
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
        }

        Assert.Equal(named, GameSettings.Current.DataServer);
        Assert.False(GameSettings.Current.IsDemoData);
        Assert.Equal([logged], log.Lines);
        Assert.False(File.Exists(Path.Combine(folder.Path, LeagueData.StandingsFileName)));
    }

    [Fact]
    public void A_fresh_game_starts_the_demo_service_and_stores_its_season()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var dataDir = new TempDataDir("league-window");

        var run = GameLaunch.Run(displayName, TimeSpan.FromSeconds(90), "--data-dir", dataDir.Path, "--quit-after", "6", "--seed", "3");

        GameLaunch.Check(run.Report, () =>
        {
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}");
            Assert.Contains("League data: demo service started at http://127.0.0.1:", run.Log, StringComparison.Ordinal);
            Assert.Contains("GCons IPL Data = 2", run.Log, StringComparison.Ordinal);
            using var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(dataDir.Path), new Log());
            Assert.Equal("01", store.GetString("PRX1_PT00"));
            Assert.NotEqual("", store.GetString("PRX1_PT18"));
            Assert.Contains(" won ", store.GetString("PRX1_MR0"), StringComparison.Ordinal);
            Assert.Equal("Match in progress", store.GetString("PRX1_MR37"));
        });
    }
}
