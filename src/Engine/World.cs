using System.Numerics;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;

namespace CreaseRush.Engine;

/// <summary>Builds a scene's objects; each root returned by <see cref="SceneContext.Create"/> joins the scene.</summary>
public delegate void SceneBuilder(SceneContext scene);

/// <summary>What a scene builder gets: the world and a way to create root objects.</summary>
public sealed class SceneContext
{
    private readonly List<GameObject> roots = [];

    internal SceneContext(World world, string name)
    {
        World = world;
        Name = name;
    }

    /// <summary>The world the scene is built in.</summary>
    public World World { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    internal IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Creates a root object of the scene.</summary>
    public GameObject Create(string name)
    {
        var root = new GameObject(name);
        roots.Add(root);
        return root;
    }

    /// <summary>Adds an already built root object to the scene.</summary>
    public GameObject Add(GameObject root)
    {
        roots.Add(root);
        return root;
    }
}

/// <summary>
/// The engine's world: scenes, objects, components, time, routines, tweens, input and triggers,
/// with one frame at a time driven by a host. Everything runs on the thread that calls <see cref="Frame(float, double)"/>.
/// </summary>
public sealed class World
{
    /// <summary>Width of the virtual screen in pixels (portrait 9:16).</summary>
    public const int ScreenWidth = 540;

    /// <summary>Height of the virtual screen in pixels.</summary>
    public const int ScreenHeight = 960;

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<RenderItem> RenderItemOrder = static (a, b) =>
    {
        var byZ = b.Z.CompareTo(a.Z);
        if (byZ != 0)
        {
            return byZ;
        }

        var byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Index.CompareTo(b.Index);
    };

    private readonly Dictionary<string, SceneBuilder> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly List<GameObject> roots = [];
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly List<Component> components = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<BoxCollider> colliders = [];
    private readonly List<Camera> cameras = [];
    private readonly List<RenderItem> renderItems = [];
    private readonly List<IPosedInTime> posed = [];
    private readonly List<IInputFeeder> feeders = [];
    private readonly IWebClient? web;
    private GameObject? pressedObject;
    private string? pendingScene;
    private bool hierarchyDirty = true;
    private bool componentsDirty;
    private double previousFrameMoment = double.NaN;
    private double intervalStart = double.NaN;
    private double intervalEnd = double.NaN;
    private double frameStartGameTime;

    // The frame before's interval and game time, for a press the host shows a frame late.
    private double previousIntervalStart = double.NaN;
    private double previousStartGameTime;
    private double previousGameDelta;

    /// <summary>Creates a world over the given services.</summary>
    public World(PlatformServices platform, IAudioBackend audio, IPreferenceStore preferences, IWebClient? web, int seed, Log? log = null)
    {
        Platform = platform;
        Audio = audio;
        Preferences = preferences;
        this.web = web;
        Seed = seed;
        Random = new GameRandom(seed);
        Log = log ?? new Log();
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
    }

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>Frame and game time.</summary>
    public GameTime Time { get; } = new();

    /// <summary>Input of the current frame.</summary>
    public Input Input { get; } = new();

    /// <summary>The seed the world was created with, for components that keep a random source of their own.</summary>
    public int Seed { get; }

    /// <summary>The seedable random source.</summary>
    public GameRandom Random { get; }

    /// <summary>Timed routines.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Scheduled calls by name.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Sound playback.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>The preference store.</summary>
    public IPreferenceStore Preferences { get; }

    /// <summary>HTTP requests.</summary>
    public IWebClient Web => web ?? throw new InvalidOperationException("this world has no web client");

    /// <summary>Platform services: reachability, device, URLs, sharing, analytics, game services, adverts.</summary>
    public PlatformServices Platform { get; }

    /// <summary>Lays out committed text (set by a host that draws text).</summary>
    public ITextLayouter? TextLayouter { get; set; }

    /// <summary>
    /// Plays the click of a <see cref="Button"/> that is not flagged silent; installed by the game, so the engine
    /// knows nothing of what makes the sound. None installed: buttons click silently.
    /// </summary>
    public Action<World>? ButtonClickSound { get; set; }

    /// <summary>The name of the scene in play, or "" before the first load.</summary>
    public string CurrentSceneName { get; private set; } = "";

