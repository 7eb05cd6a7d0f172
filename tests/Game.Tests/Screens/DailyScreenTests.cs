/*
 * Plays the daily chase through the simulated Host and checks what the player reads, taps and
 * shares. xUnit builds a new instance for each test, so the constructor has already fixed the time
 * when a test reads DailyChase.Current. Two tests put results into GameConstants.DailyRecord
 * before opening the screen, because the streak, the result panel and the row of days come from
 * that record. Results are numbered relative to today's chase, so gaps between numbers are missed
 * days. The last test carries on into the match to see that the day's seed, pace and target arrive
 * there.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>The daily screen before and after today's chase, reached from its card on the mode screen.</summary>
public sealed class DailyScreenTests : ScreenTest
{
    /// <summary>
    /// The time of day matters as much as the date: 18:47:10 leaves 5 h 12 min 50 s to midnight,
    /// which the countdown test relies on.
    /// </summary>
    public DailyScreenTests()
    {
        // 7 March 2027, a Sunday: chase number 66.
        Clock.Now = new DateTimeOffset(2027, 3, 7, 18, 47, 10, TimeSpan.Zero);
        // DailyChase keeps its clock in a static member, so it has to be pointed at the test's
        // clock before anything asks for the current chase.
        DailyChase.Clock = Clock;
    }

    [Fact]
    public void The_fourth_mode_card_opens_the_day_s_chase_with_its_number_target_pace_and_time_to_the_next()
    {
        Open(SceneNames.ModeSelectScreen);
        Assert.Equal("DAILY CHASE", Host.Label("Btn_Daily/Txt_Mode"));
        Assert.Contains("Sunday: fastest", Host.Label("Btn_Daily/Txt_Hint"), StringComparison.Ordinal);
        Host.Tap("Btn_Daily");
        RunUntilSceneIs(SceneNames.DailyScreen);

        // Number, target and pace all depend on the date, so the target is read from the chase and
        // not written into the expected text.
        var today = DailyChase.Current;
        Assert.Equal("Daily #66", Host.Label(DailyScene.TxtDay));
        Assert.Equal($"Beat {today.Target} in 2 overs", Host.Label("Txt_Target"));
        Assert.Equal("Sunday: fastest", Host.Label("Txt_Pace"));
        // The minutes are rounded up: 5 h 12 min 50 s reads as 13 min, and ten minutes later 5 h 2
        // min 50 s reads as 3 min.
        Assert.Equal("Next chase in 5 h 13 min", Host.Label(DailyScene.TxtNext));
        Assert.Equal("PLAY", Host.Label(DailyScene.BtnPlay + "/Txt_Caption"));
        Assert.True(Object(DailyScene.PanelBefore).ActiveInHierarchy);
        Assert.False(Object(DailyScene.PanelAfter).ActiveInHierarchy);
        Assert.False(Object(DailyScene.BtnShare).ActiveInHierarchy);

        // The time to the next chase runs on with the clock, and at midnight the screen turns to the new day.
        Clock.Now = Clock.Now.AddMinutes(10);
        // Moving the clock does not redraw anything by itself; the screen needs a little real time
        // to run before its labels are read again.
        Host.AdvanceReal(1.1f);
        Assert.Equal("Next chase in 5 h 3 min", Host.Label(DailyScene.TxtNext));
        Clock.Now = new DateTimeOffset(2027, 3, 8, 0, 0, 5, TimeSpan.Zero);
        Host.AdvanceReal(1.1f);
        Assert.Equal("Daily #67", Host.Label(DailyScene.TxtDay));
        Assert.Equal("Monday: standard pace", Host.Label("Txt_Pace"));
    }

    /// <summary>
    /// The streak counts days played and not days won: the lost chase two days ago, yesterday's win
    /// and today's win together read as 3 days.
    /// </summary>
    [Fact]
    public void After_the_counted_chase_the_screen_shows_the_result_streak_and_days_and_shares_the_spoiler_free_text()
    {
        var record = GameConstants.DailyRecord;
        var today = DailyChase.Current;
        record.Record(new DailyResult { Number = today.Number - 2, Outcome = DailyOutcome.Lost, Runs = 20, Wickets = 10, Target = 40, Balls = [1] });
        record.Record(new DailyResult { Number = today.Number - 1, Outcome = DailyOutcome.Won, Runs = 41, Wickets = 0, Target = 40, Balls = [6] });
        // Nine balls make one full over and three more, hence the 1.3 overs in the result line,
        // and Runs is set to three above the target for a win.
        var counted = new DailyResult { Number = today.Number, Outcome = DailyOutcome.Won, Runs = today.Target + 3, Wickets = 1, Target = today.Target, Balls = [6, 6, 6, 6, 6, 6, -1, 6, 4] };
        record.Record(counted);
        // The copy made with "with" leaves the counted result as it was. The practice line shows
        // this attempt, 12/3, while the result line keeps showing the recorded one.
        GameConstants.LastDailyAttempt = (counted with { Runs = 12, Wickets = 3 }, DailyCount.Practice);

        Open(SceneNames.DailyScreen);
        Assert.True(Object(DailyScene.PanelAfter).ActiveInHierarchy);
        Assert.False(Object(DailyScene.PanelBefore).ActiveInHierarchy);
        Assert.Equal($"Won: {today.Target + 3}/1 in 1.3 overs", Host.Label(DailyScene.TxtResult));
        Assert.Equal("Practice: 12/3 (not counted)", Host.Label(DailyScene.TxtPractice));
        Assert.Equal("Streak 3 days   Best 3", Host.Label(DailyScene.TxtStreak));
        Assert.Equal("PRACTICE", Host.Label(DailyScene.BtnPlay + "/Txt_Caption"));

        var cells = Enumerable.Range(0, DailyRecord.Days).Select(i => Find<SpriteRenderer>(DailyScene.DayCell(i)).Color).ToArray();
        // The row runs from the oldest day to today, so the three recorded results fill its end
        // and the earlier cells have the missed colour.
        Assert.Equal([DailyScreen.LostColor, DailyScreen.WonColor, DailyScreen.WonColor], cells[^3..]);
        Assert.All(cells[..^3], c => Assert.Equal(DailyScreen.MissedColor, c));

        Host.Tap(DailyScene.BtnShare);
        Assert.Equal([counted.ShareText()], Host.Shared);

        // What went to the share sheet is shown as it went, until OK.
        Host.AdvanceReal(0.5f);
        Assert.True(Object(DailyScene.PanelShared).ActiveSelf);
        Assert.Equal(counted.ShareText(), Host.Label(DailyScene.TxtShared));
        Host.Tap(DailyScene.PanelShared + "/Btn_OK");
        Host.AdvanceReal(0.5f);
        Assert.False(Object(DailyScene.PanelShared).ActiveSelf);
        // Closing the panel with OK must not send the text a second time.
        Assert.Single(Host.Shared);
    }

    /// <summary>
    /// Wins three and two days ago with nothing for yesterday break the streak, while the best of 2
    /// stays on show.
    /// </summary>
    [Fact]
    public void A_missed_day_shows_the_streak_broken_and_play_starts_today_s_innings_in_the_match()
    {
        var record = GameConstants.DailyRecord;
        var today = DailyChase.Current;
        record.Record(new DailyResult { Number = today.Number - 3, Outcome = DailyOutcome.Won, Runs = 41, Wickets = 0, Target = 40, Balls = [6] });
        record.Record(new DailyResult { Number = today.Number - 2, Outcome = DailyOutcome.Won, Runs = 41, Wickets = 0, Target = 40, Balls = [6] });
        Open(SceneNames.DailyScreen);
        Assert.Equal("Streak broken   Best 2", Host.Label(DailyScene.TxtStreak));

        Host.Tap(DailyScene.BtnPlay);
        RunUntilSceneIs(SceneNames.InGameScreen);
        // The type is written in full because inside this namespace the plain name Game means the
        // namespace CreaseRush.Game.
        var game = Find<CreaseRush.Game.Match.Game>(MatchNames.UICamera);
        Assert.Equal(today, game.Daily);
        // The pace is Sunday's because the constructor's clock stands on a Sunday.
        Assert.Equal((today.Seed, DailyChase.SundayPace), (game.InningsSeed, game.Pace));
        Assert.Equal((today.Target, 2), (GameConstants.TargetRuns, GameConstants.TotalOvers));
        Assert.Equal(today.Target.ToString(System.Globalization.CultureInfo.InvariantCulture), Host.Label(MatchNames.TxtTargetRuns));
    }
}
