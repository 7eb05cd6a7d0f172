/*
 * Checks the menu's leaderboard panel and the points behind it, through a headless host and the
 * fake game services it records into. Points are kept in the store under IPL_PlayerScore, so a
 * test writes them there first, then opens the menu, taps, lets real time pass, and reads labels
 * by their path below Panel. OpenPanel bundles the opening steps for tests that need nothing
 * between loading the menu and pressing the leaderboard button.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The player's points on the normal-mode leaderboard, and the menu's leaderboard panel.</summary>
public sealed class HandleLBTests : ScreenTest
{
    private const string Panel = IntroObjects.PanelLB;

    // The name is asked elsewhere; here the board opens at the first press.
    public HandleLBTests() => Store.SetInt("CR_NameAsked", 1);

    private Engine.Platform.RecordingGameServices GameServices => Host.Platform.GameServices;

    [Fact]
    public void Bonus_points_are_added_to_the_stored_points_and_the_new_total_is_reported_to_the_normal_mode_leaderboard()
    {
        Store.SetInt("IPL_PlayerScore", 250);

        HandleLB.UpdateLB(100);

        Assert.Equal(350, Store.GetInt("IPL_PlayerScore"));
        Assert.Equal([(350L, GameServiceIds.leaderboard_normal_mode)], GameServices.Scores);
    }

    /// <summary>
    /// The five-digit case matters: the panel groups thousands (1250 reads as 1,250), and the same
    /// grouping in the shared text would fail the comparison.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12345, "12345")]
    public void The_challenge_shares_the_points_in_plain_decimal_between_its_two_texts_and_the_link(int points, string written)
    {
        Store.SetInt("IPL_PlayerScore", points);
        OpenPanel();

        Host.Tap(Panel + "/Btn_Challenge");

        Assert.Equal(["I challenge you to beat my score of " + written + " Points. Get the game at : " + new GameSettings().ShareLink], Host.Shared);
    }

    [Fact]
    public void The_panel_opens_from_the_menu_with_the_points_and_both_leaderboards_totals_and_the_back_key_closes_it()
    {
        Store.SetInt("IPL_PlayerScore", 1250);
        Open(SceneNames.IntroScreen);
        // Scores go in after the menu is open but before the panel is, which is why OpenPanel is
        // not used here. The two normal-mode reports rise, so the expected 1,250 is both the
        // latest and the highest.
        GameServices.ReportScore(900, GameServiceIds.leaderboard_normal_mode);
        GameServices.ReportScore(1250, GameServiceIds.leaderboard_normal_mode);
        GameServices.ReportScore(60, GameServiceIds.leaderboard_tournament_mode);

        Host.Tap("Btn_LB");
        Host.AdvanceReal(0.5f);

        Assert.True(Object(Panel).ActiveSelf);
        Assert.Equal(("1,250", "1,250", "60"), (Host.Label(Panel + "/Txt_LBPoints"), Total("Row_Normal"), Total("Row_Contest")));
        Assert.True(Find<IntroScreen>(SceneNames.UICamera).IsPanelShown);
        Assert.Equal(IntroScreen.BackdropOpen, Object(IntroObjects.BG).Transform.LocalPosition);

        Host.Tap(Panel + "/Btn_AllScores");
        Assert.Equal(1, GameServices.LeaderboardShows);

        // One press of the back key may close only the panel: the rating pop-up and the exit
        // pop-up must both stay away.
        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);
        Assert.False(Object(Panel).ActiveSelf);
        Assert.False(Object(IntroObjects.PopUpRate).ActiveSelf);
        Assert.False(Find<IntroScreen>(SceneNames.UICamera).IsPanelShown);
        Assert.False(GameConstants.IsExitPopUpShown);
    }

    [Fact]
    public void Without_a_report_or_a_sign_in_the_totals_say_so()
    {
        OpenPanel();
        Assert.Equal((HandleLB.NoTotal, HandleLB.NoTotal), (Total("Row_Normal"), Total("Row_Contest")));
        Host.Tap(Panel + "/Btn_Close");
        Host.AdvanceReal(0.5f);

        // The flag has to change before Login runs, since it decides how that sign-in ends. The
        // 500 reported afterwards must not appear: both rows show the signed-out text instead of a
        // number.
        GameServices.SignInSucceeds = false;
        World.Find(SceneNames.UICamera)!.GetComponent<GPSManager>()!.Login();
        GameServices.ReportScore(500, GameServiceIds.leaderboard_normal_mode);
        Host.Tap("Btn_LB");
        Host.AdvanceReal(0.5f);
        Assert.Equal((HandleLB.NotSignedIn, HandleLB.NotSignedIn), (Total("Row_Normal"), Total("Row_Contest")));
    }

    [Fact]
    public void The_video_button_plays_the_rewarded_video_and_its_reward_shows_on_the_open_panel_at_once()
    {
        Store.SetInt("IPL_PlayerScore", 250);
        OpenPanel();

        Host.Tap(Panel + "/Btn_LBVideo");
        Host.AdvanceReal(0.5f);

        Assert.Equal(["ShowRewardedAd"], Messages.Received);
        Assert.Equal(Engine.Platform.AdvertKind.RewardedVideo, Host.AdvertsShown[^1]);
        Assert.Equal("CONGRATULATIONS!", Host.Label(SceneNames.PanelNIC + "/Txt_Title"));
        // The panel stays open throughout, so 350 (the stored 250 plus a reward of 100) has to
        // reach labels already on show, in the points text and the normal-mode row alike.
        Assert.Equal(("350", "350"), (Host.Label(Panel + "/Txt_LBPoints"), Total("Row_Normal")));
    }

    private string Total(string row) => Host.Label(Panel + "/" + row + "/Txt_Total");

    /// <summary>
    /// Store the points before calling this where the test depends on them at opening. The half
    /// second of real time after the tap passes before any label is read.
    /// </summary>
    private void OpenPanel()
    {
        Online = true;
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_LB");
        Host.AdvanceReal(0.5f);
    }
}
