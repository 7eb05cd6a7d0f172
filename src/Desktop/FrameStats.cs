/*
 * Keeps each frame's timings and whether it allocated in parallel arrays, one slot per frame, and
 * condenses them into percentiles on request. Add and Summary must run on the same thread, because
 * both read the calling thread's allocation counter. Warm-up frames only move the allocation
 * baseline.
 */
namespace CreaseRush.Desktop;

/// <summary>Frame-time and allocation samples for the run's summary line (kept in fixed buffers; no allocation per frame).</summary>
internal sealed class FrameStats
{
    private const int Capacity = 60 * 60 * 10;
    private const int WarmUpFrames = 10;

    private readonly float[] frameMs = new float[Capacity];
    private readonly float[] workMs = new float[Capacity];
    private readonly bool[] allocating = new bool[Capacity];
    private long seen;
    private int count;
    private long allocatedAtWarmUp;
    private long allocatedBefore;

    public void Add(float frameSeconds, double workSeconds)
    {
        seen++;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var frameAllocated = allocated != allocatedBefore;
        allocatedBefore = allocated;
        if (seen <= WarmUpFrames)
        {
            allocatedAtWarmUp = allocated;
            return;
        }

        // Once the arrays are full, new frames overwrite old slots; seen includes the warm-up, so
        // frame 36,011 lands in slot 11.
        var slot = count < Capacity ? count++ : (int)(seen % Capacity);
        frameMs[slot] = frameSeconds * 1000f;
        workMs[slot] = (float)(workSeconds * 1000.0);
        allocating[slot] = frameAllocated;
    }

    public string Summary()
    {
        if (count == 0)
        {
            return $"Frames: {seen} (too few to measure)";
        }

        // Averages over every frame since warm-up, overwritten ones included; a nonzero count
        // guarantees a positive divisor.
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp) / (double)(seen - WarmUpFrames);
        return $"Frames: {seen}; frame-to-frame p50 {Percentile(frameMs, 0.5):F2} ms, p99 {Percentile(frameMs, 0.99):F2} ms; "
            + $"work before present p50 {Percentile(workMs, 0.5):F2} ms, p99 {Percentile(workMs, 0.99):F2} ms; "
            + $"{allocated:F0} managed bytes allocated per frame, {Array.FindAll(allocating[..count], static a => a).Length} of {count} frames allocated anything";
    }

    private float Percentile(float[] samples, double p)
    {
        // Sorts a copy, since sorting in place would break the slot match between arrays. Nearest
        // rank: five samples at 0.5 give index 2.
        var sorted = samples[..count];
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(p * count) - 1, 0, count - 1);
        return sorted[index];
    }
}
