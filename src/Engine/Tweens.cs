using System.Numerics;

namespace CreaseRush.Engine;

/// <summary>Which clock a tween runs on: panels on real time (they finish while the match is paused), gameplay on game time.</summary>
public enum TweenClock
{
    /// <summary>Real seconds, whatever the time scale.</summary>
    Real,

    /// <summary>Game seconds, frozen at time scale 0.</summary>
    Game,
}

/// <summary>What a tween changes.</summary>
public enum TweenProperty
{
    /// <summary>The local position.</summary>
    LocalPosition,

    /// <summary>The world position.</summary>
    Position,

    /// <summary>The local scale.</summary>
    Scale,

    /// <summary>The rotation about z, degrees (X of the values).</summary>
    Rotation,

    /// <summary>The alpha of the object's own renderers (X of the values).</summary>
    Alpha,

    /// <summary>Nothing: waits its duration, then completes (a timed completion call).</summary>
    None,
}

/// <summary>Easing curves.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Fast start, soft end.</summary>
    OutQuad,

    /// <summary>Soft start, fast end.</summary>
    InQuad,

    /// <summary>Soft at both ends.</summary>
    InOutQuad,

    /// <summary>Ends with a small overshoot.</summary>
    OutBack,

    /// <summary>Soft end, stronger than quad.</summary>
    OutCubic,
}

/// <summary>How a tween repeats.</summary>
public enum TweenLoop
{
    /// <summary>Runs once.</summary>
    None,

    /// <summary>Starts again from its start.</summary>
    Restart,

    /// <summary>Goes back and forth.</summary>
    PingPong,
}

/// <summary>A named tween event defined on an object.</summary>
public sealed class TweenDefinition
{
    /// <summary>The event name, such as "Show" or "Move_1".</summary>
    public required string EventName { get; init; }

    /// <summary>What the tween changes.</summary>
    public TweenProperty Property { get; init; } = TweenProperty.LocalPosition;

    /// <summary>Start value; the current value when null.</summary>
    public Vector3? From { get; init; }

    /// <summary>End value (for <see cref="Relative"/>, the offset from the start).</summary>
    public Vector3 To { get; init; }

    /// <summary>True when <see cref="To"/> is added to the start value.</summary>
    public bool Relative { get; init; }

    /// <summary>Duration in seconds of its clock.</summary>
    public float Duration { get; init; } = 0.3f;

    /// <summary>Delay before it starts, in seconds of its clock.</summary>
    public float Delay { get; init; }

    /// <summary>Easing curve.</summary>
    public Ease Ease { get; init; } = Ease.OutQuad;

    /// <summary>Real or game time.</summary>
    public TweenClock Clock { get; init; } = TweenClock.Real;

    /// <summary>Repetition.</summary>
    public TweenLoop Loop { get; init; }

    /// <summary>Activates the object when the tween starts (a "Show").</summary>
    public bool ActivateOnStart { get; init; }

    /// <summary>Deactivates the object when the tween ends (a "Hide").</summary>
    public bool DeactivateOnEnd { get; init; }

    /// <summary>Operation sent when the tween completes; none when null.</summary>
    public string? OnComplete { get; init; }

    /// <summary>Name or path of the object that receives <see cref="OnComplete"/>; the tweened object when null.</summary>
    public string? OnCompleteTarget { get; init; }
}

/// <summary>Holds the tween events of its object.</summary>
public sealed class TweenEvents : Component
{
    private readonly List<TweenDefinition> definitions = [];

    /// <summary>The defined events.</summary>
    public IReadOnlyList<TweenDefinition> Definitions => definitions;

    /// <summary>An event played when the scene starts (idle motion such as a spinning logo); none when null.</summary>
    public string? PlayOnStart { get; set; }

    /// <summary>Adds a definition; several with one name play together.</summary>
    public TweenEvents Define(TweenDefinition definition)
    {
        definitions.Add(definition);
        return this;
    }

    /// <summary>True when an event of that name is defined.</summary>
    public bool Has(string eventName)
    {
        foreach (var definition in definitions)
        {
            if (definition.EventName == eventName)
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (PlayOnStart is not null)
        {
            GameObject.PlayTween(PlayOnStart);
        }
    }
}

/// <summary>A tween event that was played, for read-back.</summary>
public readonly record struct PlayedTween(GameObject Target, string EventName, long Frame);

/// <summary>Runs tweens: named events on objects and move-to-a-point.</summary>
public sealed class TweenRunner
{
    private const int KeptPlayed = 4096;
    private readonly World world;
    private readonly List<ActiveTween> active = [];
    private readonly List<ActiveTween> pool = [];
    private readonly List<PlayedTween> played = [];

