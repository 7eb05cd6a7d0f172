/*
 * Runs the game's data client against a league service started inside the test and compares what
 * the game ends up holding with what the service serves. A test starts the service first, because
 * Boot needs its address, then steps frames until AllLoaded holds. Replies reach the game only
 * while frames run, so waits go through StepUntil rather than sleeping. Results are read from the
 * static GameConstants tables and from the preference store, which Boot and Dispose keep apart
 * between tests by restoring the defaults.
 */
using System.Globalization;
using CreaseRush.DataServer;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The data client against the real league service on a loopback socket.</summary>
public sealed class LeagueServiceClientTests : LeagueServiceTest
{
    [Fact]
    public async Task A_fresh_game_stores_the_season_the_service_serves()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.IntroScreen);
        StepUntil(AllLoaded, realSeconds: 10f);

        Assert.Contains("GCons IPL Data = 2", World.Log.Lines);
        // The expected table is fetched straight from the service. The season clock does not move
        // in this test, so this reply and the one the game stored describe the same moment.
        var table = Parse(await GetAsync(service, LeagueFeeds.LeagueTable), LeagueFeeds.TableGrid);
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                // Row and column are joined without a separator, so row 3, column 4 is stored as
                // PRX1_PT34. This stays unambiguous because both indexes are single digits.
                Assert.Equal(table.Rows[row][column], Store.GetString($"PRX1_PT{row}{column}"));
            }
        }

        var fixtures = Parse(await GetAsync(service, LeagueFeeds.FixtureList), LeagueFeeds.FixtureGrid);
        for (var i = 0; i < SeasonFixtures.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            Assert.Equal((fixtures.Rows[i][1], fixtures.Rows[i][2]), (Store.GetString("PRX1_LT" + n), Store.GetString("PRX1_MR" + n)));
        }

        Assert.Equal("1", GameConstants.Sched_Stats[37, 3]);
        Assert.All([GameConstants.OrangeCap, GameConstants.MaxSixes, GameConstants.PurpleCap, GameConstants.BestFigures, GameConstants.UserImage, GameConstants.CP_IMG], Assert.NotNull);
    }

    [Fact]
    public async Task A_contest_result_whose_replay_does_not_hold_is_refused_in_one_line_and_the_standings_loaded_next_are_unchanged()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl);
        StepUntil(AllLoaded, realSeconds: 10f);
        // Taken before the false result is handed in, as the value the reloaded standings must
        // still show.
        var before = PointsOf(7);
        World.SendTo(SceneNames.PersistantObject, nameof(HandleCWCData.GetContestTicket), 0);
        // The ticket arrives some frames after the message, and TakeTicket's result is only
        // unwrapped without a null check because this wait has seen HasTicket.
        StepUntil(() => ContestEntry.HasTicket, realSeconds: 10f);
        var ticket = ContestEntry.TakeTicket()!.Value;

        // A record made up rather than played: the ticket is real, the innings is not.
        var made = new InningsReplay { Seed = ticket.Seed, Settings = new ReplaySettings { Contest = true, Overs = 5, Team = 7, Opponent = 2 }, Outcome = new ReplayOutcome { Runs = 120, Result = "MI BEATS CSK WITH 10 WICKETS IN HAND..!!" } };
        ContestEntry.Finish(ticket, made);
        World.SendTo(SceneNames.PersistantObject, "UpdateTS", 7);
        StepUntil(() => World.Log.Lines.Any(l => l.Contains("League contest result", StringComparison.Ordinal)), realSeconds: 10f);
        // The log line tells that the service has answered; this second wait makes sure the table
        // has rows again. PointsOf would throw on a table of nulls.
        StepUntil(() => GameConstants.Team_Stats[0, 0] is not null, realSeconds: 5f);

        Assert.Equal("League contest result for side 7 was refused by the league service (HTTP 400); loading the standings anyway", Assert.Single(World.Log.Lines, l => l.Contains("League contest result", StringComparison.Ordinal)));
        Assert.Equal(before, PointsOf(7));
    }

    [Fact]
    public async Task A_refresh_on_the_menu_brings_the_season_as_it_stands_now_and_reloads_the_menu()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.IntroScreen);
        StepUntil(AllLoaded, realSeconds: 10f);
        var first = GameConstants.IPL_Data[0, 3];
        // Boot records its own load of the menu, so without clearing the list the wait for a
        // reload would end at once.
        ScenesLoaded.Clear();

        // Two fixtures later in the season.
        SeasonClock.Now += TimeSpan.FromSeconds(2 * 250 * 3);
        // The clock has moved 1500 seconds, which at 3 seconds a ball is 500 balls, or 250 for
        // each fixture.
        Host.Tap("Btn_Refresh");
        Assert.True(World.Find(IntroObjects.BlurBG)!.ActiveSelf);
        StepUntil(() => ScenesLoaded.Count > 0, realSeconds: 10f);

        Assert.Equal([SceneNames.IntroScreen], ScenesLoaded);
        Assert.NotEqual(first, GameConstants.IPL_Data[0, 3]);
        // With Match 38 live the first upcoming card is Match 39; two fixtures later it is Match
        // 41.
        Assert.Equal(SeasonFixtures.Get(41).Details, GameConstants.IPL_Data[0, 3]);
        // Steps the host directly, one frame without waiting for open transfers: the blur must be
        // gone by the first frame after the reload.
        Host.Step();
        Assert.False(World.Find(IntroObjects.BlurBG)!.ActiveSelf);
    }

    /// <summary>
    /// A reply that does not fit the grid parses to null; throwing here reports the parser's reason
    /// instead of a null reference later.
    /// </summary>
    private static TableReply Parse(string text, GridSize grid) => TableReply.Parse(text, grid, out var fault) ?? throw new InvalidOperationException(fault);

    private static async Task<string> GetAsync(LeagueService service, string path)
    {
        // A separate client keeps this request out of the list of requests that Web records for
        // the game.
        using var http = new HttpClient();
        return await http.GetStringAsync(service.BaseUrl + path, TestContext.Current.CancellationToken);
    }

    /// <summary>
    /// The standings have no flag in this check; their first cell, null until rows are loaded,
    /// serves as one.
    /// </summary>
    private static bool AllLoaded() =>
        GameConstants.AreTexturesLoaded && GameConstants.IsPTLoaded && GameConstants.IsSchedLoaded && GameConstants.IsCPAdLoaded && GameConstants.Team_Stats[0, 0] is not null;

    /// <summary>
    /// Finds the side by its number in column 0, so a change in the order of the rows does not
    /// matter, and reads its points from column 1.
    /// </summary>
    private static int PointsOf(int team)
    {
        for (var row = 0; row < 10; row++)
        {
            if (GameConstants.Team_Stats[row, 0] == team.ToString(CultureInfo.InvariantCulture))
            {
                return int.Parse(GameConstants.Team_Stats[row, 1]!, CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"side {team} is not in the standings");
    }
}
