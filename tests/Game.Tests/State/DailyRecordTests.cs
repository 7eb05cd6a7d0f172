/*
 * Holds a daily record to its counting, streak, storage and sharing rules by feeding it made-up
 * results and reading the answers back. Most tests go through a DailyRecord over a preference
 * store, in memory or, where the data must outlive the store, in a SQLite file. Record answers
 * whether an attempt counted, and StreakOn, Find and LastDays then show what was kept, so the
 * order of the Record calls is part of each case. The share text is checked on DailyResult alone,
 * with no store.
 */
using CreaseRush.Engine.Storage;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.State;

/// <summary>The days' chases: one count a day, the streak over a run of days, the last 30 days, and the share text.</summary>
public sealed class DailyRecordTests
{
    /// <summary>
    /// Days of completed attempts in the order they were made (a later number is a later day; a smaller one is a clock set
    /// back), what each should count as (C counted, P practice), the day the streak is read on, and the streak then.
    /// </summary>
    public static TheoryData<string, string, int, int> DaySequences => new()
    {
        { "1 2 3", "CCC", 3, 3 },
        { "1 2 3", "CCC", 4, 3 },
        { "1 2 3", "CCC", 5, 0 },
        { "1 3 4", "CCC", 4, 2 },
        { "1 1 2 2", "CPCP", 2, 2 },
        { "5 6 4 7", "CCPC", 7, 3 },
        { "5 6 3 3", "CCPP", 3, 2 },
        { "5 6 6 9 10", "CCPCC", 10, 2 },
        { "40 41 8", "CCP", 41, 2 },
    };

    /// <summary>
    /// In "5 6 4 7", day 4 comes after 6 has counted, so it is practice, and 5, 6 and 7 still make
    /// a streak of 3. A streak also holds on the day after its last counted day: "1 2 3" gives 3
    /// when read on day 4, and 0 on day 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(DaySequences))]
    public void The_first_completed_attempt_of_a_day_counts_and_the_streak_runs_over_days_in_a_row(string days, string counts, int readOn, int streak)
    {
        var record = new DailyRecord(new MemoryPreferenceStore());
        var numbers = days.Split(' ').Select(int.Parse).ToArray();
        // Concat runs the Select once, from left to right, so the attempts are recorded in the
        // order of the row; the streak below relies on that having happened.
        var made = string.Concat(numbers.Select(day => record.Record(Result(day, runs: day)) == DailyCount.Counted ? 'C' : 'P'));
        Assert.Equal(counts, made);
        Assert.Equal(streak, record.StreakOn(readOn));

        // A practice attempt never replaces the day's counted one.
        foreach (var day in numbers.Distinct())
        {
            var kept = record.Find(day);
            // A day that was only ever practice, such as the 4 in "5 6 4 7", has no entry to
            // compare.
            if (kept is not null)
            {
                Assert.Equal(day, kept.Runs);
            }
        }
    }

