/*
 * Covers the time from loading the match scene to the second ball: state reset, the drawn target,
 * the countdown and the draw of a tournament opponent. Settings go into static GameConstants
 * before StartMatch, because the scene takes them up as it starts. Random draws are tested by
 * starting the scene again with many seeds and collecting the results in a set, which shows both
 * the limits and the spread.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

public sealed class MatchStartTests : MatchTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_match_started_directly_is_a_five_over_chase_between_the_empty_sides(int floodLights)
    {
        GameConstants.FLoodLights = floodLights;
        // These four values imitate a match left paused and finished; the start has to clear them,
        // as the tuple comparison below checks.
        World.Time.TimeScale = 0f;
        GameConstants.IsGamePaused = true;
        GameConstants.IsGameOver = true;
        GameConstants.TotalRuns = 57;
        StartMatch();

        var target = GameConstants.TargetRuns;
        Assert.InRange(target, 80, 109);
        Assert.Equal(target.ToString(), Host.Label(MatchNames.TxtTargetRuns));
        // The target is the score to pass, so a target of 95 is announced as 96 runs needed.
        Assert.Equal(" NEEDS " + (target + 1) + " RUNS TO WIN THE MATCH...!!!", Status);
        Assert.Equal(("Team_00", "Team_00"), (Host.Sprite(MatchNames.Team1), Host.Sprite(MatchNames.Team2)));
        Assert.Equal((1f, false, false, 0), (World.Time.TimeScale, GameConstants.IsGamePaused, GameConstants.IsGameOver, GameConstants.TotalRuns));
        Assert.Equal(floodLights == 1 ? InGameScene.NightSky : Color.White, Host.ColorOf(MatchNames.Sky));
        Assert.Equal(floodLights == 1, World.Find(MatchNames.FloodLight1)!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(floodLights == 1, World.Find(MatchNames.FloodLight2)!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(PanelShown);
        Assert.True(World.Find(MatchNames.TxtVS)!.ActiveSelf);
        Assert.False(World.Find(MatchNames.OvrBalls)!.ActiveSelf);
        Assert.False(World.Find(MatchNames.BtnPause)!.GetComponent<Button>()!.Enabled);
        Assert.False(GameConstants.IsAllTrue());
    }

    [Theory]
    [InlineData(1, 18, 24)]
    [InlineData(5, 80, 109)]
    [InlineData(10, 180, 229)]
    [InlineData(20, 340, 449)]
    [InlineData(3, 77, 77)]
    public void The_target_is_drawn_for_the_innings_length_and_kept_for_any_other_length(int overs, int min, int max)
    {
        var drawn = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            // Set again on each pass, so that a drawn value cannot carry over. Three overs has no
            // draw, and 77 must come through unchanged.
            GameConstants.TargetRuns = 77;
            GameConstants.TotalOvers = overs;
            StartMatch(seed);
            Assert.InRange(GameConstants.TargetRuns, min, max);
            Assert.Equal(GameConstants.TargetRuns.ToString(), Host.Label(MatchNames.TxtTargetRuns));
            drawn.Add(GameConstants.TargetRuns);
        }

        // Asks for eight different targets, or all of them where the range is smaller: one over
        // has only the 7 values from 18 to 24, and the kept 77 just 1.
        Assert.True(drawn.Count >= Math.Min(max - min + 1, 8));
    }

    [Fact]
    public void The_countdown_colours_the_pitch_lines_and_the_first_ball_comes_one_second_after_GO()
    {
        StartChase(overs: 5, target: 300);
        PressMain();
        var began = World.Time.Time;
        // A second press during the countdown must not start it again; the timings below and the
        // single show of the countdown board would give that away.
        PressMain();
        Assert.Equal(1, Game.btnResumeVal);

        (string Text, Color Colour)[] steps =
        [
            ("3", new Color(1f, 0f, 0f, 1f)),
            ("2", new Color(1f, 0.921568632f, 0.0156862754f, 1f)),
            ("1", new Color(0f, 1f, 0f, 1f)),
            ("GO", new Color(1f, 1f, 1f, 1f)),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            // Step i is due i seconds after the press; the small margin absorbs rounding in the
            // summed frame times.
            StepUntil(() => World.Time.Time - began >= i - 1e-6, "countdown step " + i);
            Assert.Equal(steps[i], (Host.Label(MatchNames.TxtBallSC), Host.ColorOf(MatchNames.PitchLines)));
            // Play and the pause button are enabled only at "GO", the fourth step, three seconds
            // in.
            Assert.Equal(i == 3, GameConstants.IsGameStarted);
            Assert.Equal(i == 3, World.Find(MatchNames.BtnPause)!.GetComponent<Button>()!.Enabled);
        }

        var first = NextBall();
        // "GO" comes at 3 seconds and the first ball a second later; up to one frame more is
        // allowed because balls are noticed once a frame.
        Assert.InRange(World.Time.Time - began, 4.0 - 1e-3, 4.0 + (1 / 60.0));
        var second = NextBall();
        Assert.InRange(World.Time.Time - began, 5.0 - 1e-3, 5.0 + (1 / 60.0));
        Assert.Equal(2, Game.NmbrOfBalls);
        Assert.Equal(1, Host.TweensPlayed.Count(t => t == (MatchNames.BallSC, MatchNames.Show)));
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_tournament_fixture_draws_one_of_the_first_eight_sides_other_than_the_batting_side(int myTeam)
    {
        GameConstants.TMode = true;
        GameConstants.MyTeam = myTeam;
        var drawn = new HashSet<int>();
        // Sixty seeds are there to bring up all seven possible opponents at least once.
        for (var seed = 1; seed <= 60; seed++)
        {
            StartMatch(seed);
            drawn.Add(GameConstants.Opponent);
        }

        // Set equality works both ways: for team 1 each of 2 to 8 must have been drawn, and
        // neither 1 nor a number above 8.
        Assert.Equal(Enumerable.Range(1, 8).Where(t => t != myTeam).ToHashSet(), drawn);
    }
}
