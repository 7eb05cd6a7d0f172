using System.Globalization;
using CreaseRush.Engine;

namespace CreaseRush.Game.State;

/// <summary>
/// One calendar day's chase (UTC): its number, the seed of its innings, its target, its overs, its pace and its sides.
/// Everything comes from the date alone, so every player on that day faces the same balls, online or offline.
/// </summary>
public sealed record DailyInnings
{
    /// <summary>The day (UTC).</summary>
    public DateOnly Date { get; init; }

    /// <summary>The day's number, counted from the first daily chase (1).</summary>
    public int Number { get; init; }

    /// <summary>The seed of the innings' own random source.</summary>
    public int Seed { get; init; }

    /// <summary>The runs to beat.</summary>
    public int Target { get; init; }

    /// <summary>The overs of the innings.</summary>
    public int Overs { get; init; }

    /// <summary>How much faster than the standard pace the balls fall and the offer steps down (1 on Mondays).</summary>
    public float Pace { get; init; } = 1f;

    /// <summary>The batting side (team index).</summary>
    public int Team { get; init; }

    /// <summary>The other side.</summary>
    public int Opponent { get; init; }
}

/// <summary>The days' chases: which day it is, what that day's innings is, and how long until the next one.</summary>
public static class DailyChase
{
    /// <summary>Overs of every daily innings.</summary>
    public const int Overs = 2;

    /// <summary>Lowest daily target: 16 an over, the slowest rate the single-player targets ask for.</summary>
    public const int LowestTarget = 16 * Overs;

    /// <summary>Highest daily target: 24 an over, the fastest rate the single-player targets ask for.</summary>
    public const int HighestTarget = 24 * Overs;

    /// <summary>Sunday's pace: balls fall 1.5 times as fast and the offer's steps are 1.5 times as short.</summary>
    public const float SundayPace = 1.5f;

    /// <summary>The day of daily chase number 1.</summary>
    public static readonly DateOnly FirstDay = new(2027, 1, 1);

    /// <summary>The wall clock that says which day it is; replaceable for tests.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Today's date in UTC by <see cref="Clock"/>.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Today's chase.</summary>
    public static DailyInnings Current => For(Today);

    /// <summary>The chase of <paramref name="date"/>.</summary>
    public static DailyInnings For(DateOnly date)
    {
        var seed = Mix(date.DayNumber, 0x2545F491u);
        var sides = new GameRandom(Mix(date.DayNumber, 0x9E3779B9u));
        var team = sides.Int(1, 26);
        int opponent;
        do
        {
            opponent = sides.Int(1, 26);
        }
        while (opponent == team);

        return new DailyInnings
        {
            Date = date,
            Number = NumberOf(date),
            Seed = seed,
            Target = new GameRandom(Mix(date.DayNumber, 0x85EBCA6Bu)).Int(LowestTarget, HighestTarget),
            Overs = Overs,
            Pace = PaceOf(date.DayOfWeek),
            Team = team,
            Opponent = opponent,
        };
    }

    /// <summary>The number of the chase of <paramref name="date"/> (1 on <see cref="FirstDay"/>).</summary>
    public static int NumberOf(DateOnly date) => date.DayNumber - FirstDay.DayNumber + 1;

    /// <summary>The date of chase number <paramref name="number"/>.</summary>
    public static DateOnly DateOf(int number) => FirstDay.AddDays(number - 1);

    /// <summary>The week's pace: Monday standard, each later day a step faster, Sunday <see cref="SundayPace"/>.</summary>
    public static float PaceOf(DayOfWeek day)
    {
        var fromMonday = ((int)day + 6) % 7;
        return 1f + ((SundayPace - 1f) * fromMonday / 6f);
    }

    /// <summary>Time from <paramref name="now"/> until the next day's chase (midnight UTC).</summary>
    public static TimeSpan UntilNext(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        return utc.Date.AddDays(1) - utc;
    }

    /// <summary>"5 h 12 min" (or "12 min", "under a minute") until the next chase.</summary>
    public static string UntilNextText(DateTimeOffset now)
    {
        var left = UntilNext(now);
        var minutes = (int)Math.Ceiling(left.TotalMinutes);
        if (left.TotalMinutes < 1d)
        {
            return "under a minute";
        }

        var hours = minutes / 60;
        var rest = minutes % 60;
        return hours > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{hours} h {rest} min")
            : string.Create(CultureInfo.InvariantCulture, $"{rest} min");
    }

    // A fixed integer hash (never string.GetHashCode, which differs between processes), kept non-negative.
    private static int Mix(int value, uint salt)
    {
        var z = unchecked((uint)value * 0x9E3779B9u) ^ salt;
        z ^= z >> 16;
        z = unchecked(z * 0x85EBCA6Bu);
        z ^= z >> 13;
        z = unchecked(z * 0xC2B2AE35u);
        z ^= z >> 16;
        return (int)(z & 0x7FFFFFFF);
    }
}
