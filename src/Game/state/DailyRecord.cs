using System.Globalization;
using System.Text;
using CreaseRush.Engine.Storage;

namespace CreaseRush.Game.State;

/// <summary>How a daily innings ended.</summary>
public enum DailyOutcome
{
    /// <summary>The target was passed.</summary>
    Won,

    /// <summary>Ten wickets fell or the overs ran out short of the target.</summary>
    Lost,

    /// <summary>The overs ran out with the scores level.</summary>
    Tied,
}

/// <summary>One completed daily innings: which day's, how it ended, and every ball's outcome in order (runs, or -1 for a wicket).</summary>
public sealed record DailyResult
{
    /// <summary>The day's number.</summary>
    public int Number { get; init; }

    /// <summary>How it ended.</summary>
    public DailyOutcome Outcome { get; init; }

    /// <summary>Runs scored.</summary>
    public int Runs { get; init; }

    /// <summary>Wickets lost.</summary>
    public int Wickets { get; init; }

    /// <summary>The runs to beat.</summary>
    public int Target { get; init; }

    /// <summary>Every ball's outcome in order: runs, or -1 for a wicket.</summary>
    public IReadOnlyList<int> Balls { get; init; } = [];

    /// <summary>Overs and balls faced, as the scoreboard writes them ("1.4").</summary>
    public string OversText => (Balls.Count / 6).ToString(CultureInfo.InvariantCulture) + "." + (Balls.Count % 6).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The text SHARE hands to the share sheet: the day, the score against the target and how it ended, then one symbol per
    /// ball (its runs, W for a wicket), an over to a line. No ball positions and no times, so it gives nothing away.
    /// </summary>
    public string ShareText()
    {
        var text = new StringBuilder(96);
        text.Append(CultureInfo.InvariantCulture, $"Crease Rush Daily #{Number}: {Runs}/{Wickets} chasing {Target}, ");
        text.Append(Outcome switch
        {
            DailyOutcome.Won => "won in " + OversText + " overs",
            DailyOutcome.Tied => "tied",
            _ => string.Create(CultureInfo.InvariantCulture, $"lost by {Target - Runs} {(Target - Runs == 1 ? "run" : "runs")}"),
        });
        for (var i = 0; i < Balls.Count; i++)
        {
            text.Append(i % 6 == 0 ? '\n' : ' ');
            text.Append(Balls[i] < 0 ? "W" : Balls[i].ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}

/// <summary>What the record made of an attempt.</summary>
public enum DailyCount
{
    /// <summary>The day's first completed attempt: it counts, for the streak and the grid.</summary>
    Counted,

    /// <summary>A later attempt of a day already counted (or of a day before the last counted one): practice.</summary>
    Practice,
}

/// <summary>
/// The player's daily chases, kept in the preference store: the counted attempt of each of the last 30 days, the streak
/// (days in a row with a counted attempt) and the best streak. An attempt belongs to the day it started; a clock set
/// back never takes a counted day or the streak away, and an attempt for a day before the last counted one is practice.
/// </summary>
public sealed class DailyRecord(IPreferenceStore store)
{
    /// <summary>Days the record keeps, today included.</summary>
    public const int Days = 30;

    private const string DaysKey = "CR_DailyDays";
    private const string LastKey = "CR_DailyLast";
    private const string StreakKey = "CR_DailyStreak";
    private const string BestKey = "CR_DailyBest";

    /// <summary>The number of the last day with a counted attempt, or 0 before the first.</summary>
    public int LastCounted => store.GetInt(LastKey);

    /// <summary>The longest streak so far.</summary>
    public int BestStreak => store.GetInt(BestKey);

    /// <summary>Counts <paramref name="result"/> if it is the first completed attempt of its day; otherwise it is practice and nothing changes.</summary>
    public DailyCount Record(DailyResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var last = LastCounted;
        if (result.Number <= last || Find(result.Number) is not null)
        {
            return DailyCount.Practice;
        }

        var streak = last == result.Number - 1 ? store.GetInt(StreakKey) + 1 : 1;
        var kept = new StringBuilder(Encode(result));
        foreach (var entry in Entries())
        {
            if (entry.Number > result.Number - Days)
            {
                kept.Append(';').Append(Encode(entry));
            }
        }

        var batch = new PreferenceBatch()
            .SetString(DaysKey, kept.ToString())
            .SetInt(LastKey, result.Number)
            .SetInt(StreakKey, streak)
            .SetInt(BestKey, Math.Max(streak, BestStreak));
        store.Apply(batch);
        return DailyCount.Counted;
    }

    /// <summary>The counted attempt of day <paramref name="number"/>, or null.</summary>
    public DailyResult? Find(int number)
    {
        foreach (var entry in Entries())
        {
            if (entry.Number == number)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// The streak as it stands on day <paramref name="today"/>: kept while the last counted day is today or yesterday,
    /// 0 once a day has been missed. A clock behind the last counted day shows the streak as it was.
    /// </summary>
    public int StreakOn(int today) => LastCounted >= today - 1 ? store.GetInt(StreakKey) : 0;

    /// <summary>The 30 days up to <paramref name="today"/>, oldest first: each day's counted attempt, or null for a day without one.</summary>
    public DailyResult?[] LastDays(int today)
    {
        var days = new DailyResult?[Days];
        foreach (var entry in Entries())
        {
            var slot = entry.Number - (today - Days + 1);
            if (slot is >= 0 and < Days)
            {
                days[slot] = entry;
            }
        }

        return days;
    }

    // One entry: number:outcome:runs:wickets:target:balls, the balls as runs or -1 joined by '.'.
    private static string Encode(DailyResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Number}:{OutcomeLetter(r.Outcome)}:{r.Runs}:{r.Wickets}:{r.Target}:") +
        string.Join('.', r.Balls.Select(b => b.ToString(CultureInfo.InvariantCulture)));

    private static char OutcomeLetter(DailyOutcome outcome) => outcome switch
    {
        DailyOutcome.Won => 'W',
        DailyOutcome.Tied => 'T',
        _ => 'L',
    };

    private static DailyResult? Decode(string entry)
    {
        var parts = entry.Split(':');
        if (parts.Length != 6 || parts[1].Length != 1 || !Int(parts[0], out var number) || !Int(parts[2], out var runs) ||
            !Int(parts[3], out var wickets) || !Int(parts[4], out var target))
        {
            return null;
        }

        var outcome = parts[1][0] switch
        {
            'W' => DailyOutcome.Won,
            'T' => DailyOutcome.Tied,
            'L' => DailyOutcome.Lost,
            _ => (DailyOutcome?)null,
        };
        var balls = new List<int>();
        foreach (var ball in parts[5].Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Int(ball, out var b) || b is < -1 or > 6)
            {
                return null;
            }

            balls.Add(b);
        }

        return outcome is null ? null : new DailyResult { Number = number, Outcome = outcome.Value, Runs = runs, Wickets = wickets, Target = target, Balls = balls };
    }

    private static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private List<DailyResult> Entries()
    {
        var list = new List<DailyResult>();
        foreach (var entry in store.GetString(DaysKey).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Decode(entry) is { } result)
            {
                list.Add(result);
            }
        }

        return list;
    }
}
