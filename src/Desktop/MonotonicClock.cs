using System.Diagnostics;

namespace CreaseRush.Desktop;

/// <summary>
/// The host's clock for presses and frames: seconds on the system's monotonic clock (CLOCK_MONOTONIC on Linux, the
/// performance counter elsewhere), which no change of the wall clock moves.
/// </summary>
internal static class MonotonicClock
{
    private static readonly double SecondsPerTick = 1.0 / Stopwatch.Frequency;

    /// <summary>Now, in seconds.</summary>
    public static double Now => Stopwatch.GetTimestamp() * SecondsPerTick;
}
