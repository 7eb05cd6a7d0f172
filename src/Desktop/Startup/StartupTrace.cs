using System.Diagnostics;
using System.Globalization;
using CreaseRush.Engine;

namespace CreaseRush.Desktop.Startup;

/// <summary>
/// Runs the start-up's phases, on this thread or on a worker once what a phase needs is there, and times each:
/// with <c>CREASE_RUSH_STARTUP_TRACE=1</c> a phase logs one line as it ends (when it began and ended, in ms after the
/// entry point, and its thread); with <c>CREASE_RUSH_MEMORY_TRACE=1</c> where the memory is at its end. Lines of the
/// phases that end before the log is open wait for it. Without either the phases only run.
/// </summary>
internal sealed class StartupTrace
{
    private readonly Lock gate = new();
    private readonly List<string> waiting = [];
    private readonly long entryAt;
    private Log? log;

    /// <param name="entryAt">The entry point's first moment (a <see cref="Stopwatch"/> timestamp): the time every line counts from.</param>
    public StartupTrace(long entryAt)
    {
        this.entryAt = entryAt;
    }

    private static bool On => MemoryReport.TimingStartup || MemoryReport.Tracing;

    /// <summary>Runs <paramref name="phase"/> on this thread.</summary>
    public T Run<T>(string name, Func<T> phase)
    {
        if (!On)
        {
            return phase();
        }

        var began = Stopwatch.GetTimestamp();
        var result = phase();
        Ended(name, began);
        return result;
    }

    /// <summary>Runs <paramref name="phase"/> on this thread.</summary>
    public void Run(string name, Action phase)
    {
        if (!On)
        {
            phase();
            return;
        }

        var began = Stopwatch.GetTimestamp();
        phase();
        Ended(name, began);
    }

    /// <summary>Runs <paramref name="phase"/> on a worker thread, at once.</summary>
    public Task<T> Begin<T>(string name, Func<T> phase) => Task.Run(() => Run(name, phase));

    /// <summary>Runs <paramref name="phase"/> on a worker thread once <paramref name="need"/> is there; its fault is the phase's.</summary>
    public Task<T> Begin<TNeed, T>(string name, Task<TNeed> need, Func<TNeed, T> phase) =>
        need.ContinueWith(done => Run(name, () => phase(done.GetAwaiter().GetResult())), CancellationToken.None, TaskContinuationOptions.PreferFairness, TaskScheduler.Default);

    /// <summary>Logs a phase that began at <paramref name="began"/> and has just ended (one the trace did not run itself).</summary>
    public void Ended(string name, long began)
    {
        if (!On)
        {
            return;
        }

        var ended = Stopwatch.GetTimestamp();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Start-up phase {name}: from {Stopwatch.GetElapsedTime(entryAt, began).TotalMilliseconds:F1} to {Stopwatch.GetElapsedTime(entryAt, ended).TotalMilliseconds:F1} ms ({Stopwatch.GetElapsedTime(began, ended).TotalMilliseconds:F1} ms, thread {Environment.CurrentManagedThreadId})");
        lock (gate)
        {
            if (MemoryReport.TimingStartup)
            {
                Write(line);
            }

            if (MemoryReport.Tracing)
            {
                Write(MemoryReport.Line(name));
            }
        }
    }

    /// <summary>From now on lines go to <paramref name="opened"/>, those that waited first.</summary>
    public void Attach(Log opened)
    {
        lock (gate)
        {
            log = opened;
            foreach (var line in waiting)
            {
                opened.Write(line);
            }

            waiting.Clear();
        }
    }

    private void Write(string line)
    {
        if (log is null)
        {
            waiting.Add(line);
        }
        else
        {
            log.Write(line);
        }
    }
}