    [Fact]
    public void The_record_survives_a_new_store_on_the_same_database_and_a_clock_set_back_takes_nothing_away()
    {
        var folder = Directory.CreateTempSubdirectory("daily-record-");
        try
        {
            var path = Path.Combine(folder.FullName, "prefs.db");
            var log = new Engine.Log();
            using (var store = SqlitePreferenceStore.Open(path, log))
            {
                var record = new DailyRecord(store);
                Assert.Equal(DailyCount.Counted, record.Record(Result(20, runs: 41)));
                Assert.Equal(DailyCount.Counted, record.Record(Result(21, runs: 12, outcome: DailyOutcome.Lost)));
            }

            // The first store is disposed before this one opens the same path, so the values below
            // can only come from the database.
            using (var store = SqlitePreferenceStore.Open(path, log))
            {
                var record = new DailyRecord(store);
                Assert.Equal(2, record.StreakOn(19));
                // Day 19 has no entry of its own, yet it is practice because the later day 21 has
                // already counted.
                Assert.Equal(DailyCount.Practice, record.Record(Result(19, runs: 60)));
                Assert.Equal((2, 2, 21), (record.StreakOn(22), record.BestStreak, record.LastCounted));
                Assert.Equal(41, record.Find(20)!.Runs);
                Assert.Null(record.Find(19));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_grid_holds_the_last_thirty_days_oldest_first_and_older_days_are_let_go()
    {
        var record = new DailyRecord(new MemoryPreferenceStore());
        foreach (var day in new[] { 1, 2, 40, 41, 45, 69, 70 })
        {
            record.Record(Result(day, runs: day, outcome: day % 2 == 0 ? DailyOutcome.Won : DailyOutcome.Lost));
        }

        var grid = record.LastDays(70);
        Assert.Equal(DailyRecord.Days, grid.Length);
        // The slot is the day number less 41, the oldest of the thirty days ending at 70: 45 lands
        // in slot 4 and 70 in slot 29, while 40 falls just outside. Days without a result stay
        // null.
        var shown = grid.Select((entry, slot) => (entry, slot)).Where(x => x.entry is not null).Select(x => (x.slot, x.entry!.Number, x.entry.Outcome)).ToArray();
        Assert.Equal([(0, 41, DailyOutcome.Lost), (4, 45, DailyOutcome.Lost), (28, 69, DailyOutcome.Lost), (29, 70, DailyOutcome.Won)], shown);
        Assert.Null(record.Find(40));
        Assert.Null(record.Find(2));
        Assert.Equal(2, record.StreakOn(70));
        Assert.Equal(2, record.BestStreak);
    }

    [Fact]
    public void A_damaged_entry_is_passed_over_and_the_rest_of_the_record_still_reads()
    {
        var store = new MemoryPreferenceStore();
        var record = new DailyRecord(store);
        record.Record(Result(7, runs: 30));
        store.SetString("CR_DailyDays", store.GetString("CR_DailyDays") + ";8:X:1:2;9:W:50:1:40:6.6.9");
        Assert.Equal(30, record.Find(7)!.Runs);
        Assert.Null(record.Find(8));
        Assert.Null(record.Find(9));
        // Day 8 still counts, so neither its own damaged entry nor the one for the later day 9
        // stands in its way, and with day 7 it makes a streak of 2.
        Assert.Equal(DailyCount.Counted, record.Record(Result(8, runs: 33)));
        Assert.Equal(2, record.StreakOn(8));
    }

    /// <summary>A result and the share text it must give, byte for byte.</summary>
    public static TheoryData<DailyResult, string> ShareTexts => new()
    {
        {
            new DailyResult { Number = 12, Outcome = DailyOutcome.Won, Runs = 38, Wickets = 1, Target = 35, Balls = [6, 4, 0, 6, -1, 2, 6, 4, 6, 4] },
            "Crease Rush Daily #12: 38/1 chasing 35, won in 1.4 overs\n6 4 0 6 W 2\n6 4 6 4"
        },
        {
            new DailyResult { Number = 3, Outcome = DailyOutcome.Lost, Runs = 34, Wickets = 2, Target = 35, Balls = [1, 1, 4, 6, 2, 3, -1, 4, 4, 6, 3, -1] },
            "Crease Rush Daily #3: 34/2 chasing 35, lost by 1 run\n1 1 4 6 2 3\nW 4 4 6 3 W"
        },
        {
            new DailyResult { Number = 400, Outcome = DailyOutcome.Lost, Runs = 0, Wickets = 10, Target = 40, Balls = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1] },
            "Crease Rush Daily #400: 0/10 chasing 40, lost by 40 runs\nW W W W W W\nW W W W"
        },
        {
            new DailyResult { Number = 5, Outcome = DailyOutcome.Tied, Runs = 36, Wickets = 0, Target = 36, Balls = [3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3] },
            "Crease Rush Daily #5: 36/0 chasing 36, tied\n3 3 3 3 3 3\n3 3 3 3 3 3"
        },
    };

    [Theory]
    [MemberData(nameof(ShareTexts))]
    public void The_share_text_gives_the_day_the_score_and_one_symbol_a_ball_an_over_to_a_line(DailyResult result, string text)
    {
        // Ten balls read as 1.4 overs, one full over and four balls, and -1 is written as W. A
        // loss is by target less runs: 35 - 34 gives "1 run", 40 - 0 gives "40 runs".
        Assert.Equal(text, result.ShareText());
    }

    /// <summary>
    /// Runs, outcome and balls need not agree with one another here, so a test can use the runs as
    /// a mark to recognise an entry by.
    /// </summary>
    private static DailyResult Result(int day, int runs, DailyOutcome outcome = DailyOutcome.Won) =>
        new() { Number = day, Outcome = outcome, Runs = runs, Wickets = 1, Target = 35, Balls = [6, 4, -1] };
}
