using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// "09_DailyScreen": before today's chase is counted, the day's number, target, pace and the time until the next one;
/// once it is, the counted result, the streak and the last 30 days, with SHARE. PLAY (PRACTICE once counted) plays the
/// day's innings through the real match.
/// </summary>
public sealed class DailyScreen : Component
{
    /// <summary>Real seconds between checks of the clock (the time to the next chase, and the day itself).</summary>
    public const float ClockCheckSeconds = 1f;

    /// <summary>"Daily #12".</summary>
    public TextLabel? TxtDay;

    /// <summary>The day's target and overs.</summary>
    public TextLabel? TxtTarget;

    /// <summary>The day's pace in the week.</summary>
    public TextLabel? TxtPace;

    /// <summary>Time until the next chase.</summary>
    public TextLabel? TxtNext;

    /// <summary>What is shown before today's chase is counted.</summary>
    public GameObject? PanelBefore;

    /// <summary>What is shown once it is: result, streak, days, SHARE.</summary>
    public GameObject? PanelAfter;

    /// <summary>The counted result.</summary>
    public TextLabel? TxtResult;

    /// <summary>The practice attempt just played, when there was one.</summary>
    public TextLabel? TxtPractice;

    /// <summary>The streak and the best one (before today's is counted: whether it is kept or broken).</summary>
    public TextLabel? TxtStreak;

    /// <summary>The last 30 days, oldest first.</summary>
    public SpriteRenderer[] DayCells = [];

    /// <summary>The share button, shown once today's chase is counted.</summary>
    public GameObject? ShareButton;

    /// <summary>The pop-up that shows the text just shared.</summary>
    public GameObject? SharedPanel;

    /// <summary>The shared text on that pop-up.</summary>
    public TextLabel? TxtShared;

    /// <summary>The caption of the play button.</summary>
    public TextLabel? TxtPlay;

    private DateOnly shownDate = DateOnly.MinValue;
    private int shownMinutes = -1;
    private double nextCheck;

    /// <summary>Colour of a day won in the grid.</summary>
    public static Color WonColor => Palette.Gold;

    /// <summary>Colour of a day lost in the grid.</summary>
    public static Color LostColor => Palette.Mist.WithAlpha(0.55f);

    /// <summary>Colour of a day tied in the grid.</summary>
    public static Color TiedColor => Color.White;

    /// <summary>Colour of a day without a counted chase.</summary>
    public static Color MissedColor => Palette.Button;

    /// <summary>The pace line of a weekday, as the card and the screen say it.</summary>
    public static string PaceText(DayOfWeek day) => day switch
    {
        DayOfWeek.Monday => "Monday: standard pace",
        DayOfWeek.Sunday => "Sunday: fastest",
        _ => day.ToString() + ": faster",
    };

    /// <summary>Plays today's chase (practice once today's is counted).</summary>
    public void PlayDaily() => DailyMatch.Play(World);

    /// <summary>Hands today's counted result to the share sheet: the score against the target and one symbol a ball.</summary>
    public void ShareDaily()
    {
        var counted = GameConstants.DailyRecord.Find(DailyChase.Current.Number);
        if (counted is null)
        {
            World.Log.Write("Daily: nothing counted today to share");
            return;
        }

        var text = counted.ShareText();
        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", text);
        Write(TxtShared, text);
        SharedPanel?.PlayTween("Show");
        Focus()?.FocusFirstIn(SharedPanel);
    }

    /// <summary>Closes the pop-up of the shared text.</summary>
    public void HideShared()
    {
        SharedPanel?.PlayTween("Hide");
        Focus()?.FocusOn(ShareButton?.GetComponent<Button>());
    }

    /// <summary>Back to the mode screen, directly.</summary>
    public void ShowPrevScene() => World.LoadScene(SceneNames.ModeSelectScreen);

    /// <inheritdoc/>
    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        Show();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (World.Time.RealTime < nextCheck)
        {
            return;
        }

        Show();
    }

    private FocusRing? Focus() => World.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>();

    private static void Write(TextLabel? label, string text)
    {
        if (label is null || label.Text == text)
        {
            return;
        }

        label.Text = text;
        label.Commit();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Writes what changed since the last check: the whole screen when the day turned, else only the time to the next.
    private void Show()
    {
        nextCheck = World.Time.RealTime + ClockCheckSeconds;
        var now = DailyChase.Clock.GetUtcNow();
        var left = DailyChase.UntilNext(now);
        var minutes = (int)Math.Ceiling(left.TotalMinutes);
        if (minutes != shownMinutes)
        {
            shownMinutes = minutes;
            Write(TxtNext, "Next chase in " + DailyChase.UntilNextText(now));
        }

        var date = DateOnly.FromDateTime(now.UtcDateTime);
        if (date == shownDate)
        {
            return;
        }

        shownDate = date;
        var today = DailyChase.For(date);
        var record = GameConstants.DailyRecord;
        var counted = record.Find(today.Number);
        Write(TxtDay, "Daily #" + Number(today.Number));
        Write(TxtTarget, "Beat " + Number(today.Target) + " in " + Number(today.Overs) + " overs");
        Write(TxtPace, PaceText(today.Date.DayOfWeek));
        Write(TxtPlay, counted is null ? "PLAY" : "PRACTICE");
        PanelBefore?.SetActive(counted is null);
        PanelAfter?.SetActive(counted is not null);
        ShareButton?.SetActive(counted is not null);
        var streak = record.StreakOn(today.Number);
        var best = "   Best " + Number(record.BestStreak);
        if (counted is null)
        {
            // A streak survives a missed day only as a broken one.
            Write(TxtStreak, streak > 0 ? "Streak " + Days(streak) + ": play today to keep it" : record.BestStreak > 0 ? "Streak broken" + best : "");
            return;
        }

        Write(TxtResult, ResultLine(counted));
        var practice = GameConstants.LastDailyAttempt is { Count: DailyCount.Practice } last && last.Result.Number == today.Number
            ? "Practice: " + Number(last.Result.Runs) + "/" + Number(last.Result.Wickets) + " (not counted)"
            : "";
        Write(TxtPractice, practice);
        Write(TxtStreak, "Streak " + Days(streak) + best);
        var days = record.LastDays(today.Number);
        for (var i = 0; i < DayCells.Length && i < days.Length; i++)
        {
            DayCells[i].Color = days[i]?.Outcome switch
            {
                DailyOutcome.Won => WonColor,
                DailyOutcome.Lost => LostColor,
                DailyOutcome.Tied => TiedColor,
                _ => MissedColor,
            };
        }
    }

    private static string Days(int count) => Number(count) + (count == 1 ? " day" : " days");

    private static string ResultLine(DailyResult result)
    {
        var score = Number(result.Runs) + "/" + Number(result.Wickets);
        return result.Outcome switch
        {
            DailyOutcome.Won => "Won: " + score + " in " + result.OversText + " overs",
            DailyOutcome.Tied => "Tied: " + score,
            _ => "Lost by " + Number(result.Target - result.Runs) + (result.Target - result.Runs == 1 ? " run: " : " runs: ") + score,
        };
    }
}
