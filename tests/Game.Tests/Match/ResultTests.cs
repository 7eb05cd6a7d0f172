/*
 * Plays matches to their end and checks what a decision leaves behind: the status text, the saved
 * records, leaderboard scores, achievements, the points count-up, adverts and the panel buttons. A
 * test fixes the starting records and mode, starts a chase or a two-player match, and bowls a plan
 * with one character per ball; PlayBalls carries on through an over break by itself. The target is
 * the score that ties, so a chase is won by passing it. GameConstants and the store outlive a
 * scene load, and the two-player and advert tests depend on that to follow play from one match
 * scene to the next.
 */
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

public sealed class ResultTests : MatchTest
{
    /// <summary>
    /// The middle rows sit on the boundary. The second and third both make 12 runs in 12 balls:
    /// against 11 that wins, against 12 it is a tie, which is still recorded as a win. The fourth
    /// also draws level, 8 against 8, but by losing ten wickets, and that counts as lost by 0 runs.
    /// The last loses by 30 - 12 = 18.
    /// </summary>
    [Theory]
    [InlineData("444", 2, 10, "MI BEATS CSK WITH 10 WICKETS IN HAND..!!", true, "0.3")]
    [InlineData("W11111111112", 2, 11, "MI BEATS CSK WITH 9 WICKETS IN HAND..!!", true, "2.0")]
    [InlineData("W11111111112", 2, 12, "Match Tied..!!!", true, "2.0")]
    [InlineData("44WWWWWWWWWW", 3, 8, "MI LOST TO CSK BY 0 RUNS..!!", false, "2.0")]
    [InlineData("111111111111", 2, 30, "MI LOST TO CSK BY 18 RUNS..!!", false, "2.0")]
    public void A_decided_chase_shows_its_result_and_updates_the_records(string plan, int overs, int target, string status, bool won, string finalOvers)
    {
        Store.SetInt("IPL_PlayerScore", 100);
        StartChase(overs, target);
        BeginPlay();
        PlayBalls(plan);

        Assert.True(GameConstants.IsGameOver);
        Assert.Equal(status, Status);
        Assert.Equal(finalOvers, Host.Label(MatchNames.TxtOvers));
        // The ball count ends at 7 even where the chase was won after three balls, so no more of
        // that over is bowled.
        Assert.Equal(7, Game.NmbrOfBalls);
        // For "444" this is 12 runs + 3 fours x 4 + 100 = 124. The stored score then goes from 100
        // to 224, and the leaderboard receives that running total, not the points of this match.
        var points = GameConstants.TotalRuns + (6 * Game.sixCounter) + (4 * Game.fourCounter) + 100;
        if (won)
        {
            Assert.Equal("YOUR TEAM WON..!!!", Host.Label(MatchNames.TxtMatchResult));
            Assert.Equal(points, Game.finalScore);
            Assert.Equal((1, 0), (Store.GetInt("IPL_TotalMatchesWon"), Store.GetInt("IPL_TotalMatchesLost")));
            Assert.Equal(100 + points, Store.GetInt("IPL_PlayerScore"));
            Assert.Equal([(100L + points, GameServiceIds.leaderboard_normal_mode)], GameServices.Scores);
            Assert.Equal([Achievements.ACH_FirstWin], GameServices.Achievements);
        }
        else
        {
            Assert.Contains(Host.Label(MatchNames.TxtMatchResult), GameConstants.TxtLose);
            Assert.Equal((0, 1), (Store.GetInt("IPL_TotalMatchesWon"), Store.GetInt("IPL_TotalMatchesLost")));
            Assert.Equal(100, Store.GetInt("IPL_PlayerScore"));
            Assert.Empty(GameServices.Scores);
        }

        Assert.Equal(won, World.Find(MatchNames.TxtPoints)!.ActiveSelf);
        Assert.Equal(won, World.Find(MatchNames.FireWorks)!.ActiveSelf);

        Host.AdvanceReal(0.5f);
        Assert.True(World.Find(MatchNames.PanelGO)!.ActiveSelf);
        Assert.True(World.Find(MatchNames.PanelWinBtns)!.ActiveSelf);
        Assert.True(World.Find(MatchNames.BtnVid)!.ActiveSelf);
        // The same set of buttons is expected after a loss as after a win.
        Assert.False(World.Find(MatchNames.PanelGOBtns)!.ActiveSelf);

        var bowled = 0;
        // Three more seconds give a late ball time to appear; none may, and the overs must stay as
        // they were.
        Advance(3f);
        while (TryTakeBall(out _))
        {
            bowled++;
        }

        Assert.Equal(0, bowled);
        Assert.Equal(finalOvers, Host.Label(MatchNames.TxtOvers));
    }

