namespace CreaseRush.Engine;

/// <summary>Frame time. Game time runs at the time scale; real time does not.</summary>
public sealed class GameTime
{
    /// <summary>The longest real delta one frame may take, so a stall never jumps the game forward.</summary>
    public const float MaxFrameDelta = 0.1f;

    private float timeScale = 1f;

    /// <summary>Game-time multiplier; 0 freezes every game-time wait.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Game seconds of the current frame (real delta x time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world began.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world began.</summary>
    public double RealTime { get; private set; }

    /// <summary>
    /// While a timed step runs (a routine resumed after a wait, a scheduled call): the game seconds by which it fell due
    /// before this frame's time, the overshoot of its wait; 0 at any other moment.
    /// </summary>
    public double Lateness { get; internal set; }

    /// <summary>The game time at which the timed step now running fell due: <see cref="Time"/> less <see cref="Lateness"/>.</summary>
    public double DueTime => Time - Lateness;

    /// <summary>Frames begun since the world began.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta > 0f))
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameDelta);
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