    /// <summary>True while the application is in the background.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised before a scene is built, with its name, while the leaving scene still stands.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised after a scene has been built and started, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The root objects: persistent ones and the current scene's.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>The first enabled camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
            {
                if (camera.IsActiveAndEnabled)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Registers a scene by its fixed name.</summary>
    public void RegisterScene(string name, SceneBuilder builder) => scenes[name] = builder;

    /// <summary>True when a scene of that name is registered.</summary>
    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>The registered scene names.</summary>
    public IEnumerable<string> SceneNames => scenes.Keys;

    /// <summary>Registers a template that <see cref="Instantiate"/> builds by name.</summary>
    public void RegisterTemplate(string name, Func<GameObject> build) => templates[name] = build;

    /// <summary>Asks for a scene load at the end of the frame; an unknown name is logged and the current scene stays.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            Log.Write($"Scene '{name}' is not registered; staying in '{CurrentSceneName}'");
            return;
        }

        pendingScene = name;
    }

    /// <summary>Loads a scene at once (used by hosts to start the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        if (pendingScene is not null)
        {
            PerformSceneLoad();
        }
    }

    /// <summary>Adds a free object tree to the world: its components are created, then started before their first frame.</summary>
    public GameObject Spawn(GameObject root)
    {
        if (root.Parent is not null)
        {
            throw new InvalidOperationException("only root objects can be spawned");
        }

        if (root.World is not null)
        {
            return root;
        }

        roots.Add(root);
        Adopt(root);
        return root;
    }

    /// <summary>Builds the template named <paramref name="templateName"/> into the current scene; null (and a log line) when unknown.</summary>
    public GameObject? Instantiate(string templateName, Vector3? position = null)
    {
        if (!templates.TryGetValue(templateName, out var build))
        {
            Log.Write($"Template '{templateName}' is not registered");
            return null;
        }

        var root = build();
        if (position is { } p)
        {
            root.Transform.LocalPosition = p;
        }

        return Spawn(root);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void MarkPersistent(GameObject root)
    {
        if (root.Parent is not null)
        {
            Log.Write($"Only root objects can be kept across scenes: '{root.Path}'");
            return;
        }

        root.IsPersistent = true;
    }

    /// <summary>Destroys an object, its children and their components, routines, scheduled calls and tweens.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        if (target.World != this)
        {
            target.MarkDestroyed();
            return;
        }

        if (pressedObject is not null && IsSelfOrAncestor(target, pressedObject))
        {
            pressedObject = null;
        }

        DestroyWalk(target);
        if (target.Parent is { IsDestroyed: false })
        {
            target.DetachFromParent();
        }
        else
        {
            roots.Remove(target);
        }

        target.MarkDestroyed();
        componentsDirty = true;
        hierarchyDirty = true;
    }

    /// <summary>Finds an object by name, or by a path such as "Btn_DN/Txt_DN" whose first part is found by name.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            return FirstNamed(nameOrPath);
        }

        var first = nameOrPath[..slash];
        var rest = nameOrPath[(slash + 1)..];
        if (byName.TryGetValue(first, out var candidates))
        {
            foreach (var candidate in candidates)
            {
                var found = candidate.Find(rest);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Sends a message with no argument to the object named <paramref name="objectName"/>; a missing object is logged.</summary>
    public void SendTo(string objectName, string operation) => Resolve(objectName, operation)?.SendMessage(operation);

    /// <summary>Sends a message with an int.</summary>
    public void SendTo(string objectName, string operation, int argument) => Resolve(objectName, operation)?.SendMessage(operation, argument);

    /// <summary>Sends a message with a string.</summary>
    public void SendTo(string objectName, string operation, string argument) => Resolve(objectName, operation)?.SendMessage(operation, argument);

    /// <summary>Sends a message with a bool.</summary>
    public void SendTo(string objectName, string operation, bool argument) => Resolve(objectName, operation)?.SendMessage(operation, argument);

    /// <summary>Tells every component that the application went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused)
        {
            return;
        }

        IsApplicationPaused = paused;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && component.IsAwake)
            {
                Guard(component, static (c, p) => c.RunApplicationPause(p), paused, "OnApplicationPause");
            }
        }
    }

    /// <summary>
    /// Runs one frame: input and taps, starts, every-frame calls, routines and scheduled calls,
    /// tweens, trigger checks, then a pending scene load. Presses count at the frame's time.
    /// </summary>
    public void Frame(float realDelta) => Frame(realDelta, double.NaN);

    /// <summary>
    /// Runs one frame whose <paramref name="realDelta"/> was sampled at <paramref name="frameMoment"/> on the host's
    /// monotonic clock (the clock its input events are stamped on; NaN: unstamped). A stamped press counts at the game
    /// time of its own moment within the frame's interval (the previous frame's moment to this one), by the frame's
    /// time scale, so a frozen frame gives every press the paused game time. A moment in the frame before's interval (a
    /// press its host could only show a frame late) counts in that one; moments further out are clamped.
    /// </summary>
    public void Frame(float realDelta, double frameMoment)
    {
        previousIntervalStart = intervalStart;
        previousStartGameTime = frameStartGameTime;
        previousGameDelta = Time.DeltaTime;
        frameStartGameTime = Time.Time;
        Time.BeginFrame(realDelta);
        if (double.IsNaN(frameMoment))
        {
            intervalStart = intervalEnd = double.NaN;
        }
        else
        {
            intervalStart = double.IsNaN(previousFrameMoment) || previousFrameMoment > frameMoment ? frameMoment - Time.UnscaledDeltaTime : previousFrameMoment;
            intervalEnd = frameMoment;
        }

        previousFrameMoment = frameMoment;
        RunPendingStarts();
        FeedInput();
        ProcessInput();
        RunUpdates();
        Routines.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
        Scheduler.Step(Time.DeltaTime);
        Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
        CheckTriggers();
        Compact();
        if (pendingScene is not null)
        {
            PerformSceneLoad();
        }
    }

    /// <summary>
    /// The game time of <paramref name="moment"/> (host monotonic seconds) within the current frame: the frame's game
    /// time when the moment or the frame is unstamped, else the moment's share of the frame's game delta.
    /// </summary>
    public double GameTimeAt(double moment)
    {
        if (double.IsNaN(moment) || double.IsNaN(intervalEnd))
        {
            return Time.Time;
        }

        var span = intervalEnd - intervalStart;
        if (!(span > 0d))
        {
            return Time.Time;
        }

        var previousSpan = intervalStart - previousIntervalStart;
        if (moment < intervalStart && previousSpan > 0d)
        {
            var earlier = Math.Clamp((moment - previousIntervalStart) / previousSpan, 0d, 1d);
            return previousStartGameTime + (earlier * previousGameDelta);
        }

        var share = Math.Clamp((moment - intervalStart) / span, 0d, 1d);
        return Math.Min(frameStartGameTime + (share * Time.DeltaTime), Time.Time);
    }

    /// <summary>
    /// The host moment at which <paramref name="gameTime"/>, a game time of the current frame (or the frame before), fell:
    /// the other way of <see cref="GameTimeAt"/>; NaN when the frame is unstamped. In a frozen frame, its end.
    /// </summary>
    public double MomentAt(double gameTime)
    {
        if (double.IsNaN(intervalEnd))
        {
            return double.NaN;
        }

        if (gameTime < frameStartGameTime && !double.IsNaN(previousIntervalStart) && previousGameDelta > 0d)
        {
            return previousIntervalStart + ((gameTime - previousStartGameTime) / previousGameDelta * (intervalStart - previousIntervalStart));
        }

        return Time.DeltaTime > 0f ? intervalStart + ((gameTime - frameStartGameTime) / Time.DeltaTime * (intervalEnd - intervalStart)) : intervalEnd;
    }

    /// <summary>Raised for each press (pointer down, key down) as the frame takes it in, with the game time it counts at.</summary>
    public event Action<InputEvent, double>? PressTaken;

    /// <summary>Poses every <see cref="IPosedInTime"/> component at <paramref name="gameTime"/> (a time within the frame).</summary>
    public void PoseAt(double gameTime)
    {
        for (var i = 0; i < posed.Count; i++)
        {
            if (posed[i] is Component { IsDestroyed: false, IsActiveAndEnabled: true } component)
            {
                Guard(component, static (c, t) => ((IPosedInTime)c).PoseAt(t), gameTime, "PoseAt");
            }
        }
    }

    /// <summary>The frontmost tap-taking collider at a world point (smallest world z; ties go to the later in hierarchy), or null.</summary>
    public BoxCollider? HitTest(Vector2 worldPoint)
    {
        RefreshHierarchyOrder();
        BoxCollider? best = null;
        var bestZ = float.MaxValue;
        var bestOrder = -1;
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger || !collider.IsActiveAndEnabled || !collider.Contains(worldPoint))
            {
                continue;
            }

            var z = collider.Transform.Position.Z;
            var order = collider.GameObject.HierarchyOrder;
            if (z < bestZ || (z == bestZ && order > bestOrder))
            {
                best = collider;
                bestZ = z;
                bestOrder = order;
            }
        }

        return best;
    }

    /// <summary>
    /// Lets go of the object the held pointer went down on without a click (a drag that became a scroll): its
    /// handlers get the release as one away from the object, and the pointer's own release later reaches nothing.
    /// </summary>
    public void CancelPointerPress()
    {
        var pressed = pressedObject;
        pressedObject = null;
        if (pressed is not null && !pressed.IsDestroyed)
        {
            DeliverPointer(pressed, new PointerEvent(Input.PointerPosition, Input.PointerWorldPosition, false, Time.Time), down: false);
        }
    }

    /// <summary>Maps virtual screen pixels to world coordinates through the main camera (identity camera when none).</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var camera = MainCamera;
        if (camera is not null)
        {
            return camera.ScreenToWorld(screen);
        }

        const float halfHeight = 5f;
        const float halfWidth = halfHeight * ScreenWidth / ScreenHeight;
        return new Vector2(((screen.X / ScreenWidth) - 0.5f) * 2f * halfWidth, (0.5f - (screen.Y / ScreenHeight)) * 2f * halfHeight);
    }

    /// <summary>Maps a world point to virtual screen pixels through the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 worldPoint)
    {
        var camera = MainCamera;
        if (camera is not null)
        {
            return camera.WorldToScreen(worldPoint);
        }

        const float halfHeight = 5f;
        const float halfWidth = halfHeight * ScreenWidth / ScreenHeight;
        return new Vector2(((worldPoint.X / (2f * halfWidth)) + 0.5f) * ScreenWidth, (0.5f - (worldPoint.Y / (2f * halfHeight))) * ScreenHeight);
    }

    /// <summary>Fills <paramref name="into"/> with the visible renderers in drawing order (far to near).</summary>
    public void CollectRenderers(List<Renderer> into)
    {
        RefreshHierarchyOrder();
        renderItems.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsVisible)
            {
                renderItems.Add(new RenderItem(renderer.Transform.Position.Z, renderer.GameObject.HierarchyOrder, i, renderer));
            }
        }

        renderItems.Sort(RenderItemOrder);
        into.Clear();
        foreach (var item in renderItems)
        {
            into.Add(item.Renderer);
        }
    }

    internal void RegisterRenderer(Renderer renderer) => renderers.Add(renderer);

    // Destroyed renderers, colliders and cameras leave their lists in Compact, at the end of the
    // frame, so a destroy during a walk of those lists (a trigger, a tap) never breaks the walk.
    internal void UnregisterRenderer(Renderer renderer) => componentsDirty = true;

    internal void RegisterCollider(BoxCollider collider) => colliders.Add(collider);

    internal void UnregisterCollider(BoxCollider collider) => componentsDirty = true;

    internal void RegisterCamera(Camera camera) => cameras.Add(camera);

    internal void UnregisterCamera(Camera camera) => componentsDirty = true;

    internal void HierarchyChanged() => hierarchyDirty = true;

    internal void Adopt(GameObject obj)
    {
        obj.Attach(this);
        hierarchyDirty = true;
        AwakeWalk(obj);
    }

    internal void ComponentAdded(Component component)
    {
        components.Add(component);
        Track(component);

        AwakeOne(component);
    }

    private void Track(Component component)
    {
        if (component is IPosedInTime timed)
        {
            posed.Add(timed);
        }

        if (component is IInputFeeder feeder)
        {
            feeders.Add(feeder);
        }
    }

    private void FeedInput()
    {
        for (var i = 0; i < feeders.Count; i++)
        {
            if (feeders[i] is Component { IsDestroyed: false, IsActiveAndEnabled: true } component)
            {
                Guard(component, static (c, input) => ((IInputFeeder)c).FeedInput(input), Input, "FeedInput");
            }
        }
    }

    private void AwakeWalk(GameObject obj)
    {
        Index(obj);
        var own = obj.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            components.Add(own[i]);
            Track(own[i]);
        }

        for (var i = 0; i < own.Count; i++)
        {
            AwakeOne(own[i]);
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AwakeWalk(children[i]);
        }
    }

    private void AwakeOne(Component component)
    {
        if (component.IsAwake || component.IsDestroyed)
        {
            return;
        }

        component.MarkAwake();
        Guard(component, static (c, _) => c.RunAwake(), false, "Awake");
        if (component.IsActiveAndEnabled)
        {
            Guard(component, static (c, _) => c.RunOnEnable(), false, "OnEnable");
        }

        pendingStart.Add(component);
    }

    private void Index(GameObject obj)
    {
        if (!byName.TryGetValue(obj.Name, out var list))
        {
            list = [];
            byName[obj.Name] = list;
        }

        list.Add(obj);
    }

    private GameObject? FirstNamed(string name)
    {
        if (byName.TryGetValue(name, out var list))
        {
            foreach (var obj in list)
            {
                if (!obj.IsDestroyed)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    private GameObject? Resolve(string objectName, string operation)
    {
        var target = Find(objectName);
        if (target is null)
        {
            Log.Write($"Message '{operation}' sent to missing object '{objectName}'");
        }

        return target;
    }

    private void DestroyWalk(GameObject obj)
    {
        var children = obj.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count && !children[i].IsDestroyed)
            {
                DestroyWalk(children[i]);
            }
        }

        var own = obj.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            var component = own[i];
            if (component.IsAwake && !component.IsDestroyed)
            {
                Guard(component, static (c, _) => c.RunOnDestroy(), false, "OnDestroy");
            }

            component.MarkDestroyed();
        }

        if (byName.TryGetValue(obj.Name, out var list))
        {
            list.Remove(obj);
        }
    }

    private void RunPendingStarts()
    {
        // Starts may create objects whose components join the list; they start in this pass too.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            if (component.IsDestroyed || component.IsStarted)
            {
                continue;
            }

            component.MarkStarted();
            Guard(component, static (c, _) => c.RunStart(), false, "Start");
        }

        pendingStart.Clear();
    }

    private void ProcessInput()
    {
        var events = Input.BeginFrame(Time.Time);
        var posedEarlier = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var gameTime = double.IsNaN(e.GameTime) ? GameTimeAt(e.Moment) : Math.Clamp(e.GameTime, frameStartGameTime, Time.Time);

            // Timed steps due before a press (a ball bowled earlier in the frame) happen before it.
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.KeyDown && gameTime > frameStartGameTime)
            {
                Routines.RunDueWithin(gameTime - frameStartGameTime, Time.DeltaTime);
            }

            Input.Apply(e, gameTime);
            if (PressTaken is not null && e.Kind is InputEventKind.PointerDown or InputEventKind.KeyDown)
            {
                PressTaken(e, gameTime);
            }

            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
            {
                continue;
            }

            var worldPoint = ScreenToWorld(e.Position);
            Input.PointerWorldPosition = worldPoint;
            if (e.Kind == InputEventKind.Scroll)
            {
                continue;
            }

            if (e.Kind == InputEventKind.PointerDown)
            {
                // What moves with time is hit where it stood at the press, not where the frame finds it.
                if (posed.Count > 0)
                {
                    PoseAt(gameTime);
                    posedEarlier |= gameTime < Time.Time;
                }

                var hit = HitTest(worldPoint);
                pressedObject = hit?.GameObject;
                if (pressedObject is not null)
                {
                    Input.PressGameTime = gameTime;
                    DeliverPointer(pressedObject, new PointerEvent(e.Position, worldPoint, true, gameTime), down: true);
                    Input.PressGameTime = Time.Time;
                }
            }
            else if (e.Kind == InputEventKind.PointerUp && pressedObject is not null)
            {
                var pressed = pressedObject;
                pressedObject = null;
                if (!pressed.IsDestroyed)
                {
                    var over = HitTest(worldPoint)?.GameObject == pressed;
                    Input.PressGameTime = gameTime;
                    DeliverPointer(pressed, new PointerEvent(e.Position, worldPoint, over, gameTime), down: false);
                    Input.PressGameTime = Time.Time;
                }
            }
        }

        if (posedEarlier)
        {
            PoseAt(Time.Time);
        }
    }

    private void DeliverPointer(GameObject target, PointerEvent e, bool down)
    {
        var own = target.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i] is not IPointerHandler handler || own[i].IsDestroyed)
            {
                continue;
            }

            try
            {
                if (down)
                {
                    handler.OnPointerDown(e);
                }
                else
                {
                    handler.OnPointerUp(e);
                }
            }
            catch (Exception error)
            {
                Log.Write($"Pointer handler of '{target.Path}' failed: {error.Message}");
            }
        }
    }

    private void RunUpdates()
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsStarted && component.IsActiveAndEnabled)
            {
                Guard(component, static (c, _) => c.RunUpdate(), false, "Update");
            }
        }
    }

    private void CheckTriggers()
    {
        for (var m = 0; m < colliders.Count; m++)
        {
            var mover = colliders[m];
            if (!mover.ReportsTriggers || mover.IsTrigger || mover.IsDestroyed)
            {
                continue;
            }

            if (!mover.IsActiveAndEnabled)
            {
                mover.HasPrevious = false;
                mover.Inside.Clear();
                continue;
            }

            var (min, max) = mover.WorldBounds();
            var sweptMin = mover.HasPrevious ? Vector2.Min(min, mover.PreviousMin) : min;
            var sweptMax = mover.HasPrevious ? Vector2.Max(max, mover.PreviousMax) : max;
            mover.PreviousMin = min;
            mover.PreviousMax = max;
            mover.HasPrevious = true;
            for (var v = 0; v < colliders.Count; v++)
            {
                var volume = colliders[v];
                if (!volume.IsTrigger || volume == mover)
                {
                    continue;
                }

                if (volume.IsDestroyed)
                {
                    continue;
                }

                var (vMin, vMax) = volume.WorldBounds();
                var touching = volume.IsActiveAndEnabled && Overlaps(sweptMin, sweptMax, vMin, vMax);
                var wasInside = mover.Inside.Contains(volume);
                if (touching && !wasInside)
                {
                    mover.Inside.Add(volume);
                    NotifyTrigger(mover.GameObject, volume);
                    NotifyTrigger(volume.GameObject, mover);
                    if (mover.IsDestroyed)
                    {
                        break;
                    }
                }
                else if (!touching && wasInside)
                {
                    mover.Inside.Remove(volume);
                }
            }
        }
    }

    private void NotifyTrigger(GameObject obj, BoxCollider other)
    {
        var own = obj.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            var component = own[i];
            if (component.IsActiveAndEnabled)
            {
                Guard(component, static (c, o) => c.RunTriggerEnter(o), other, "OnTriggerEnter");
            }
        }
    }

    private static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y;

    private void Compact()
    {
        if (!componentsDirty)
        {
            return;
        }

        componentsDirty = false;
        components.RemoveAll(static c => c.IsDestroyed);
        posed.RemoveAll(static p => p is Component { IsDestroyed: true });
        feeders.RemoveAll(static f => f is Component { IsDestroyed: true });
        colliders.RemoveAll(static c => c.IsDestroyed);
        renderers.RemoveAll(static r => r.IsDestroyed);
        cameras.RemoveAll(static c => c.IsDestroyed);
    }

    private void PerformSceneLoad()
    {
        var name = pendingScene!;
        pendingScene = null;
        SceneLoading?.Invoke(name);
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].IsPersistent)
            {
                Destroy(roots[i]);
            }
        }

        pressedObject = null;
        Compact();
        CurrentSceneName = name;
        var context = new SceneContext(this, name);
        try
        {
            scenes[name](context);
        }
        catch (Exception error)
        {
            Log.Write($"Building scene '{name}' failed: {error.Message}");
        }

        foreach (var root in context.Roots)
        {
            Spawn(root);
        }

        Log.Write($"Scene loaded: {name}");
        RunPendingStarts();
        SceneLoaded?.Invoke(name);
    }

    private void RefreshHierarchyOrder()
    {
        if (!hierarchyDirty)
        {
            return;
        }

        hierarchyDirty = false;
        var order = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            Number(roots[i], ref order);
        }
    }

    private static void Number(GameObject obj, ref int order)
    {
        obj.HierarchyOrder = order++;
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Number(children[i], ref order);
        }
    }

    private static bool IsSelfOrAncestor(GameObject candidate, GameObject obj)
    {
        for (var current = obj; current is not null; current = current.Parent)
        {
            if (current == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private void Guard<T>(Component component, Action<Component, T> call, T argument, string hook)
    {
        try
        {
            call(component, argument);
        }
        catch (Exception error)
        {
            var where = component.IsDestroyed ? "(destroyed)" : component.GameObject.Path;
            Log.Write($"{hook} of '{component.GetType().Name}' on '{where}' failed: {error.GetType().Name}: {error.Message}");
        }
    }

    private readonly record struct RenderItem(float Z, int Order, int Index, Renderer Renderer);

}
