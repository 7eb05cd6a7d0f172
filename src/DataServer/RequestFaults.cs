using System.Globalization;

namespace CreaseRush.DataServer;

/// <summary>
/// Logs faulty requests by kind, at most one line a minute for each kind: the first fault of a quiet kind is logged
/// with its reason, later ones are counted and said in one line ("ignored 12,345 malformed posts in the last minute")
/// once the minute has passed. A flood of bad requests therefore costs the log a line a minute, not a line each.
/// </summary>
internal sealed class RequestFaults(TimeProvider clock, Action<string> log)
{
    /// <summary>The shortest time between two lines of one kind.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, Tally> tallies = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Counts one fault of <paramref name="kind"/> (a plural noun such as "malformed posts").</summary>
    public void Record(string kind, string reason)
    {
        var now = clock.GetUtcNow();
        string? line = null;
        lock (gate)
        {
            if (!tallies.TryGetValue(kind, out var tally))
            {
                tallies[kind] = new Tally { LoggedAt = now };
                line = $"{Singular(kind)} ignored: {reason} (more of these are counted and logged at most once a minute)";
            }
            else if (now - tally.LoggedAt >= Interval)
            {
                var count = tally.Unlogged + 1;
                tally.Unlogged = 0;
                tally.LoggedAt = now;
                line = count == 1
                    ? $"{Singular(kind)} ignored: {reason}"
                    : string.Create(CultureInfo.InvariantCulture, $"ignored {count:N0} {kind} in the last minute; the last: {reason}");
            }
            else
            {
                tally.Unlogged++;
            }
        }

        if (line is not null)
        {
            log(line);
        }
    }

    /// <summary>Logs the faults counted and not yet said, for the end of the service.</summary>
    public void Flush()
    {
        var lines = new List<string>();
        lock (gate)
        {
            foreach (var (kind, tally) in tallies)
            {
                if (tally.Unlogged > 0)
                {
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"ignored {tally.Unlogged:N0} {kind} since the last line about them"));
                    tally.Unlogged = 0;
                }
            }
        }

        foreach (var line in lines)
        {
            log(line);
        }
    }

    private static string Singular(string kind) => kind.EndsWith('s') ? kind[..^1] : kind;

    private sealed class Tally
    {
        public DateTimeOffset LoggedAt { get; set; }

        public long Unlogged { get; set; }
    }
}
