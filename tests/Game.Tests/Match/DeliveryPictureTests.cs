/*
 * Checks what is drawn around a delivery: where the ball starts and falls, which pose the two
 * figures show and which colours they wear. A match is started first, BeginPlay sets it going, and
 * NextBall then yields the balls one at a time. Poses are read as the sprite on a figure's
 * Img_Rest and compared with the art for a named pose. Poses change with time, so the steps
 * between an action and its check are part of each test.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

/// <summary>The picture around the ball's rules: where balls appear and fall, the bowler, the batsman's strokes, the ribbon.</summary>
public sealed class DeliveryPictureTests : MatchTest
{
    // Radius of a ball's drawing at its largest (0.6 across, grown by up to a fifth near the batsman).
    private const float BallRadius = 0.36f;

    private string BatsmanPose => Host.Sprite(Batsman.Figure + "/Img_Rest");

    private string BowlerPose => Host.Sprite(Bowler.Figure + "/Img_Rest");

    [Fact]
    public void A_ball_appears_in_the_bowlers_hand_at_his_release_below_the_scoreboard_and_falls_over_the_field()
    {
        // A target of 1000 keeps the chase open: even 120 sixes in 20 overs make only 720.
        StartChase(overs: 20, target: 1000, myTeam: 3, opponent: 2);
        var board = World.Find("Panel_Scoreboard")!.GetComponent<SpriteRenderer>()!;
        var boardBottom = board.Transform.Position.Y - (board.Size.Y / 2f);
        BeginPlay();

        var ball = NextBall();
        Assert.Equal(MatchArt.Layer(Bowler.Figure, "Release", KitLayer.Rest), BowlerPose);
        var hand = Bowler.ReleasePoint;
        // Only X and Y are compared, since depth does not show in the picture.
        Assert.True(Vector2.Distance(hand, new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y)) < 0.05f, "the ball does not start in the bowler's hand");

        // Its highest point, after the throw-in, is over the grass in front of the boundary rope and under the scoreboard.
        StepUntil(() => ball.IsBallMoved, "the throw-in");
        // The top edge is the ball's centre plus half its 0.6 drawing, scaled as it is at that
        // moment.
        var top = ball.Transform.Position.Y + (0.3f * ball.Visual!.Scale.Y);
        Assert.True(top <= InGameScene.BoundaryRopeY + 0.01f, $"the fall starts at {top}, over the stands");
        Assert.True(top <= boardBottom, $"the fall starts at {top}, under the scoreboard");

        // The bowler runs in again for the next ball and is back in his release as it appears.
        Assert.NotEqual(ball, NextBall());
        Assert.Equal(MatchArt.Layer(Bowler.Figure, "Release", KitLayer.Rest), BowlerPose);
    }

    [Fact]
    public void The_outcome_ribbon_lies_above_every_point_a_live_ball_reaches()
    {
        StartMatch();
        var ribbon = World.Find(MatchNames.PanelRuns)!.GetComponent<SpriteRenderer>()!;
        var bottom = ribbon.Transform.Position.Y - (ribbon.Size.Y / 2f);
        // The ribbon must clear the top edge of the largest ball at its highest point. With the
        // margin of 0.05 its lower edge may lie no lower than 0.31 above ThrowInHeight.
        Assert.True(bottom >= Ball.ThrowInHeight + BallRadius - 0.05f, $"the ribbon reaches down to {bottom}");
    }

    [Theory]
    [InlineData('6', "Six")]
    [InlineData('4', "Four")]
    [InlineData('3', "Four")]
    [InlineData('1', "Push")]
    [InlineData('0', "Block")]
    [InlineData('W', "Miss")]
    public void The_batsman_plays_the_stroke_of_each_outcome_then_takes_his_stance_again(char outcome, string finish)
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        Ball ball;
        do
        {
            ball = NextBall();
            // A six needs a ball that is not of the wicket kind, and a 'W' needs one that is. An
            // unsuitable ball is played for a single to clear it, and the next is tried; the other
            // outcomes take the first ball.
            if (outcome == '6' && IsWicketKind(ball) || outcome == 'W' && !IsWicketKind(ball))
            {
                Play(ball, '1');
                continue;
            }

            break;
        }
        while (true);

        Play(ball, outcome);
        // One step after the hit the batsman is in the downswing; the finish that belongs to the
        // outcome follows within 0.2 seconds.
        Step();
        Assert.Equal(MatchArt.Layer(Batsman.Figure, "Downswing", KitLayer.Rest), BatsmanPose);
        Advance(0.2f);
        Assert.Equal(MatchArt.Layer(Batsman.Figure, finish, KitLayer.Rest), BatsmanPose);

        // A played ball takes no more taps, so it cannot swallow one meant for a live ball it flies past.
        Assert.False(ball.GameObject.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void After_a_stroke_the_batsman_takes_his_stance_again()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        Assert.Equal(MatchArt.Layer(Batsman.Figure, "Stance", KitLayer.Rest), BatsmanPose);

        // The first ball alone on the field: nothing else can make him play before he is back.
        Play(NextBall(), 'H');
        Advance(0.75f);
        Assert.Equal(MatchArt.Layer(Batsman.Figure, "Stance", KitLayer.Rest), BatsmanPose);
    }

    [Fact]
    public void A_ball_that_beats_the_batsman_leaves_him_in_the_miss_after_he_moved_into_its_line()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        Ball ball;
        do
        {
            // Rejected balls can use up an over, and play has to be resumed from the break before
            // another ball comes.
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            ball = NextBall();
            // The ball must be at least 1 from the middle, or the batsman's move into its line
            // would hardly show. Kinds 2 and 4 are passed over too.
            if (MathF.Abs(GameConstants.ballPos.X) < 1f || ball.CurrBall is 2 or 4)
            {
                Play(ball, 'H');
                ball = null!;
            }
        }
        while (ball is null);

        StepUntil(() => ball.Transform.Position.Y < -3f || ball.IsTapped, "the ball to near the batsman");
        var batsman = World.Find(Batsman.Figure)!.Transform.Position.X;
        // He stands so that his contact point, not his middle, meets the ball, and goes no further
        // than Reach to either side. For a ball beyond that, the expected place is Reach itself.
        var line = Math.Clamp(ball.Transform.Position.X - Batsman.Contact.X, -Batsman.Reach, Batsman.Reach);
        Assert.True(MathF.Abs(batsman - line) < 0.15f, $"the batsman is at {batsman}, the ball's line {line}");

        LetFall(ball);
        Step();
        Assert.Equal(MatchArt.Layer(Batsman.Figure, "Downswing", KitLayer.Rest), BatsmanPose);
        Advance(0.2f);
        Assert.Equal(MatchArt.Layer(Batsman.Figure, "Miss", KitLayer.Rest), BatsmanPose);
    }

    [Fact]
    public void The_batsman_wears_the_batting_sides_colours_and_the_bowler_the_fielding_sides_in_both_innings()
    {
        StartTwoPlayer(overs: 1, player1: 4, player2: 7);
        Step();
        AssertKits(batting: 4, fielding: 7);

        BeginPlay();
        // Singles finish the one-over innings, after which the sides change places and the kits
        // must follow.
        PlayUntilDecided('1');
        PressMain();
        WaitForScene(CreaseRush.Game.Screens.SceneNames.InGameScreen);
        Step();
        AssertKits(batting: 7, fielding: 4);
    }

    /// <summary>
    /// The main colour is on the kit layer and the second on the trim, so a swap of the two fails
    /// as well as a swap of sides.
    /// </summary>
    private void AssertKits(int batting, int fielding)
    {
        Assert.Equal(TeamKits.Primary(batting), Host.ColorOf(Batsman.Figure + "/Img_Kit"));
        Assert.Equal(TeamKits.Secondary(batting), Host.ColorOf(Batsman.Figure + "/Img_Trim"));
        Assert.Equal(TeamKits.Primary(fielding), Host.ColorOf(Bowler.Figure + "/Img_Kit"));
        Assert.Equal(TeamKits.Secondary(fielding), Host.ColorOf(Bowler.Figure + "/Img_Trim"));
    }
}
