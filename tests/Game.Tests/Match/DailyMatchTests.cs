using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Match;

/// <summary>The daily chase through the real match: the same innings for everyone on a day, the week's pace, one count a day.</summary>
public sealed class DailyMatchTests : MatchTest
{
    private readonly FixedClock clock = new(new DateTimeOffset(2027, 3, 1, 9, 30, 0, TimeSpan.Zero));

    public DailyMatchTests()
    {
        DailyChase.Clock = clock;
        GameConstants.IsSoundEnabled = false;
    }

    [Fact]
    public void Two_players_on_their_own_data_folders_face_the_same_balls_places_and_target_on_each_of_ten_days()
    {
        var folders = new[] { Directory.CreateTempSubdirectory("daily-a-"), Directory.CreateTempSubdirectory("daily-b-") };
        try
        {
            var days = new List<List<(int Kind, float X, float Y)>>();
            var targets = new HashSet<int>();
            for (var offset = 0; offset < 10; offset++)
            {
                // 1 March 2027 is a Monday: the ten days cover every pace of the week.
                clock.Now = new DateTimeOffset(2027, 3, 1 + offset, 7 + offset, 15, 0, TimeSpan.Zero);
                var seen = new List<(int Target, float Pace, List<(int, float, float)> Balls)>();
                for (var player = 0; player < folders.Length; player++)
                {
                    using var store = SqlitePreferenceStore.Open(Path.Combine(folders[player].FullName, "prefs.db"), new Log());
                    Boot(store);

                    // Each process's own source is seeded from its own clock; the day's innings must not depend on it.
                    World.Random.Reseed(1000 + (player * 7919) + offset);
                    DailyMatch.Prepare(DailyChase.Current);
                    GameBoot.Start(World, SceneNames.InGameScreen);
                    ForgetBalls();
                    seen.Add((GameConstants.TargetRuns, Game.Pace, PlayAll('1')));
                    Assert.Equal(DailyCount.Counted, GameConstants.LastDailyAttempt!.Value.Count);
                }

                Assert.Equal(seen[0].Target, seen[1].Target);
                Assert.Equal(seen[0].Pace, seen[1].Pace);
                Assert.Equal(seen[0].Balls, seen[1].Balls);
                Assert.InRange(seen[0].Target, DailyChase.LowestTarget, DailyChase.HighestTarget);
                Assert.Equal(12, seen[0].Balls.Count);
                Assert.Equal(DailyChase.PaceOf(clock.Now.DayOfWeek), seen[0].Pace);
                days.Add(seen[0].Balls);
                targets.Add(seen[0].Target);
            }

            // And each day is a day of its own.
            Assert.Equal(10, days.Select(balls => string.Join(",", balls)).Distinct().Count());
            Assert.True(targets.Count > 1);
        }
        finally
        {
            foreach (var folder in folders)
            {
                folder.Delete(recursive: true);
            }
        }
    }