    [Theory]
    [InlineData('4', 10)]
    [InlineData('H', 30)]
    public void The_points_count_up_over_two_seconds_and_end_on_exactly_the_final_score(char outcome, int target)
    {
        StartChase(overs: 2, target: target);
        BeginPlay();
        PlayUntilDecided(outcome);
        Assert.True(GameConstants.IsGameOver);

        var final = Game.finalScore;
        var began = World.Time.Time;
        var shown = new List<int>();
        while (!Game.DoneShowingScore)
        {
            Step();
            shown.Add(int.Parse(Host.Label(MatchNames.TxtPoints)));
        }

        // The count-up takes two seconds of game time, with up to three sixtieths of a second
        // allowed for whole frames. Three fours against a target of 10, for example, have to climb
        // to 124 in that time.
        Assert.InRange(World.Time.Time - began, 2.0 - 1e-3, 2.0 + (3 / 60.0));
        Assert.Equal(final, shown[^1]);
        Assert.All(shown, value => Assert.InRange(value, 0, final));
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i] >= shown[i - 1]);
        }

        // Stepping on after the end shows that the label stays on the final score and does not run
        // past it.
        Step(30);
        Assert.Equal(final.ToString(), Host.Label(MatchNames.TxtPoints));
    }

    [Fact]
    public void A_two_player_match_sets_a_target_then_the_sides_swap_for_the_chase_in_a_new_load_of_the_scene()
    {
        StartTwoPlayer(overs: 2, player1: 1, player2: 2);
        Assert.Equal("FIRST INNINGS...!!!", Status);
        Assert.Equal("0", Host.Label(MatchNames.TxtTargetRuns));
        BeginPlay();
        // Six fours and six singles make 30, so the other side is set 31 to win. The match is not
        // over at that point, only the first innings.
        PlayBalls("444444");
        Assert.Equal("ONLY 1.0 OVERS TO GO..!!", Status);
        PlayBalls("111111");

        Assert.Equal("MI SET A TARGET OF 31 RUNS AGAINST CSK..!!", Status);
        Assert.True(GameConstants.IsFirstInningsOver);
        Assert.False(GameConstants.IsGameOver);
        Assert.Equal(3, Game.btnResumeVal);
        Assert.True(World.Find(MatchNames.BtnStartChase)!.ActiveSelf);
        Assert.False(World.Find(MatchNames.PanelGO)!.ActiveSelf);

        // This press loads the scene again, and the innings state crosses over in GameConstants:
        // the score of 30 is kept, the two teams change places, and IsFirstInningsOver is cleared
        // for the chase.
        PressMain();
        WaitForScene(SceneNames.InGameScreen);
        Assert.True(GameConstants.IsSecondInningsStarted);
        Assert.False(GameConstants.IsFirstInningsOver);
        Assert.Equal((30, 1, 2, 1), (GameConstants.FirstInningsScore, GameConstants.CurrGameMode, GameConstants.MyTeam, GameConstants.Opponent));
        Assert.Equal(("Team_02", "Team_01"), (Host.Sprite(MatchNames.Team1), Host.Sprite(MatchNames.Team2)));
        Assert.Equal("CSK NEEDS 31 RUNS TO WIN THE MATCH...!!!", Status);
        // The label shows the score to pass, 30, while the status text gives the 31 runs needed.
        Assert.Equal("30", Host.Label(MatchNames.TxtTargetRuns));
        Assert.Equal("0", Host.Label(MatchNames.TeamScore));

        BeginPlay();
        // Seven fours make only 28, so the eighth decides it at 32. The 6 + 8 = 14 fours are added
        // to the saved total, but wins, losses, player score and leaderboard stay untouched in a
        // two-player match.
        PlayBalls("44444444");
        Assert.Equal("CSK BEATS MI WITH 10 WICKETS IN HAND..!!", Status);
        Assert.Equal("SHARE YOUR VICTORY WITH FRIENDS!", Host.Label(MatchNames.TxtMatchResult));
        Assert.Equal((0, 0, 0), (Store.GetInt("IPL_TotalMatchesWon"), Store.GetInt("IPL_TotalMatchesLost"), Store.GetInt("IPL_PlayerScore")));
        Assert.Equal(14, Store.GetInt("QVL_TotalFours"));
        Assert.Empty(GameServices.Scores);
        // Three seconds is longer than the two-second count-up, so a count-up started by mistake
        // would show here.
        Host.AdvanceReal(3f);
        Assert.False(World.Find(MatchNames.TxtPoints)!.ActiveSelf);
        Assert.Equal("0", Host.Label(MatchNames.TxtPoints));
    }

    [Fact]
    public void Ten_wickets_before_the_end_of_a_first_innings_over_stop_the_over_and_freeze_the_field()
    {
        StartTwoPlayer(overs: 2);
        BeginPlay();
        PlayBalls("WWWWWWWWW");

        // The tenth wicket falls in the catching zone while the next ball (or two) is already in the air.
        var tenth = NextBall();
        LetFall(tenth);
        // Nine wickets take up the first over and three balls of the second, so the tenth falls on
        // ball 4 with one over complete. No runs were made, which leaves a target of 0 + 1.
        Assert.Equal((4, 1, 10), (Game.BallCounter, Game.OverCounter, Game.NmbrOfWickets));
        Assert.Equal("MI SET A TARGET OF 1 RUNS AGAINST CSK..!!", Status);
        var inFlight = new List<Ball>();
        while (TryTakeBall(out var ball))
        {
            inFlight.Add(ball);
        }

        // Without this check the assertions over the balls in flight would pass on an empty list.
        Assert.NotEmpty(inFlight);
        var at = inFlight.Select(ball => ball.Transform.Position).ToList();

        Advance(4f);
        Assert.All(inFlight, ball => Assert.False(ball.IsDestroyed));
        Assert.Equal(at, inFlight.Select(ball => ball.Transform.Position).ToList());
        Assert.Equal((4, 1, 10), (Game.BallCounter, Game.OverCounter, Game.NmbrOfWickets));
        Assert.Equal("1.4", Host.Label(MatchNames.TxtOvers));
        Assert.False(TryTakeBall(out _));
        Assert.Equal(3, Game.btnResumeVal);

        // Frozen balls stay in the scene and can still be tapped, but a tap must add neither a run
        // nor a wicket.
        foreach (var ball in inFlight)
        {
            TapBall(ball);
        }

        Assert.Equal(10, Game.NmbrOfWickets);
        Assert.Equal(0, GameConstants.TotalRuns);
    }

    [Fact]
    public void Every_second_decided_match_is_followed_by_an_interstitial_behind_a_waiting_panel()
    {
        StartChase(overs: 2, target: 0);
        // The panel is looked up on each call because the loop loads the scene again after every
        // match.
        var wait = () => World.Find(MatchNames.PanelWaitForAd)!.ActiveSelf;
        for (var match = 1; match <= 4; match++)
        {
            BeginPlay();
            Play(NextBall(), 'H');
            Assert.True(GameConstants.IsGameOver);
            var ads = Persistent.InterstitialTimes.Count;
            // AdCounter goes 1, 0, 1, 0 over the four matches and keeps its value across the scene
            // loads. At 1 nothing may appear, even after 3.5 seconds, which is longer than the
            // whole advert sequence. At 0 the waiting panel opens at once, the advert is requested
            // after 2 seconds and the panel closes after 3, each within one frame.
            if (match % 2 == 1)
            {
                Assert.False(wait());
                Assert.Equal(1, GameConstants.AdCounter);
                Advance(3.5f);
                Assert.Equal(ads, Persistent.InterstitialTimes.Count);
            }
            else
            {
                var decided = World.Time.Time;
                Assert.True(wait());
                Assert.Equal(0, GameConstants.AdCounter);
                StepUntil(() => Persistent.InterstitialTimes.Count > ads, "the interstitial");
                Assert.InRange(Persistent.InterstitialTimes[^1] - decided, 2.0, 2.0 + (1 / 60.0) + 1e-6);
                Assert.True(wait());
                StepUntil(() => !wait(), "the waiting panel to go");
                Assert.InRange(World.Time.Time - decided, 3.0, 3.0 + (1 / 60.0) + 1e-6);
            }

            Tap(MatchNames.BtnPlayAgainPath);
            WaitForScene(SceneNames.InGameScreen);
        }

        Assert.Equal(2, Persistent.InterstitialTimes.Count);
        Assert.Equal(4, Host.AnalyticsEvents.Count(e => e == ("restart", "ingame")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tournament_fixture_posts_its_result_and_earns_tournament_points_when_won(bool win)
    {
        Store.SetInt("IPL_PlayerScore", 100);
        GameConstants.TMode = true;
        StartChase(overs: 2, target: win ? 5 : 50, myTeam: 3, opponent: 0);
        var opponent = GameConstants.Opponent;
        // Opponent 0 was passed in, yet a fixture has to end up with a real team from 1 to 8 that
        // is not the player's own team 3.
        Assert.InRange(opponent, 1, 8);
        Assert.NotEqual(3, opponent);
        BeginPlay();
        PlayBalls(win ? "44" : "111111111111");

        // The number posted is the winner's, so a loss sends the opponent's. Assert.Single also
        // requires that this was the only message.
        Assert.Equal(win ? "UpdateTS:3" : "UpdateTS:" + opponent, Assert.Single(Persistent.Received));
        // A win adds 10 to the tournament score and sends that to the tournament leaderboard. The
        // normal player score stays at 100, though the win or loss is still counted.
        Assert.Equal(win ? 10 : 0, Store.GetInt("PRX1_TrnmtScore"));
        Assert.Equal((win ? 1 : 0, win ? 0 : 1), (Store.GetInt("IPL_TotalMatchesWon"), Store.GetInt("IPL_TotalMatchesLost")));
        Assert.Equal(100, Store.GetInt("IPL_PlayerScore"));
        if (win)
        {
            Assert.Equal("YOUR TEAM WON..!!!", Host.Label(MatchNames.TxtMatchResult));
            Assert.Equal([(10L, GameServiceIds.leaderboard_tournament_mode)], GameServices.Scores);
            StepUntil(() => Game.DoneShowingScore, "the count-up");
            Assert.Equal(Game.finalScore.ToString(), Host.Label(MatchNames.TxtPoints));
        }
        else
        {
            Assert.Contains(Host.Label(MatchNames.TxtMatchResult), GameConstants.TxtLose);
            Assert.Empty(GameServices.Scores);
        }

        Assert.True(World.Find(MatchNames.BtnTSPath)!.ActiveSelf);
        Assert.False(World.Find(MatchNames.BtnModeSelectPath)!.ActiveSelf);
    }

    /// <summary>
    /// The match's own win is counted before the thresholds are checked: 9 earlier wins become 10
    /// and reach two achievements. With 10 before, the total is 11 and the same two are reported
    /// again, so unlocking does not depend on hitting a threshold exactly. A loss reports none,
    /// even with 30 earlier wins.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(9, true, 2)]
    [InlineData(10, true, 2)]
    [InlineData(24, true, 3)]
    [InlineData(49, true, 4)]
    [InlineData(99, true, 5)]
    [InlineData(30, false, 0)]
    public void A_won_match_unlocks_every_win_achievement_reached(int wonBefore, bool win, int unlocked)
    {
        Store.SetInt("IPL_TotalMatchesWon", wonBefore);
        StartChase(overs: 2, target: win ? 0 : 50);
        BeginPlay();
        PlayBalls(win ? "H" : "111111111111");

        // The list runs from the lowest threshold to the highest, so its first entries are the
        // ones expected, in the order they are sent.
        string[] all = [Achievements.ACH_FirstWin, Achievements.ACH_Win10, Achievements.ACH_Win25, Achievements.ACH_Win50, Achievements.ACH_Win100];
        Assert.Equal(all.Take(unlocked), GameServices.Achievements);
    }
}
