using System.Diagnostics.Tracing;

namespace CreaseRush.WindowBench;

/// <summary>
/// Counts the runtime's allocation ticks for the large-object heap, by type: the runtime reports one each time
/// another ~100 KB of large objects has been allocated, naming the type and size of the object that crossed the mark.
/// </summary>
internal sealed class LargeAllocations : EventListener
{
    private const int LargeObjectHeap = 1;
    private readonly Dictionary<string, int> ticks = [];
    private bool counting;

    public void Begin()
    {
        lock (ticks)
        {
            ticks.Clear();
            counting = true;
        }
    }

    /// <summary>Ticks by type since <see cref="Begin"/>; the runtime hands events over a little late, so it waits for them first.</summary>
    public IReadOnlyList<(string Type, int Ticks)> End()
    {
        Thread.Sleep(1500);
        lock (ticks)
        {
            counting = false;
            return ticks.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } eventName || !eventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is not { } payload || e.PayloadNames is not { } names)
        {
            return;
        }

        var kind = names.IndexOf("AllocationKind");
        var type = names.IndexOf("TypeName");
        if (kind < 0 || Convert.ToInt32(payload[kind]) != LargeObjectHeap)
        {
            return;
        }

        var size = names.IndexOf("ObjectSize");
        var name = (type >= 0 ? payload[type] as string ?? "?" : "?") + (size >= 0 ? $" ({Convert.ToInt64(payload[size]) / 1024} KB)" : "");
        lock (ticks)
        {
            if (counting)
            {
                ticks[name] = ticks.GetValueOrDefault(name) + 1;
            }
        }
    }
}
