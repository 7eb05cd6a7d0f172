/*
 * Runs the menu and whole matches, then reads what the game sent to the platform's game services:
 * sign-ins, scores, achievements and requests to show a board. GameServices adds these up over a
 * case, so later checks expect the earlier entries as well. Whether sign-in succeeds has to be set
 * before OpenMenu, because the menu signs in as it starts.
 */
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Match;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Match;
using Xunit;

namespace CreaseRush.Game.Tests.Services;

public sealed class GameServicesTests : MatchTest
{
    private void OpenMenu()
    {
        // The name is asked elsewhere; here the board opens at the first press.
        GameConstants.IsNameAsked = true;
        GameBoot.Start(World, SceneNames.IntroScreen);
        Step();
    }

    /// <summary>
    /// A win needs 10 and gets 12 from three fours, passing the target on the last of them. A loss
    /// uses up all twelve balls of the two overs on singles, and 12 falls short of 30.
    /// </summary>
    private void PlayChase(bool win)
    {
        StartChase(overs: 2, target: win ? 10 : 30);
        BeginPlay();
        PlayBalls(win ? "444" : "111111111111");
        // Stops the case here if the balls did not finish the match, as the checks on reports
        // would otherwise mislead.
        Assert.True(GameConstants.IsGameOver);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_sets_the_platform_up_and_signs_in_each_time_it_starts_with_pop_ups_at_the_bottom_only_once_signed_in(bool succeeds)
    {
        GameServices.SignInSucceeds = succeeds;

        OpenMenu();
        Assert.Equal((1, true), GameServices.Initialized);
        Assert.Equal(1, GameServices.SignIns);
        // After a failed sign-in the gravity is still null, meaning it was not set at all.
        Assert.Equal(succeeds ? PopupGravity.Bottom : null, GameServices.Gravity);

        // Another scene comes between, so the menu really starts anew; it signs in again even
        // where the first attempt succeeded.
        World.LoadScene(SceneNames.DetailsScreen);
        Step();
        OpenMenu();
        Assert.Equal(2, GameServices.SignIns);
    }

    [Fact]
    public void Two_wins_in_a_row_report_two_increasing_totals_and_a_loss_between_reports_nothing()
    {
        var normal = GameServiceIds.leaderboard_normal_mode;
        PlayChase(win: true);
        // Copied now because PlayerScore is a running total that the next win raises.
        var first = GameConstants.PlayerScore;
        Assert.Equal([(first, normal)], GameServices.Scores);

        PlayChase(win: false);
        // The same single entry as before: the loss added none.
        Assert.Equal([(first, normal)], GameServices.Scores);

        PlayChase(win: true);
        Assert.Equal([(first, normal), (GameConstants.PlayerScore, normal)], GameServices.Scores);
        Assert.True(GameConstants.PlayerScore > first);
    }

    [Fact]
    public void A_tournament_win_reports_the_running_tournament_total_never_the_runs_of_the_match()
    {
        // The stored total is put in place before the chase starts. The win takes it from 40 to
        // 50, while the match's own runs, two fours, are 8.
        Store.SetInt("PRX1_TrnmtScore", 40);
        GameConstants.TMode = true;
        StartChase(overs: 2, target: 5, myTeam: 3, opponent: 0);
        BeginPlay();
        PlayBalls("44");

        Assert.Equal([(50L, GameServiceIds.leaderboard_tournament_mode)], GameServices.Scores);
    }

    [Fact]
    public void A_failed_sign_in_leaves_the_game_playable_reports_still_go_out_and_the_screens_still_open()
    {
        GameServices.SignInSucceeds = false;
        OpenMenu();
        Assert.False(GameServices.IsSignedIn);
        Host.Tap("Btn_LB");
        Host.AdvanceReal(0.5f);
        Assert.Equal(HandleLB.NotSignedIn, Host.Label("Panel_LB/Row_Normal/Txt_Total"));
        Host.Tap("Panel_LB/Btn_AllScores");
        Host.Tap("Panel_LB/Btn_Close");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Ach");
        // Both boards are requested from the platform although nobody is signed in.
        Assert.Equal((1, 1), (GameServices.LeaderboardShows, GameServices.AchievementShows));

        Host.Tap("Btn_Play");
        StepUntil(() => World.CurrentSceneName == SceneNames.ModeSelectScreen, "the mode screen");
        PlayChase(win: true);
        Host.AdvanceReal(0.5f);

        Assert.Equal("YOUR TEAM WON..!!!", Host.Label(MatchNames.TxtMatchResult));
        Assert.Single(GameServices.Scores);
        Assert.Equal([Achievements.ACH_FirstWin], GameServices.Achievements);
        Tap("Panel_GO/Panel_WinBtns/Btn_LB");
        Tap("Panel_GO/Panel_WinBtns/Btn_Ach");
        // The counts run on from the menu: one show of each there and one more from the result
        // panel.
        Assert.Equal((2, 2), (GameServices.LeaderboardShows, GameServices.AchievementShows));
        Tap(MatchNames.BtnPlayAgainPath);
        WaitForScene(SceneNames.InGameScreen);
    }

    [Fact]
    public void The_achievement_ids_are_the_settings_and_unlocking_goes_to_the_platform()
    {
        var settings = GameSettings.Current;
        // Compared with the settings object rather than literal ids, pair by pair, so two ids
        // swapped between achievements would fail.
        Assert.Equal(
            [settings.AchievementFirstWin, settings.AchievementWon10, settings.AchievementWon25, settings.AchievementWon50, settings.AchievementWon100],
            [Achievements.ACH_FirstWin, Achievements.ACH_Win10, Achievements.ACH_Win25, Achievements.ACH_Win50, Achievements.ACH_Win100]);
        Assert.All(
            [GameServiceIds.leaderboard_normal_mode, GameServiceIds.leaderboard_tournament_mode, GameServiceIds.achievement_myfirstwin, GameServiceIds.achievement_i_won_100],
            id => Assert.Equal(18, id.Length));

        // No match is played in this case, so the list holds just the id unlocked here.
        Achievements.UnlockAch(Achievements.ACH_Win50);
        Assert.Equal([settings.AchievementWon50], GameServices.Achievements);
    }
}
