using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

/// <summary>Both innings of a two-player match face the same balls in the same order, whatever the first innings did.</summary>
public sealed class TwoPlayerFairnessTests : MatchTest
{
    /// <summary>World seed, how player 1 plays each ball, how player 2 plays each ball.</summary>
    public static TheoryData<int, char, char> Matches => new()
    {
        { 3, '4', '1' },
        { 8, 'W', 'W' },
        { 21, '1', 'W' },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void The_chase_faces_the_first_innings_ball_kinds_and_places_ball_by_ball(int seed, char first, char second)
    {
        GameConstants.IsSoundEnabled = false;
        StartTwoPlayer(overs: 2, seed: seed);
        var firstSeed = Game.InningsSeed;
        BeginPlay();
        var firstBalls = PlayRecording(first);
        Assert.True(GameConstants.IsFirstInningsOver);

        PressMain();
        WaitForScene(SceneNames.InGameScreen);
        BeginPlay();
        var chaseBalls = PlayRecording(second);
        Assert.True(GameConstants.IsGameOver);

        var compared = Math.Min(firstBalls.Count, chaseBalls.Count);
        Assert.True(compared >= 6, $"only {compared} balls to compare");
        Assert.Equal(firstBalls.Take(compared), chaseBalls.Take(compared));
        Assert.Equal(firstSeed, Game.InningsSeed);

        // Leaving the match forgets the pairing: the next two-player match draws balls of its own.
        Game.SceneChangeReset();
        StartTwoPlayer(overs: 2, seed: seed + 1);
        Assert.NotEqual(firstSeed, Game.InningsSeed);
    }

    [Fact]
    public void Playing_the_chase_again_keeps_the_first_innings_balls()
    {
        GameConstants.IsSoundEnabled = false;
        StartTwoPlayer(overs: 1, seed: 5);
        BeginPlay();
        var firstBalls = PlayRecording('2');
        PressMain();
        WaitForScene(SceneNames.InGameScreen);
        BeginPlay();
        PlayRecording('3');

        Game.Continue();
        WaitForScene(SceneNames.InGameScreen);
        BeginPlay();
        Assert.Equal(firstBalls, PlayRecording('1'));
    }

    // Plays every ball for the outcome until the innings ends, and gives each ball's kind and throw-in point in order.
    private List<(int Kind, float X, float Y)> PlayRecording(char outcome)
    {
        var balls = new List<(int, float, float)>();
        while (!GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            balls.Add((ball.CurrBall, ball.ThrowTo.X, ball.ThrowTo.Y));
            Play(ball, outcome == '6' && IsWicketKind(ball) ? 'H' : outcome);
        }

        return balls;
    }
}
