/*
 * Runs the points table and schedule screens against a league service started for each test. A
 * test boots a scene, waits for the first feed to load, clears the list of loaded scenes, taps
 * refresh and waits for the scene to load again. Labels are then compared with the values held in
 * GameConstants.
 */
using CreaseRush.DataServer;
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Online;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.League;

/// <summary>The table and the schedule against the real league service on a loopback socket: a refresh stores what the league serves and the screen is built again from it.</summary>
public sealed class LeagueRefreshTests : OnlineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test its own standings
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // The service has already stopped by now, since await using disposes it as the test method
        // ends; the base is torn down before the folder goes.
        base.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_first_visit_shows_the_defaults_and_a_refresh_brings_the_leagues_table()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.PointsTable);
        Assert.Equal("0", World.Find(PointsTableScene.RowName(0) + "/Txt_Pts")!.GetComponent<TextLabel>()!.CommittedText);
        StepUntil(() => GameConstants.IsPTLoaded);
        // Cleared after the first load, so any scene counted from here on comes from the refresh.
        ScenesLoaded.Clear();

        Host.Tap("Btn_Refresh");
        StepUntil(() => ScenesLoaded.Count > 0);

        Assert.Equal([SceneNames.PointsTable], ScenesLoaded);
        for (var row = 0; row < 8; row++)
        {
            Assert.Equal(GameConstants.PT_Stats[row, 8], Label(PointsTableScene.RowName(row) + "/Txt_Pts"));
            Assert.Equal("Team_" + GameConstants.PT_Stats[row, 1], World.Find(PointsTableScene.RowName(row) + "/Img_Team")!.GetComponent<SpriteRenderer>()!.Sprite);
        }

        // The loop compares labels with GameConstants, which would also match if both still held
        // the defaults; a non-zero leader rules that out.
        Assert.NotEqual("0", Label(PointsTableScene.RowName(0) + "/Txt_Pts"));
    }

    [Fact]
    public async Task A_refresh_of_the_schedule_shows_the_results_and_scrolls_to_the_fixture_being_played()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.Schedule);
        StepUntil(() => GameConstants.IsSchedLoaded);
        ScenesLoaded.Clear();

        Host.Tap("Btn_Refresh");
        StepUntil(() => ScenesLoaded.Count > 0);

        // The service starts a third of the way into fixture 38.
        Assert.Equal([SceneNames.Schedule], ScenesLoaded);
        // The offset is (38 - 4) = 34 scroll steps for the fixture in play.
        Assert.Equal((38 - 4) * ShowSchedule.ScrollStep, World.Find(ScheduleScene.MatchContent)!.Transform.LocalPosition.Y);
        Assert.True(World.Find(ShowSchedule.ChildPath(38, "/Img_Live"))!.ActiveSelf);
        for (var n = 1; n <= 37; n++)
        {
            // Fixtures count from 1 and the array from 0, so fixture n is in row n - 1.
            Assert.Equal(GameConstants.Sched_Stats[n - 1, 2], Label(ShowSchedule.ChildPath(n, "/Txt_Result")));
            Assert.NotEqual("Result", Label(ShowSchedule.ChildPath(n, "/Txt_Result")));
        }

        // A fixture yet to be played keeps the placeholder text, the same text the loop rules out
        // for played ones.
        Assert.Equal("Result", Label(ShowSchedule.ChildPath(39, "/Txt_Result")));
    }

    private string Label(string path) => World.Find(path)!.GetComponent<TextLabel>()!.CommittedText;

    private Task<LeagueService> StartAsync() => LoopbackLeague.StartAsync(folder);
}
