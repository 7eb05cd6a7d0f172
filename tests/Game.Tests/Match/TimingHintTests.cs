/*
 * Checks the line that tells a player what a tap caught and how near the next step-down was, first
 * as text from TimingHint.Describe and then on the scoreboard of a running match. The match tests
 * read the label at InGameScene.HintPath after tapping a ball or letting it fall. The last one
 * reads the strip of tap marks on the result panel once the innings has ended.
 */
using System.Text.RegularExpressions;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

public sealed partial class TimingHintTests : MatchTest
{
    private string Hint => Host.Label(InGameScene.HintPath);

    /// <summary>
    /// The rows fit a first drop after firstDelay and further drops 0.30 s apart. At step 1 the
    /// drop to 3 is due at 0.65 + 0.30 = 0.95 s, so a tap at 0.89 s is 0.06 s early. Step 5 has
    /// nothing below it, so time is counted from its own start: 2.06 - (0.65 + 1.20) = 0.21 s
    /// after.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0.65f + 0.24f, 0.65f, "4 — tapped 0.06 s before it dropped to 3")]
    [InlineData(false, 0, 0.45f, 0.65f, "6 — tapped 0.20 s before it dropped to 4")]
    [InlineData(true, 0, 0.58f, 0.7f, "Out — W was showing for 0.12 s more")]
    [InlineData(false, 4, 0.7f + 1.15f, 0.7f, "1 — tapped 0.05 s before it dropped to 0")]
    [InlineData(false, 5, 0.65f + 1.41f, 0.65f, "0 — tapped 0.21 s after it dropped to 0")]
    public void A_tap_is_described_by_what_it_caught_and_how_near_the_next_step_was(bool wicket, int step, float seconds, float firstDelay, string expected) =>
        Assert.Equal(expected, TimingHint.Describe(wicket, step, seconds, firstDelay));

    [Fact]
    public void After_each_tap_the_scoreboard_says_what_it_caught_and_a_ball_that_got_through_says_so()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        Assert.Equal(TimingHint.Opening, Hint);

        TapAfter(NextBall(), 1);
        Assert.Matches(StepLine(), Hint);
        Assert.StartsWith("4 — ", Hint, StringComparison.Ordinal);
        Assert.EndsWith(" s before it dropped to 3", Hint, StringComparison.Ordinal);

        LetFall(NextBall());
        Assert.Equal(TimingHint.Missed, Hint);
        Assert.True(World.Find(InGameScene.HintPath)!.GetComponent<Engine.TextLabel>()!.Enabled);
    }

    [Fact]
    public void The_line_sits_below_the_outcome_ribbon_at_its_fullest_and_behind_every_ball()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var ball = NextBall();
        var hint = World.Find(InGameScene.HintPath)!;
        // A larger Z lies further back, so the balls are drawn over the line.
        Assert.True(hint.Transform.Position.Z > ball.GameObject.Transform.Position.Z, "the line is drawn in front of a ball");

        TapAfter(ball, 0);
        var ribbon = World.Find(MatchNames.PanelRuns)!;
        Assert.True(ribbon.ActiveSelf, "a tap pops the ribbon up");

        // The ribbon grows with an overshoot and drifts up as it goes: its lowest edge is at its start, at most 1.1 times its size.
        var ribbonBottom = ribbon.Transform.Position.Y - (ribbon.GetComponent<Engine.SpriteRenderer>()!.Size.Y * 1.1f / 2f);
        var hintTop = hint.Transform.Position.Y + hint.GetComponent<Engine.TextLabel>()!.FontSize;
        Assert.True(hintTop < ribbonBottom, $"the line's top {hintTop} reaches the ribbon's lowest edge {ribbonBottom}");
    }

    [Fact]
    public void Switched_off_in_the_settings_the_line_is_not_shown()
    {
        GameConstants.ShowTimingHints = false;
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        TapAfter(NextBall(), 2);
        // The label object still exists when hints are off; only its Enabled flag is false.
        Assert.False(World.Find(InGameScene.HintPath)!.GetComponent<Engine.TextLabel>()!.Enabled);
    }

    [Fact]
    public void The_result_panel_shows_the_innings_taps_latest_last_and_how_many_came_before()
    {
        StartChase(overs: 3, target: 60);
        BeginPlay();
        // Eighteen balls use up the three overs with 19 runs, well short of 60, so the innings
        // ends by running out of balls.
        PlayBalls("4W1111111111111110");
        Assert.True(GameConstants.IsGameOver);
        Host.AdvanceReal(1f);

        var shown = new List<string>();
        for (var i = 1; i <= TapStrip.Capacity; i++)
        {
            var mark = World.Find("Panel_GO/Panel_Taps/Img_Tap_" + i + "/Txt_Tap")!.GetComponent<Engine.TextLabel>()!;
            if (mark.Enabled)
            {
                shown.Add(mark.CommittedText);
            }
        }

        Assert.Equal(["1", "1", "1", "1", "1", "1", "1", "1", "1", "1", "1", "1", "1", "1", "1", "0"], shown);
        // The strip shows the last 16 of the 18 taps; the 4 and the W that opened the innings are
        // the two counted here.
        Assert.Equal("+2", Host.Label("Panel_GO/Panel_Taps/Txt_Earlier"));
    }

    /// <summary>
    /// The first digit cannot be 0, because a tap on the last step is worded with "after" instead
    /// of "before".
    /// </summary>
    [GeneratedRegex(@"^[64321] — tapped \d\.\d\d s before it dropped to [43210]$")]
    private static partial Regex StepLine();
}
