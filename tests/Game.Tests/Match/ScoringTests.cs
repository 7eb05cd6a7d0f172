/*
 * Plays scripted balls through a running match and checks the scoreboard, sounds, fireworks and
 * saved totals that come out. A test starts a chase with StartChase, calls BeginPlay, then feeds
 * outcomes as characters, where a digit stands for runs and W for a wicket. PlayOne, HitSix and
 * ReachExactly steer GameConstants.TotalRuns to a chosen value although the balls on offer vary,
 * and they press the main button at an over break so that the next ball can come. The targets are
 * far above what the tests score, so a win does not cut the innings short.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Match;

public sealed class ScoringTests : MatchTest
{
    [Fact]
    public void Each_ball_writes_its_mark_score_wickets_and_overs_and_the_next_over_starts_clean()
    {
        StartChase(overs: 3, target: 200);
        BeginPlay();
        var plan = "4W0231";
        string[] overs = ["0.1", "0.2", "0.3", "0.4", "0.5", "1.0"];
        for (var i = 0; i < plan.Length; i++)
        {
            Play(NextBall(), plan[i]);
            Assert.Equal(overs[i], Host.Label(MatchNames.TxtOvers));
            Assert.Equal(plan[i].ToString(), Host.Label(MatchNames.TxtBallPrefix + (i + 1)));
            // The panel belongs to the over break, so it may show only after the sixth ball, which
            // is index 5.
            Assert.Equal(i == 5, PanelShown);
        }

        Assert.Equal("10", Host.Label(MatchNames.TeamScore));
        Assert.Equal("1", Host.Label(MatchNames.TxtWickets));
        // The chase needs one run more than the target passed in: 4 + 0 + 2 + 3 + 1 makes 10, and
        // 200 + 1 - 10 leaves 191.
        Assert.Equal("MI NEEDS 191 RUNS TO WIN FROM 2 OVERS!", Status);
        Assert.Equal(Palette.Gold, DiscOf(1));
        Assert.Equal(Palette.Wicket, DiscOf(2));
        Assert.Equal(Color.White, DiscOf(3));

        PressMain();
        for (var i = 1; i <= 6; i++)
        {
            Assert.Equal("", Host.Label(MatchNames.TxtBallPrefix + i));
            Assert.True(DiscOf(i).A < 0.5f);
        }

        PlayBalls("11111W");
        Assert.Equal("W", Host.Label(MatchNames.TxtBallPrefix + "6"));
        Assert.Equal("2.0", Host.Label(MatchNames.TxtOvers));
        Assert.Equal("2", Host.Label(MatchNames.TxtWickets));
        // Counted over both overs: five balls in each are hit, the dot ball of the first included,
        // which gives ten cracks; the two wickets give the two boos.
        Assert.Equal(10, Host.SoundsPlayed.Count(c => c == MatchArt.ClipBat));
        Assert.Equal(2, Host.SoundsPlayed.Count(c => c == MatchArt.ClipBoo));
    }

    [Fact]
    public void Each_fifty_fires_the_fireworks_once_and_they_go_out_three_seconds_later()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var fireworks = World.Find(MatchNames.FireWorks)!;
        // Stopping at 49 makes the six cross fifty without landing on it, as 49 + 6 = 55.
        ReachExactly(49);
        Assert.False(fireworks.ActiveSelf);

        HitSix();
        Assert.Equal(55, GameConstants.TotalRuns);
        Assert.True(fireworks.ActiveSelf);
        Assert.Equal(1, FireworkSounds);
        var fired = World.Time.Time;
        StepUntil(() => !fireworks.ActiveSelf, "the fireworks to go out");
        // The fireworks are looked at once a frame, so they may be seen to go out up to one frame
        // of 1/60 s late; 1e-6 absorbs rounding.
        Assert.InRange(World.Time.Time - fired, Controller.CelebrationSeconds, Controller.CelebrationSeconds + (1 / 60.0) + 1e-6);

        PlayOne('1');
        Assert.Equal(56, GameConstants.TotalRuns);
        Assert.False(fireworks.ActiveSelf);
        // The flag outlives the fireworks: it is still set after the ball that makes 56, and clear
        // after the next.
        Assert.True(Game.IsCelebrationStarted);
        PlayOne('1');
        Assert.False(Game.IsCelebrationStarted);

        // No multiple of fifty lies between 57 and 98, so the count of sounds stays at 1 until the
        // four takes 98 to 102.
        ReachExactly(98);
        Assert.Equal(1, FireworkSounds);
        PlayOne('4');
        Assert.Equal(102, GameConstants.TotalRuns);
        Assert.True(fireworks.ActiveSelf);
        Assert.Equal(2, FireworkSounds);
    }

    [Fact]
    public void Fours_and_sixes_are_saved_as_they_are_hit_and_stay_when_the_match_is_left()
    {
        Store.SetInt("QVL_TotalFours", 5);
        Store.SetInt("QVL_TotalSixes", 7);
        StartChase(overs: 5, target: 300);
        BeginPlay();

        PlayOne('4');
        Assert.Equal(6, Store.GetInt("QVL_TotalFours"));
        HitSix();
        Assert.Equal(8, Store.GetInt("QVL_TotalSixes"));
        PlayOne('4');
        Assert.Equal(7, Store.GetInt("QVL_TotalFours"));
        Assert.Equal((2, 1), (Game.fourCounter, Game.sixCounter));

        PressKey(Key.P);
        Tap(MatchNames.BtnMenuPath);
        Assert.Equal(SceneNames.IntroScreen, GameConstants.SceneToLoad);
        Step(2);
        Assert.Equal((7, 8), (Store.GetInt("QVL_TotalFours"), Store.GetInt("QVL_TotalSixes")));
        // A match left halfway counts as neither won nor lost, and the time scale must be back at
        // 1.
        Assert.Equal((0, 0), (Store.GetInt("IPL_TotalMatchesWon"), Store.GetInt("IPL_TotalMatchesLost")));
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_of_the_tap_already_shows_the_new_score(bool keyboard)
    {
        StartChase(overs: 5, target: 300);
        BeginPlay();
        var ball = NextBall();
        // CurrRuns is a position in RunsArray, not a number of runs: at 1 the ball offers 4.
        StepUntil(() => ball.CurrRuns == 1, "the first step-down");
        var frame = World.Time.FrameCount;
        if (keyboard)
        {
            World.Input.QueueKey(Key.Space, true);
            Step();
        }
        else
        {
            TapBall(ball);
        }

        Assert.Equal(frame + 1, World.Time.FrameCount);
        Assert.Equal("4", Host.Label(MatchNames.TeamScore));
        Assert.Equal("4", Host.Label(MatchNames.TxtBallPrefix + "1"));

        // A four: the crack, and the crowd over it.
        Assert.Equal([MatchArt.ClipBat, MatchArt.ClipApplause], Host.SoundsPlayed.TakeLast(2));
    }

    private int FireworkSounds => Host.SoundsPlayed.Count(c => c == MatchArt.ClipFireworks);

    private Color DiscOf(int ball) => World.Find(MatchNames.TxtBallPrefix + ball)!.Parent!.GetComponent<SpriteRenderer>()!.Color;

    // A ball already past the outcome's offer (left on the field while the test waited) is let go first.
    private void PlayOne(char outcome)
    {
        // For '4' the step is 1, so a ball at step 0 or 1 can still be played for four, while one
        // at step 2 has dropped to 3. The outcome has to be a digit that RunsArray holds.
        var step = Array.IndexOf(GameConstants.RunsArray, outcome - '0');
        while (true)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            if (ball.CurrRuns <= step)
            {
                Play(ball, outcome);
                return;
            }

            LetFall(ball);
        }
    }

    // A six needs a ball that opens with 6; wicket balls on the way are taken as wickets.
    private void HitSix()
    {
        while (true)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            if (!IsWicketKind(ball))
            {
                Play(ball, '6');
                return;
            }

            // A wicket adds no runs, so the total before the six is the one the caller set up.
            Play(ball, 'W');
        }
    }

    private void ReachExactly(int total)
    {
        while (GameConstants.TotalRuns < total)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            var left = total - GameConstants.TotalRuns;
            // Takes the largest hit that does not overshoot: with 5 left it plays 4 and then 1. A
            // wicket ball cannot give six, so it is played for 4 even when more is needed.
            Play(ball, left >= 6 && !IsWicketKind(ball) ? '6' : left >= 4 ? '4' : (char)('0' + left));
        }

        Assert.Equal(total, GameConstants.TotalRuns);
    }
}
