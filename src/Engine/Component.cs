using System.Collections;

namespace CreaseRush.Engine;

/// <summary>
/// Behaviour attached to an object. The world calls <see cref="Awake"/> when the component is
/// created, <see cref="Start"/> before its first frame, <see cref="Update"/> every frame, and the
/// trigger and application-pause hooks as those events happen.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("the component belongs to no object");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world; only valid once the object has been spawned.</summary>
    public World World => gameObject?.World ?? throw new InvalidOperationException("the object is not in a world");

    /// <summary>True once the world has called <see cref="Awake"/>.</summary>
    public bool IsAwake { get; private set; }

    /// <summary>True once the world has called <see cref="Start"/>.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>A disabled component gets no frame calls and no input.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (value && IsAwake && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                OnEnable();
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops a routine started by this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started by this component.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Schedules the public no-argument operation <paramref name="operation"/> of this component in <paramref name="seconds"/> game seconds.</summary>
    public void Invoke(string operation, float seconds) => World.Scheduler.Schedule(this, operation, seconds, 0f);

    /// <summary>Schedules <paramref name="operation"/> after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string operation, float seconds, float repeatSeconds) =>
        World.Scheduler.Schedule(this, operation, seconds, repeatSeconds);

    /// <summary>Cancels the scheduled calls of <paramref name="operation"/> on this component.</summary>
    public void CancelInvoke(string operation) => World.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelInvoke() => World.Scheduler.Cancel(this, null);

    /// <summary>True while a call of <paramref name="operation"/> is scheduled on this component.</summary>
    public bool IsInvoking(string operation) => World.Scheduler.IsScheduled(this, operation);

    /// <summary>Called once when the component is created.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called after <see cref="Awake"/> and whenever the component or its object becomes enabled again.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once when the scene starts, before the component's first frame.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled and active.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called when this object's collider enters a trigger volume, or another collider enters this one.</summary>
    protected virtual void OnTriggerEnter(BoxCollider other)
    {
    }

    /// <summary>Called when the application is sent to the background (true) or comes back (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called when the component's object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal bool HasOwner => gameObject is not null;

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunTriggerEnter(BoxCollider other) => OnTriggerEnter(other);

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunOnDestroy() => OnDestroy();

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void MarkAwake() => IsAwake = true;

    internal void MarkStarted() => IsStarted = true;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void HierarchyEnabled()
    {
        if (IsAwake && enabled && !IsDestroyed)
        {
            OnEnable();
        }
    }
}
