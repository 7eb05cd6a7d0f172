/*
 * Opens the league screens and checks what their top bars have in common. Settings and the online
 * state are put in place before a screen opens, then taps, keys and scrolling are simulated and
 * time is advanced. Requests are observed as messages in Messages.Received, not as network
 * traffic.
 */
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.League;

/// <summary>The top bar of each league screen: the refresh control (offline the notice and no request, online one load with 1) and the demo mark.</summary>
public sealed class LeagueTopBarTests : ScreenTest
{
    [Theory]
    [InlineData(SceneNames.TournamentScreen, true)]
    [InlineData(SceneNames.PointsTable, true)]
    [InlineData(SceneNames.Schedule, true)]
    [InlineData(SceneNames.Schedule, false)]
    public void The_screens_say_when_the_league_data_is_the_built_in_demo(string scene, bool demo)
    {
        GameSettings.Current = new GameSettings { IsDemoData = demo };
        Open(scene);

        Assert.Equal(demo, Object("Panel_Top/Txt_DemoData").ActiveSelf);
        // The text is checked in both cases, as the label keeps it even while its object is
        // inactive.
        Assert.Equal("DEMO DATA", Host.Label("Panel_Top/Txt_DemoData"));
    }

    [Theory]
    [InlineData(SceneNames.TournamentScreen, "LoadTS:1")]
    [InlineData(SceneNames.PointsTable, "LoadPT:1")]
    [InlineData(SceneNames.Schedule, "LoadSched:1")]
    public void Offline_the_refresh_shows_the_no_internet_notice_and_online_it_asks_for_its_feed_with_1(string scene, string load)
    {
        Online = false;
        Open(scene);
        Host.Tap("Btn_Refresh");
        Host.AdvanceReal(0.5f);
        Assert.True(Object(SceneNames.PanelNIC).ActiveSelf);
        Assert.Equal("Internet Not Available", Host.Label("Panel_NIC/Txt_Title"));
        Assert.Empty(Messages.Received);

        // The notice is dismissed before going online, so the second tap is made with the panel
        // closed.
        Host.Tap("Panel_NIC/Btn_OK");
        Host.AdvanceReal(0.5f);
        Online = true;
        Host.Tap("Btn_Refresh");
        // Comparing the whole list shows that the two taps together sent exactly one message, the
        // online one.
        Assert.Equal([load], Messages.Received);
    }

    [Fact]
    public void While_the_notice_is_up_the_schedule_keeps_still()
    {
        Online = false;
        Open(SceneNames.Schedule);
        Host.Tap("Btn_Refresh");
        Host.AdvanceReal(0.5f);

        // Both ways of moving the list are tried, the key and the wheel, and the content must stay
        // at offset 0.
        Host.PressKey(Key.PageDown);
        Host.Scroll(System.Numerics.Vector2.Zero, -2f);
        Host.AdvanceReal(0.5f);

        Assert.Equal(0f, Object(ScheduleScene.MatchContent).Transform.LocalPosition.Y);
    }
}
