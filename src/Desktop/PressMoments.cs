namespace CreaseRush.Desktop;

/// <summary>
/// The moments of presses and releases the X server reported, per source (a key, the button), waiting to be matched to
/// the presses and releases Raylib shows, which carry none. Raylib may show one a frame after the server's event was
/// read, or never (it was on another window), so each waits until it is matched or too old. A match takes the oldest
/// waiting press made after the source's last matched release (and the oldest release after its last press), so a key
/// held with the server repeating it, or a press elsewhere, never lends its moment to a later press. When Raylib shows
/// one before its event was read (the reader was held up past the wait for it), what comes of that source from before
/// is dropped as it arrives, so it cannot be taken for another press later.
/// </summary>
internal sealed class PressMoments
{
    /// <summary>How many of one kind one source keeps waiting; older ones give way.</summary>
    public const int Capacity = 8;

    private readonly int sources;
    private readonly double[] presses;
    private readonly double[] releases;
    private readonly int[] pressCount;
    private readonly int[] releaseCount;
    private readonly double[] lastPress;
    private readonly double[] lastRelease;
    private readonly double[] shownBefore;

    public PressMoments(int sources)
    {
        this.sources = sources;
        presses = new double[sources * Capacity];
        releases = new double[sources * Capacity];
        pressCount = new int[sources];
        releaseCount = new int[sources];
        lastPress = new double[sources];
        lastRelease = new double[sources];
        shownBefore = new double[sources];
        Clear();
    }

    /// <summary>Forgets everything waiting and every match.</summary>
    public void Clear()
    {
        Array.Clear(pressCount);
        Array.Clear(releaseCount);
        Array.Fill(lastPress, double.NegativeInfinity);
        Array.Fill(lastRelease, double.NegativeInfinity);
        Array.Fill(shownBefore, double.NegativeInfinity);
    }

    /// <summary>One more press or release of <paramref name="source"/>, in the order they happened.</summary>
    public void Add(int source, bool press, double moment)
    {
        if (moment <= shownBefore[source])
        {
            return;
        }

        if (press)
        {
            Append(presses, pressCount, source, moment);
        }
        else
        {
            Append(releases, releaseCount, source, moment);
        }
    }

    /// <summary>Drops whatever is waiting from before <paramref name="moment"/>.</summary>
    public void DropBefore(double moment)
    {
        for (var source = 0; source < sources; source++)
        {
            Drop(presses, pressCount, source, moment);
            Drop(releases, releaseCount, source, moment);
        }
    }

    /// <summary>
    /// Presses of <paramref name="source"/> waiting (made after its last release), and releases waiting after the first
    /// of them: a whole click Raylib may not have shown.
    /// </summary>
    public (int Presses, int Releases) Waiting(int source)
    {
        Drop(presses, pressCount, source, lastRelease[source]);
        if (pressCount[source] == 0)
        {
            return (0, 0);
        }

        var first = presses[source * Capacity];
        var released = 0;
        for (var i = 0; i < releaseCount[source]; i++)
        {
            released += releases[(source * Capacity) + i] >= first ? 1 : 0;
        }

        return (pressCount[source], released);
    }

    /// <summary>True when a press of <paramref name="source"/> made after its last matched release is waiting.</summary>
    public bool HasPress(int source) => Has(presses, pressCount, lastRelease, source);

    /// <summary>
    /// The moment of the press Raylib showed for <paramref name="source"/> in the frame at <paramref name="shownBy"/>;
    /// NaN when none is waiting.
    /// </summary>
    public double MatchPress(int source, double shownBy) => Match(presses, pressCount, lastPress, lastRelease, source, shownBy);

    /// <summary>
    /// The moment of the release Raylib showed for <paramref name="source"/> in the frame at <paramref name="shownBy"/>;
    /// NaN when none is waiting.
    /// </summary>
    public double MatchRelease(int source, double shownBy) => Match(releases, releaseCount, lastRelease, lastPress, source, shownBy);

    // Takes the oldest waiting moment of one kind made after the last match of the other kind.
    private double Match(double[] moments, int[] counts, double[] lastTaken, double[] lastOther, int source, double shownBy)
    {
        Drop(moments, counts, source, lastOther[source]);
        var moment = Take(moments, counts, source);
        if (double.IsNaN(moment))
        {
            shownBefore[source] = Math.Max(shownBefore[source], shownBy);
        }
        else
        {
            lastTaken[source] = moment;
        }

        return moment;
    }

    private static bool Has(double[] moments, int[] counts, double[] lastOther, int source)
    {
        var start = source * Capacity;
        return counts[source] > 0 && moments[start + counts[source] - 1] >= lastOther[source];
    }

    private static void Append(double[] moments, int[] counts, int source, double moment)
    {
        var start = source * Capacity;
        if (counts[source] == Capacity)
        {
            Array.Copy(moments, start + 1, moments, start, Capacity - 1);
            counts[source]--;
        }

        moments[start + counts[source]++] = moment;
    }

    private static double Take(double[] moments, int[] counts, int source)
    {
        if (counts[source] == 0)
        {
            return double.NaN;
        }

        var start = source * Capacity;
        var moment = moments[start];
        Array.Copy(moments, start + 1, moments, start, Capacity - 1);
        counts[source]--;
        return moment;
    }

    private static void Drop(double[] moments, int[] counts, int source, double before)
    {
        var start = source * Capacity;
        var drop = 0;
        while (drop < counts[source] && moments[start + drop] < before)
        {
            drop++;
        }

        if (drop > 0)
        {
            Array.Copy(moments, start + drop, moments, start, Capacity - drop);
            counts[source] -= drop;
        }
    }
}
