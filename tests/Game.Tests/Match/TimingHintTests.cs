/*
 * Checks the line that tells the player what a tap caught and how close it was to the ball's next
 * change, first as a plain function and then on the scoreboard of a running match. It also covers
 * the setting that hides the line and the strip of taps on the result panel.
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
    /// The first change comes at firstDelay and later ones 0.3 s apart, so step 4 ends at
    /// firstDelay + 1.2 and a tap at + 1.15 is 0.05 s early. Step 5 has no next change, so it is
    /// measured back to the last one: 1.41 - 1.2 = 0.21 s after.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0.65f + 0.24f, 0.65f, "4 — 0.06 s before 3")]
    [InlineData(false, 0, 0.45f, 0.65f, "6 — 0.20 s before 4")]
    [InlineData(true, 0, 0.58f, 0.7f, "W — 0.12 s before 4")]
    [InlineData(false, 4, 0.7f + 1.15f, 0.7f, "1 — 0.05 s before 0")]
    [InlineData(false, 5, 0.65f + 1.41f, 0.65f, "0 — 0.21 s after 1")]
    public void A_tap_is_described_by_what_it_caught_and_how_near_the_next_step_was(bool wicket, int step, float seconds, float firstDelay, string expected) =>
        Assert.Equal(expected, TimingHint.Describe(wicket, step, seconds, firstDelay));

    [Fact]
    public void After_each_tap_the_scoreboard_says_what_it_caught_and_a_ball_that_got_through_says_so()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        Assert.Equal(TimingHint.Opening, Hint);

        TapAfter(NextBall(), 1);
        // The exact time depends on the ball, so only the form of the line and the steps it names
        // are checked.
        Assert.Matches(StepLine(), Hint);
        Assert.StartsWith("4 — ", Hint, StringComparison.Ordinal);
        Assert.EndsWith(" s before 3", Hint, StringComparison.Ordinal);

        LetFall(NextBall());
        Assert.Equal(TimingHint.Missed, Hint);
        Assert.True(World.Find(InGameScene.HintPath)!.GetComponent<Engine.TextLabel>()!.Enabled);
    }

    [Fact]
    public void Switched_off_in_the_settings_the_line_is_not_shown()
    {
        // The setting is made before the match starts, and a tap must not bring the line back.
        GameConstants.ShowTimingHints = false;
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        TapAfter(NextBall(), 2);
        Assert.False(World.Find(InGameScene.HintPath)!.GetComponent<Engine.TextLabel>()!.Enabled);
    }

    [Fact]
    public void The_result_panel_shows_the_innings_taps_latest_last_and_how_many_came_before()
    {
        StartChase(overs: 3, target: 60);
        BeginPlay();
        // The 18 balls make 19 runs, so the chase ends when the overs run out. The strip keeps the
        // latest 16 taps, and the 4 and W that opened the innings become "+2".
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
        Assert.Equal("+2", Host.Label("Panel_GO/Panel_Taps/Txt_Earlier"));
    }

    /// <summary>
    /// Matches only the "before" form with two decimals; a tap on the last step reads "after 1" and
    /// does not fit. The regex generator supplies the method body, so both method and class are
    /// partial.
    /// </summary>
    [GeneratedRegex(@"^[6W4321] — \d\.\d\d s before [4321]$")]
    private static partial Regex StepLine();
}
