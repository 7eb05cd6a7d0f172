namespace CreaseRush.Engine;

/// <summary>
/// The engine's plain-text log. Lines are kept in memory (bounded) and passed to an optional sink. Safe to
/// write from any thread: a platform service's callback may log from its own.
/// </summary>
public sealed class Log
{
    private const int KeptLines = 2000;
    private readonly Queue<string> lines = new();
    private readonly Lock gate = new();

    /// <summary>Receives every line as it is written, one line at a time (the desktop host writes them to a file and stderr).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    /// <summary>Writes one line.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (lines.Count == KeptLines)
            {
                lines.Dequeue();
            }

            lines.Enqueue(line);
            Sink?.Invoke(line);
        }
    }

    /// <summary>True when any kept line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var line in lines)
            {
                if (line.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
