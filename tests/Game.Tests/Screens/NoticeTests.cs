/*
 * Checks the notice pop-up by sending HandleNIC with a notice type to its panel and then reading
 * labels, score, leaderboard posts and played tweens from the headless host. The constructor opens
 * the intro screen with a known score before each case, and the last test moves on to the match
 * scene. Time has to be advanced by hand between a send or tap and the checks that depend on the
 * pop-up's state.
 */
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class NoticeTests : ScreenTest
{
    private const string Title = "Panel_NIC/Txt_Title";
    private const string Message = "Panel_NIC/Txt_Msg";

    public NoticeTests()
    {
        // A starting score of 250 makes the 100-point reward show up as 350. xUnit builds a new
        // instance for each case, so no case inherits another's points.
        GameConstants.PlayerScore = 250;
        Open(SceneNames.IntroScreen);
    }

    /// <summary>
    /// Only Reward while online pays: 250 + 100 = 350. The same type offline shows the no-internet
    /// texts and leaves 250.
    /// </summary>
    [Theory]
    [InlineData("NoInternet", true, "Internet Not Available", "Connect to Wifi/Data to view this content", 250)]
    [InlineData("Reward", true, "CONGRATULATIONS!", "You get 100 free points", 350)]
    [InlineData("NoRewarded", true, "Ad not available", "Ads will be available soon. Keep Playing!", 250)]
    [InlineData("Facebook", true, "Login to Facebook", "Please Login to Facebook to access the Leaderboard", 250)]
    [InlineData("NoInternet", false, "Internet Not Available", "Connect to Wifi/Data to view this content", 250)]
    [InlineData("Reward", false, "Internet Not Available", "Connect to Wifi/Data to view this content", 250)]
    [InlineData("NoRewarded", false, "Internet Not Available", "Connect to Wifi/Data to view this content", 250)]
    [InlineData("Facebook", false, "Internet Not Available", "Connect to Wifi/Data to view this content", 250)]
    public void Each_notice_shows_its_texts_online_and_every_notice_is_the_no_internet_one_offline(string type, bool online, string title, string message, int points)
    {
        // Set before the send, because the connection state decides which texts the notice shows.
        Online = online;

        World.SendTo(SceneNames.PanelNIC, "HandleNIC", type);
        Host.AdvanceReal(0.5f);

        Assert.True(Object(SceneNames.PanelNIC).ActiveSelf);
        Assert.Equal((title, message), (Host.Label(Title), Host.Label(Message)));
        Assert.Equal(points, GameConstants.PlayerScore);
        // A total of 350 marks the paid case, where the new total, not the 100 points, must be
        // posted once to the leaderboard; in the other cases nothing may be posted.
        Assert.Equal(points == 350 ? [(350L, GameServiceIds.leaderboard_normal_mode)] : [], Host.Platform.GameServices.Scores);
    }

    [Fact]
    public void An_unknown_notice_shows_the_pop_up_with_its_previous_texts_and_closing_keeps_them()
    {
        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "Facebook");
        Host.AdvanceReal(0.5f);
        Host.Tap("Panel_NIC/Btn_OK");
        Host.AdvanceReal(0.5f);
        Assert.False(Object(SceneNames.PanelNIC).ActiveSelf);
        Assert.Equal("Login to Facebook", Host.Label(Title));

        // A type with no texts of its own still opens the panel, so the labels keep what the
        // Facebook notice left there.
        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "Leaderboard");
        Host.AdvanceReal(0.5f);

        Assert.True(Object(SceneNames.PanelNIC).ActiveSelf);
        Assert.Equal(("Login to Facebook", "Please Login to Facebook to access the Leaderboard"), (Host.Label(Title), Host.Label(Message)));
    }

    [Fact]
    public void A_notice_over_a_shown_notice_replaces_its_texts_and_shows_again_and_a_reward_is_paid_once_per_notice()
    {
        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "Reward");
        // Sent with no time in between, so the second notice arrives while the first is still
        // coming up.
        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoRewarded");
        Host.AdvanceReal(0.5f);
        Host.Tap("Panel_NIC/Btn_OK");

        Assert.Equal("Ad not available", Host.Label(Title));
        // The reward stays paid although its texts were replaced at once, and the second notice
        // adds nothing.
        Assert.Equal(350, GameConstants.PlayerScore);
        Assert.Equal(2, Host.TweensPlayed.Count(t => t == (SceneNames.PanelNIC, "Show")));
    }

    [Fact]
    public void The_notice_blocks_the_screen_beneath_it_until_it_is_closed()
    {
        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoInternet");
        Host.AdvanceReal(0.5f);

        // The same tap is repeated after closing, where it does leave the scene; that shows the
        // notice, not the button, held it back here.
        Host.Tap("Btn_Play");
        Host.Step();
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);

        Host.Tap("Panel_NIC/Btn_OK");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Play");
        Host.Step();
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
    }

    [Fact]
    public void The_match_scene_holds_the_notice_pop_up_in_front_of_its_result_panels()
    {
        Open(SceneNames.InGameScreen);

        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "Reward");
        Host.AdvanceReal(0.5f);

        Assert.Equal("CONGRATULATIONS!", Host.Label(Title));
        Assert.Equal(350, GameConstants.PlayerScore);
        var ok = Object("Panel_NIC/Btn_OK").Transform.Position;
        // The hit test at the button's own position must return that button, which fails if
        // something in front of it takes the touch.
        Assert.Same(Object("Panel_NIC/Btn_OK"), World.HitTest(new System.Numerics.Vector2(ok.X, ok.Y))?.GameObject);
    }
}