    internal TweenRunner(World world) => this.world = world;

    /// <summary>Tween events played, oldest first (bounded), while <see cref="KeepsPlayed"/> is on.</summary>
    public IReadOnlyList<PlayedTween> Played => played;

    /// <summary>
    /// True to keep a record of the events played, for a host that reads them back (the headless host does). Off by
    /// default: each record holds its object, so the record would keep scenes long gone alive.
    /// </summary>
    public bool KeepsPlayed { get; set; }

    /// <summary>Number of running tweens.</summary>
    public int Count => active.Count;

    /// <summary>True when a tween is running on <paramref name="target"/>.</summary>
    public bool IsTweening(GameObject target)
    {
        foreach (var tween in active)
        {
            if (tween.Target == target && !tween.Finished)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Plays every definition named <paramref name="eventName"/> on <paramref name="target"/>.</summary>
    public void PlayEvent(GameObject target, string eventName)
    {
        if (KeepsPlayed)
        {
            if (played.Count == KeptPlayed)
            {
                played.RemoveAt(0);
            }

            played.Add(new PlayedTween(target, eventName, world.Time.FrameCount));
        }

        var events = target.GetComponent<TweenEvents>();
        var found = false;
        if (events is not null)
        {
            // Indexed, not foreach: an enumerator through the interface would be allocated on every play.
            var definitions = events.Definitions;
            for (var d = 0; d < definitions.Count; d++)
            {
                var definition = definitions[d];
                if (definition.EventName == eventName)
                {
                    found = true;
                    Start(target, definition);
                }
            }
        }

        if (!found)
        {
            world.Log.Write($"Tween event '{eventName}' is not defined on '{target.Path}'");
        }
    }

    /// <summary>Moves <paramref name="target"/> to a world point in <paramref name="seconds"/>, then sends <paramref name="onComplete"/> to it.</summary>
    public void MoveTo(GameObject target, Vector3 worldPoint, float seconds, string? onComplete, TweenClock clock = TweenClock.Game, Ease ease = Ease.Linear)
    {
        var tween = Rent();
        tween.Target = target;
        tween.Definition = null;
        tween.Property = TweenProperty.Position;
        tween.From = target.Transform.Position;
        tween.To = worldPoint;
        tween.Duration = seconds;
        tween.DelayLeft = 0f;
        tween.Ease = ease;
        tween.Clock = clock;
        tween.Loop = TweenLoop.None;
        tween.OnComplete = onComplete;
        tween.OnCompleteTarget = null;
        tween.DeactivateOnEnd = false;
        Add(tween);
    }

    /// <summary>Stops every tween on <paramref name="target"/> where it stands, without completion calls.</summary>
    public void Kill(GameObject target)
    {
        foreach (var tween in active)
        {
            if (tween.Target == target)
            {
                tween.Finished = true;
            }
        }
    }

    internal void Step(float gameDelta, float realDelta)
    {
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = active[i];
            if (tween.Finished)
            {
                continue;
            }

            if (tween.Target.IsDestroyed)
            {
                tween.Finished = true;
                continue;
            }

            var delta = tween.Clock == TweenClock.Real ? realDelta : gameDelta;
            if (tween.DelayLeft > 0f)
            {
                tween.DelayLeft -= delta;
                if (tween.DelayLeft > 0f)
                {
                    continue;
                }

                delta = -tween.DelayLeft;
                tween.DelayLeft = 0f;
                Begin(tween);
            }

            tween.Elapsed += delta;
            var t = tween.Duration <= 0f ? 1f : Math.Clamp(tween.Elapsed / tween.Duration, 0f, 1f);
            if (tween.Loop != TweenLoop.None && tween.Elapsed >= tween.Duration)
            {
                tween.Elapsed -= tween.Duration;
                if (tween.Loop == TweenLoop.PingPong)
                {
                    (tween.From, tween.To) = (tween.To, tween.From);
                }

                Apply(tween, 1f);
                continue;
            }

            Apply(tween, Evaluate(tween.Ease, t));
            if (t >= 1f)
            {
                Complete(tween);
            }
        }

        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Finished)
            {
                pool.Add(active[i]);
                active.RemoveAt(i);
            }
        }
    }

    internal void RemoveWhere(Func<GameObject, bool> match)
    {
        foreach (var tween in active)
        {
            if (match(tween.Target))
            {
                tween.Finished = true;
            }
        }
    }

    internal void ForgetPlayed() => played.Clear();

