/*
 * Runs the refresh control of three league screens through the test host, with the network
 * switched by Online. Offline, a tap must raise the notice panel and send nothing; online, the
 * same tap must send one load message. While the panel is up, the schedule behind it must ignore
 * scroll input.
 */
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.League;

/// <summary>The refresh control of each league screen: offline the notice and no request, online one load with 1.</summary>
public sealed class RefreshControlTests : ScreenTest
{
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

        Host.Tap("Panel_NIC/Btn_OK");
        Host.AdvanceReal(0.5f);
        Online = true;
        Host.Tap("Btn_Refresh");
        // The whole list is compared, so opening the scene and the earlier offline tap must have
        // added nothing to it.
        Assert.Equal([load], Messages.Received);
    }

    [Fact]
    public void While_the_notice_is_up_the_schedule_keeps_still()
    {
        Online = false;
        Open(SceneNames.Schedule);
        Host.Tap("Btn_Refresh");
        Host.AdvanceReal(0.5f);

        // With no panel up, either input moves the list by several entries, so an offset of
        // exactly 0 shows that both were held back.
        Host.PressKey(Key.PageDown);
        Host.Scroll(System.Numerics.Vector2.Zero, -2f);
        Host.AdvanceReal(0.5f);

        Assert.Equal(0f, Object(ScheduleScene.MatchContent).Transform.LocalPosition.Y);
    }
}