    /// <summary>Weekday and the pace the week gives it.</summary>
    public static TheoryData<DayOfWeek, float> Week => new()
    {
        { DayOfWeek.Monday, 1f },
        { DayOfWeek.Tuesday, 1f + (0.5f / 6f) },
        { DayOfWeek.Wednesday, 1f + (1f / 6f) },
        { DayOfWeek.Thursday, 1.25f },
        { DayOfWeek.Friday, 1f + (2f / 6f) },
        { DayOfWeek.Saturday, 1f + (2.5f / 6f) },
        { DayOfWeek.Sunday, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Week))]
    public void Each_day_of_the_week_falls_faster_than_the_one_before_and_its_offer_steps_down_sooner_alike(DayOfWeek day, float pace)
    {
        Assert.Equal(pace, DailyChase.PaceOf(day), 5);

        // The same innings at the standard pace and at the day's: every ball's fall and every step-down are shorter by the pace.
        var standard = PacedInnings(pace: 1f);
        var paced = PacedInnings(pace);
        Assert.Equal((standard.First, standard.Second), (paced.First, paced.Second));
        Assert.Equal(standard.Fall / pace, paced.Fall, 4);
    }

    [Fact]
    public void The_first_completed_attempt_counts_a_later_one_that_day_is_practice_and_a_replay_counts_nothing()
    {
        var today = DailyChase.Current;
        DailyMatch.Prepare(today);
        StartMatch(seed: 3);
        var first = PlayAll('4');
        var record = GameConstants.DailyRecord;
        var counted = record.Find(today.Number)!;
        Assert.Equal(DailyCount.Counted, GameConstants.LastDailyAttempt!.Value.Count);
        Assert.Equal(GameConstants.TotalRuns, counted.Runs);
        Assert.Equal(first.Count, counted.Balls.Count);
        Assert.True(World.Find(MatchNames.BtnDailyPath)!.ActiveSelf);
        Assert.False(World.Find(MatchNames.BtnModeSelectPath)!.ActiveSelf);

        // REPLAY is another attempt: practice, though it scores otherwise.
        Tap(MatchNames.BtnPlayAgainPath);
        WaitForScene(SceneNames.InGameScreen);
        Assert.Equal(first, PlayAll('1'));
        Assert.Equal(DailyCount.Practice, GameConstants.LastDailyAttempt!.Value.Count);
        Assert.Equal(counted.ShareText(), record.Find(today.Number)!.ShareText());
        Assert.Equal(1, record.StreakOn(today.Number));

        // Watching the counted innings again plays it at its pace, as it was, and touches no record.
        var last = GameConstants.LastDailyAttempt;
        MatchReplays.Watch(World, MatchReplays.Last!);
        WaitForScene(SceneNames.InGameScreen);
        StepUntil(() => GameConstants.IsGameOver, "the replay to end");
        Assert.Equal(today.Pace, Game.Pace);
        Assert.Null(Game.Daily);
        Assert.Equal(last, GameConstants.LastDailyAttempt);
        Assert.Contains(World.Log.Lines, line => line.StartsWith("Replay played as recorded", StringComparison.Ordinal));

        // An ordinary match after it is no daily chase.
        Game.ShowIntroScreen();
        StartChase(overs: 1, target: 5);
        Assert.Null(Game.Daily);
        Assert.Equal(1f, Game.Pace);
        Assert.False(World.Find(MatchNames.BtnDailyPath)!.ActiveSelf);
        Assert.True(World.Find(MatchNames.BtnModeSelectPath)!.ActiveSelf);
    }

    [Fact]
    public void An_attempt_that_runs_past_midnight_belongs_to_the_day_it_started_and_the_next_go_is_the_new_day_s()
    {
        clock.Now = new DateTimeOffset(2027, 3, 6, 23, 59, 50, TimeSpan.Zero);
        var saturday = DailyChase.Current;
        DailyMatch.Prepare(saturday);
        StartMatch();
        BeginPlay();
        clock.Now = clock.Now.AddMinutes(1);
        var sunday = DailyChase.Current;
        Assert.Equal(saturday.Number + 1, sunday.Number);
        PlayAll('2');

        var record = GameConstants.DailyRecord;
        Assert.NotNull(record.Find(saturday.Number));
        Assert.Null(record.Find(sunday.Number));
        Assert.Equal(saturday.Pace, Game.Pace);

        Tap(MatchNames.BtnPlayAgainPath);
        WaitForScene(SceneNames.InGameScreen);
        Assert.Equal(sunday.Target, GameConstants.TargetRuns);
        Assert.Equal(sunday.Seed, Game.InningsSeed);
        Assert.Equal(DailyChase.SundayPace, Game.Pace);
        PlayAll('2');
        Assert.Equal(DailyCount.Counted, GameConstants.LastDailyAttempt!.Value.Count);
        Assert.Equal(2, record.StreakOn(sunday.Number));

        // The result panel's DAILY leads to the day's screen, now showing Sunday's counted chase.
        // The second decided match waits for its interstitial first.
        Advance(Controller.InterstitialDelaySeconds + Controller.WaitPanelAfterSeconds + 0.1f);
        Tap(MatchNames.BtnDailyPath);
        WaitForScene(SceneNames.DailyScreen);
        Assert.Equal("Daily #" + sunday.Number, Host.Label(DailyScene.TxtDay));
        Assert.Equal("Streak 2 days   Best 2", Host.Label(DailyScene.TxtStreak));
        Assert.False(GameConstants.IsSecondInningsStarted);
    }

    // Plays every ball for the outcome until the innings ends, and gives each ball's kind and throw-in point in order.
    private List<(int Kind, float X, float Y)> PlayAll(char outcome)
    {
        if (!GameConstants.IsGameStarted)
        {
            BeginPlay();
        }

        var balls = new List<(int, float, float)>();
        while (!GameConstants.IsGameOver)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            balls.Add((ball.CurrBall, ball.ThrowTo.X, ball.ThrowTo.Y));
            Play(ball, outcome is '6' or '4' && IsWicketKind(ball) ? 'H' : outcome);
        }

        return balls;
    }

    // Monday's innings played at the pace given: the first two balls' kinds and falls to the catching zone. Each is pressed
    // 2 ms either side of its second step-down as the pace moves it, and must offer 4 just before and 3 just after.
    private (int First, int Second, double Fall) PacedInnings(float pace)
    {
        Boot(new MemoryPreferenceStore());
        clock.Now = new DateTimeOffset(2027, 3, 1, 12, 0, 0, TimeSpan.Zero);
        DailyMatch.Prepare(DailyChase.Current with { Pace = pace });
        StartMatch();
        BeginPlay();
        var kinds = new int[2];
        var fall = 0d;
        for (var i = 0; i < 2; i++)
        {
            var ball = NextBall();
            var first = ball.CurrBall is 1 or 6 ? Ball.ShortFirstDelay : Ball.LongFirstDelay;
            var at = ball.BornAt + ((first + Ball.StepDelay) / pace) + (i == 0 ? -0.002 : 0.002);
            while (World.Time.Time + HeadlessHost.FixedDelta < at)
            {
                Step();
            }

            Host.PressKeyAt(Key.Space, (float)(at - World.Time.Time));
            Step();
            Assert.True(ball.IsTapped);
            Assert.Equal(i == 0 ? 4 : 3, ball.RunsScored);
            kinds[i] = ball.CurrBall;
            fall = i == 0 ? ball.LostAt - ball.BornAt - Ball.ThrowInSeconds : fall;
        }

        return (kinds[0], kinds[1], fall);
    }
}
