using System.Numerics;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;

namespace CreaseRush.Engine.Hosting;

/// <summary>
/// The frame loop with no window, for tests and benchmarks: frames step by a fixed delta (or any lengths a test
/// gives), taps and keys are queued as a window would queue them, on a clock of its own when a test gives them a
/// moment inside the next frame, and every platform service records.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Real seconds per stepped frame.</summary>
    public const float FixedDelta = 1f / 60f;

    /// <summary>
    /// Creates a host over recording services and an in-memory store unless one is given; <paramref name="services"/>
    /// may swap some recorders for real services (a test of a desktop service over the whole game).
    /// </summary>
    public HeadlessHost(int seed = 1, IPreferenceStore? preferences = null, IWebClient? web = null, Func<PlatformServices, PlatformServices>? services = null)
    {
        var platform = Platform.ToServices();
        World = new World(services is null ? platform : services(platform), Audio, preferences ?? new MemoryPreferenceStore(), web, seed);
        World.Tweens.KeepsPlayed = true;
    }

    /// <summary>The world being driven.</summary>
    public World World { get; }

    /// <summary>The recording platform services.</summary>
    public RecordingPlatform Platform { get; } = new();

    /// <summary>The recording audio backend.</summary>
    public RecordingAudio Audio { get; } = new();

    /// <summary>Real seconds of each stepped frame unless <see cref="FrameLengths"/> gives them; <see cref="FixedDelta"/> by default.</summary>
    public float FrameDelta { get; set; } = FixedDelta;

    /// <summary>When set, gives the real length of every stepped frame in turn (uneven frames), instead of <see cref="FrameDelta"/>.</summary>
    public Func<float>? FrameLengths { get; set; }

    /// <summary>The host's monotonic clock in seconds: the moment at which the last frame's delta was sampled.</summary>
    public double Moment { get; private set; } = 1000d;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameDelta"/> (or of <see cref="FrameLengths"/>).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepFrame(NextFrameLength());
        }
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds, sampled at the host moment that much later.</summary>
    public void StepFrame(float realDelta)
    {
        Moment += realDelta;
        World.Frame(realDelta, Moment);
    }

    /// <summary>
    /// Queues a tap (press and release) at a world point, made <paramref name="secondsIntoNextFrame"/> real seconds
    /// after the last frame's moment, so it falls inside the next frame; the next step delivers it. Nothing is stepped.
    /// </summary>
    public void PressAt(Vector2 worldPoint, float secondsIntoNextFrame)
    {
        var screen = World.WorldToScreen(new Vector3(worldPoint, 0f));
        var moment = Moment + secondsIntoNextFrame;
        World.Input.QueuePointerDown(screen, moment);
        World.Input.QueuePointerUp(screen, moment);
    }

    /// <summary>Queues a press and release of <paramref name="key"/> made <paramref name="secondsIntoNextFrame"/> into the next frame. Nothing is stepped.</summary>
    public void PressKeyAt(Key key, float secondsIntoNextFrame)
    {
        var moment = Moment + secondsIntoNextFrame;
        World.Input.QueueKey(key, true, moment);
        World.Input.QueueKey(key, false, moment);
    }

    /// <summary>Steps frames until <paramref name="gameSeconds"/> of game time have passed at the current time scale.</summary>
    public void Advance(float gameSeconds)
    {
        if (World.Time.TimeScale <= 0f)
        {
            throw new InvalidOperationException("the time scale is 0, so game time cannot advance; use AdvanceReal");
        }

        var target = World.Time.Time + gameSeconds - 1e-6;
        while (World.Time.Time < target)
        {
            StepFrame(NextFrameLength());
        }
    }

    /// <summary>Steps frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void AdvanceReal(float realSeconds)
    {
        if (FrameLengths is null)
        {
            var frames = (int)MathF.Ceiling((realSeconds / FrameDelta) - 1e-4f);
            Step(Math.Max(frames, 0));
            return;
        }

        var target = World.Time.RealTime + realSeconds - 1e-6;
        while (World.Time.RealTime < target)
        {
            StepFrame(NextFrameLength());
        }
    }

    /// <summary>Taps the centre of the object at <paramref name="path"/> (its collider if it has one): press and release in one frame.</summary>
    public void Tap(string path)
    {
        var target = World.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");
        TapWorld(CentreOf(target));
    }

    /// <summary>Taps a world point: press and release in one frame.</summary>
    public void TapWorld(Vector2 worldPoint)
    {
        var screen = World.WorldToScreen(new Vector3(worldPoint, 0f));
        World.Input.QueuePointerDown(screen);
        World.Input.QueuePointerUp(screen);
        Step();
    }

    /// <summary>Presses at a world point and runs one frame.</summary>
    public void Press(Vector2 worldPoint)
    {
        World.Input.QueuePointerDown(World.WorldToScreen(new Vector3(worldPoint, 0f)));
        Step();
    }

    /// <summary>Moves the held pointer to a world point and runs one frame.</summary>
    public void Drag(Vector2 worldPoint)
    {
        World.Input.QueuePointerMove(World.WorldToScreen(new Vector3(worldPoint, 0f)));
        Step();
    }

    /// <summary>Releases at a world point and runs one frame.</summary>
    public void Release(Vector2 worldPoint)
    {
        World.Input.QueuePointerUp(World.WorldToScreen(new Vector3(worldPoint, 0f)));
        Step();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the user) over a world point and runs one frame.</summary>
    public void Scroll(Vector2 worldPoint, float notches)
    {
        World.Input.QueueScroll(World.WorldToScreen(new Vector3(worldPoint, 0f)), notches);
        Step();
    }

    /// <summary>Presses and releases <paramref name="key"/>: down in one frame, up in the next.</summary>
    public void PressKey(Key key)
    {
        World.Input.QueueKey(key, true);
        Step();
        World.Input.QueueKey(key, false);
        Step();
    }

    /// <summary>Types <paramref name="text"/> (all of it within one frame) and runs that frame.</summary>
    public void Type(string text)
    {
        World.Input.QueueText(text);
        Step();
    }

    /// <summary>Holds <paramref name="key"/> down from the next frame on.</summary>
    public void KeyDown(Key key) => World.Input.QueueKey(key, true);

    /// <summary>Releases <paramref name="key"/> from the next frame on.</summary>
    public void KeyUp(Key key) => World.Input.QueueKey(key, false);

    /// <summary>Sends the application to the background.</summary>
    public void PauseApplication() => World.SetApplicationPaused(true);

    /// <summary>Brings the application back.</summary>
    public void ResumeApplication() => World.SetApplicationPaused(false);

    /// <summary>The committed text of the label on the object at <paramref name="path"/>.</summary>
    public string Label(string path) => Require<TextLabel>(path).CommittedText;

    /// <summary>The sprite name on the object at <paramref name="path"/>.</summary>
    public string Sprite(string path) => Require<SpriteRenderer>(path).Sprite;

    /// <summary>The colour of the first renderer on the object at <paramref name="path"/>.</summary>
    public Color ColorOf(string path) => Require<Renderer>(path).Color;

    /// <summary>The tween events played, as (object path, event name), oldest first.</summary>
    public IReadOnlyList<(string Path, string EventName)> TweensPlayed
    {
        get
        {
            var list = new List<(string, string)>();
            foreach (var played in World.Tweens.Played)
            {
                list.Add((played.Target.Path, played.EventName));
            }

            return list;
        }
    }

    /// <summary>The clips played, oldest first.</summary>
    public IReadOnlyList<string> SoundsPlayed => Audio.Played;

    /// <summary>The URLs opened.</summary>
    public IReadOnlyList<string> UrlsOpened => Platform.UrlOpener.Opened;

    /// <summary>The texts shared.</summary>
    public IReadOnlyList<string> Shared => Platform.ShareSheet.Shared;

    /// <summary>The analytics events logged, as (event, parameter name); <see cref="RecordingAnalytics.Events"/> holds their values too.</summary>
    public IReadOnlyList<(string Screen, string Parameter)> AnalyticsEvents => Platform.Analytics.Events.ConvertAll(static e => (e.Name, e.Parameter));

    /// <summary>The adverts shown.</summary>
    public IReadOnlyList<AdvertKind> AdvertsShown => Platform.Adverts.Shown;

    /// <summary>The log lines kept.</summary>
    public IReadOnlyCollection<string> LogLines => World.Log.Lines;

    private float NextFrameLength() => FrameLengths is { } lengths ? lengths() : FrameDelta;

    private T Require<T>(string path)
        where T : class
    {
        var target = World.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");
        return target.GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
    }

    private static Vector2 CentreOf(GameObject target)
    {
        var collider = target.GetComponent<BoxCollider>();
        if (collider is not null)
        {
            var (min, max) = collider.WorldBounds();
            return (min + max) * 0.5f;
        }

        var p = target.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