    /// <summary>The value an easing curve gives at <paramref name="t"/> (0 to 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.OutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                return 1f + (c3 * MathF.Pow(t - 1f, 3f)) + (c1 * MathF.Pow(t - 1f, 2f));
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            default:
                return t;
        }
    }

    private void Start(GameObject target, TweenDefinition definition)
    {
        // A new tween of the same property replaces the running one, so a Hide cuts a Show short.
        foreach (var running in active)
        {
            if (running.Target == target && running.Property == definition.Property && !running.Finished)
            {
                running.Finished = true;
            }
        }

        var tween = Rent();
        tween.Target = target;
        tween.Definition = definition;
        tween.Property = definition.Property;
        tween.Duration = definition.Duration;
        tween.DelayLeft = definition.Delay;
        tween.Ease = definition.Ease;
        tween.Clock = definition.Clock;
        tween.Loop = definition.Loop;
        tween.OnComplete = definition.OnComplete;
        tween.OnCompleteTarget = definition.OnCompleteTarget;
        tween.DeactivateOnEnd = definition.DeactivateOnEnd;
        if (definition.ActivateOnStart)
        {
            target.SetActive(true);
        }

        if (tween.DelayLeft <= 0f)
        {
            Begin(tween);
        }

        Add(tween);
    }

    private static void Begin(ActiveTween tween)
    {
        var definition = tween.Definition;
        if (definition is null)
        {
            return;
        }

        var current = Read(tween.Target, definition.Property);
        tween.From = definition.From ?? current;
        tween.To = definition.Relative ? tween.From + definition.To : definition.To;
        Apply(tween, 0f);
    }

    private void Add(ActiveTween tween)
    {
        tween.Elapsed = 0f;
        tween.Finished = false;
        active.Add(tween);
    }

    private ActiveTween Rent()
    {
        if (pool.Count == 0)
        {
            return new ActiveTween();
        }

        var tween = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return tween;
    }

    private void Complete(ActiveTween tween)
    {
        tween.Finished = true;
        if (tween.DeactivateOnEnd)
        {
            tween.Target.SetActive(false);
        }

        if (tween.OnComplete is null)
        {
            return;
        }

        var receiver = tween.OnCompleteTarget is null ? tween.Target : world.Find(tween.OnCompleteTarget);
        if (receiver is null)
        {
            world.Log.Write($"Tween completion target '{tween.OnCompleteTarget}' not found");
            return;
        }

        receiver.SendMessage(tween.OnComplete);
    }

    private static Vector3 Read(GameObject target, TweenProperty property)
    {
        var transform = target.Transform;
        return property switch
        {
            TweenProperty.LocalPosition => transform.LocalPosition,
            TweenProperty.Position => transform.Position,
            TweenProperty.Scale => transform.LocalScale,
            TweenProperty.Rotation => new Vector3(transform.LocalRotation, 0f, 0f),
            TweenProperty.Alpha => new Vector3(ReadAlpha(target), 0f, 0f),
            _ => Vector3.Zero,
        };
    }

    private static void Apply(ActiveTween tween, float eased)
    {
        var value = tween.From + ((tween.To - tween.From) * eased);
        var transform = tween.Target.Transform;
        switch (tween.Property)
        {
            case TweenProperty.LocalPosition:
                transform.LocalPosition = value;
                break;
            case TweenProperty.Position:
                transform.Position = value;
                break;
            case TweenProperty.Scale:
                transform.LocalScale = value;
                break;
            case TweenProperty.Rotation:
                transform.LocalRotation = value.X;
                break;
            case TweenProperty.Alpha:
                WriteAlpha(tween.Target, value.X);
                break;
        }
    }

    private static float ReadAlpha(GameObject target)
    {
        var own = target.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i] is Renderer renderer)
            {
                return renderer.Color.A;
            }
        }

        return 1f;
    }

    private static void WriteAlpha(GameObject target, float alpha)
    {
        var own = target.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i] is Renderer renderer)
            {
                renderer.Color = renderer.Color.WithAlpha(alpha);
            }
        }
    }

    private sealed class ActiveTween
    {
        public GameObject Target { get; set; } = null!;

        public TweenDefinition? Definition { get; set; }

        public TweenProperty Property { get; set; }

        public Vector3 From { get; set; }

        public Vector3 To { get; set; }

        public float Duration { get; set; }

        public float DelayLeft { get; set; }

        public float Elapsed { get; set; }

        public Ease Ease { get; set; }

        public TweenClock Clock { get; set; }

        public TweenLoop Loop { get; set; }

        public string? OnComplete { get; set; }

        public string? OnCompleteTarget { get; set; }

        public bool DeactivateOnEnd { get; set; }

        public bool Finished { get; set; }
    }
}
