namespace CreaseRush.Desktop;

/// <summary>
/// Maps the X server's event times onto the host's monotonic clock. The server stamps events in whole milliseconds of
/// its own clock, wrapping every 2^32 ms; how that clock stands against ours is measured by probes: a request the
/// server answers with its time (a property change), sent and answered at known host times. A probe stamped S ms
/// was stamped while the server's clock read in [S, S+1) ms, at a host time between its sending and its answer, so
/// it bounds the offset (host minus server) to [sent − (S+1) ms, answered − S ms]; the offset is kept as the
/// intersection of the last probes' bounds, which narrows toward the round trip as probes fall at different points of
/// the millisecond. An event is then known to lie within its millisecond mapped through that offset, and no later than
/// it was read; a prompt read inside that window is the best reading, a late one (the reader was held up) leaves the
/// middle of the window.
/// </summary>
internal sealed class XServerClock
{
    private const double Millisecond = 0.001;
    private const int Kept = 32;

    private readonly double[] lows = new double[Kept];
    private readonly double[] highs = new double[Kept];
    private int count;
    private int next;
    private double low;
    private double high;

    /// <summary>True once a probe has been answered.</summary>
    public bool IsKnown => count > 0;

    /// <summary>Host seconds minus server seconds (in the server's unwrapped count), the middle of what the probes allow.</summary>
    public double Offset => (low + high) / 2;

    /// <summary>Half the width of what the probes allow for the offset, in seconds.</summary>
    public double Uncertainty => (high - low) / 2;

    /// <summary>Probes whose bounds are in use.</summary>
    public int Probes => count;

    /// <summary>Probes dropped because they contradicted the earlier ones (the server's clock jumped or ran at another rate).</summary>
    public int Restarts { get; private set; }

    /// <summary>Takes in a probe: sent at host time <paramref name="sentAt"/>, stamped <paramref name="serverTime"/> by the server, answered at <paramref name="answeredAt"/>.</summary>
    public void AddProbe(double sentAt, uint serverTime, double answeredAt)
    {
        var milliseconds = IsKnown ? Unwrap(serverTime, answeredAt) : serverTime;
        var probeLow = sentAt - ((milliseconds + 1) * Millisecond);
        var probeHigh = answeredAt - (milliseconds * Millisecond);
        if (IsKnown && (probeLow > high || probeHigh < low))
        {
            // Nothing agrees with both: start again from this probe.
            count = 0;
            next = 0;
            Restarts++;
        }

        lows[next] = probeLow;
        highs[next] = probeHigh;
        next = (next + 1) % Kept;
        count = Math.Min(count + 1, Kept);
        low = double.MinValue;
        high = double.MaxValue;
        for (var i = 0; i < count; i++)
        {
            low = Math.Max(low, lows[i]);
            high = Math.Min(high, highs[i]);
        }
    }

    /// <summary>
    /// The host moment of an event stamped <paramref name="serverTime"/> and read at <paramref name="readAt"/>; the read
    /// time itself until a probe has been answered. Events are taken in the order the server made them, so none is
    /// placed before the one taken before it (a press read promptly and its release read late, in one millisecond).
    /// </summary>
    public double MomentOf(uint serverTime, double readAt)
    {
        var moment = readAt;
        if (IsKnown)
        {
            var milliseconds = Unwrap(serverTime, readAt);
            var earliest = (milliseconds * Millisecond) + low;
            var latest = ((milliseconds + 1) * Millisecond) + high;

            // Read within its window (or, with a clock that has moved since the probes, before it), it cannot have been
            // later than read; read late (the reader was held up), the window's middle.
            moment = readAt <= latest ? readAt : (earliest + latest) / 2;
        }

        moment = Math.Max(moment, lastMoment);
        lastMoment = moment;
        return moment;
    }

    private double lastMoment = double.NegativeInfinity;

    // The whole count of server milliseconds nearest to what the offset predicts for a host moment, that reads value
    // modulo 2^32.
    private long Unwrap(uint value, double hostMoment)
    {
        var predicted = (long)Math.Floor((hostMoment - Offset) / Millisecond);
        return predicted + (int)(value - (uint)predicted);
    }
}
