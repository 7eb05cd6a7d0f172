using System.Globalization;
using CreaseRush.Desktop.Audio;
using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Desktop.Startup;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// The desktop host: starts the game in named phases, each taking what it needs from those before it (so their order
/// follows from what they need), those that wait only on files, the network or the sound device on worker threads
/// while the window opens; then runs the <see cref="FrameLoop"/> until it ends, and closes what was opened.
/// </summary>
/// <remarks>
/// The phases, by what they need and give (the start-up trace names them so):
/// display probe: the display, held until the window has its own connection (the window library loadable from here);
/// data folder and lock: the folder, locked and worked from; atlas pages: the atlas's memory, reserved on the main thread;
/// log (worker): from the folder, the log; atlas prefetch, store, web client, audio, league services (workers): each
/// from the log (the store and the league from the folder too); window: from the display, the folder and the pages,
/// the window (the display then let go); in the window, on its thread: window placement (the store), font (the
/// prefetch), atlas (the font, the prefetch, the pages), screen texture, platform services (the folder), world (the
/// services, the audio, the store, the web client, the font), renderer (the world, the atlas, the screen), game and
/// first scene (the world, the atlas, the league), frame loop (all of them); then the first frame, and after it the X
/// server's input events and, once the atlas is whole, the demo service.
/// </remarks>
internal sealed class DesktopHost
{
    public const string Title = "Crease Rush";

    /// <summary>The data folder's folder of replays (the last innings played).</summary>
    public const string ReplayFolderName = "replays";

    /// <summary>Set to 1, every press is logged with its moment and the game time it counted at (for the press-timing bench and test).</summary>
    public const string PressLogVariable = "CREASE_PRESS_LOG";

    private readonly DesktopOptions options;
    private readonly long startedAt;
    private readonly int seed;

    public DesktopHost(DesktopOptions options, long startedAt)
    {
        this.options = options;
        this.startedAt = startedAt;

        seed = options.Seed ?? unchecked((int)DateTime.UtcNow.Ticks);
    }

    /// <summary>
    /// Made once the game is running, then called before every frame's world step: a player that drives the game
    /// through its input queue (the window soak in bench/Window). None for a player at the keyboard.
    /// </summary>
    public Func<World, WorldRenderer, Action>? Driver { get; init; }

    /// <summary>Made once the first scene is built: a script that plays the game at a fixed step per frame until it is done (tools/Tour).</summary>
    public Func<FrameScriptContext, IFrameScript>? Script { get; init; }

    /// <summary>The runtime's start-up profile, kept for the next start once the game has run well.</summary>
    public StartupJitProfile? JitProfile { get; init; }

    /// <summary>The termination signals; one ends the frame loop as closing the window does.</summary>
    public QuitSignals? Signals { get; init; }

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run()
    {
        var trace = new StartupTrace(startedAt);
        trace.Ended("command line", startedAt);
        try
        {
            return Start(trace);
        }
        catch (StartupRefused refused)
        {
            Console.Error.WriteLine($"crease-rush: {refused.Message}");
            return refused.ExitCode;
        }
    }

    // The phases up to the open window, and what is closed after the game. The log and everything that waits only on
    // files, the network or the sound device start on workers while the window opens here; the window's phases wait
    // for each where they first need it.
    private int Start(StartupTrace trace)
    {
        using var display = trace.Run("display probe", ProbeDisplay);
        using var folder = trace.Run("data folder and lock", () => HeldFolder.Take(options.DataDir));
        var pages = trace.Run("atlas pages", AtlasPages.Reserve);
        var logging = trace.Begin("log", () => OpenLog(folder, trace));

        // The font search and the cached atlas's read run while the store opens and the window is made.
        var beside = new BesideWindow(
            Prefetch: trace.Begin("atlas prefetch", logging, logs => AtlasPrefetch.Begin(AtlasCache.DefaultFolder() is { } cacheFolder ? new AtlasCache(cacheFolder) : null, logs.Log.Write)),
            Store: trace.Begin("store", logging, logs => SqlitePreferenceStore.Open(DataFolder.PreferencesPath(folder.Path), logs.Log)),
            // The web client's first construction loads the HTTP stack.
            Web: trace.Begin("web client", logging, logs => new HttpWebClient(logs.Log)),
            // The display's probe found the window library's X11 library, so the sound device can be opened through it.
            Audio: trace.Begin("audio", logging, logs => new RaylibAudio(logs.Log)),
            League: trace.Begin("league services", logging, logs => LeagueData.Begin(options.Offline, folder.Path, logs.File.Write, options.DemoServiceArguments)));
        // A frame script runs uncapped: its frames are stepped by a fixed time, however long they take.
        var uncapped = options.Uncapped || Script is not null;
        var window = trace.Run("window", () => GameWindow.Open(display, folder, pages, uncapped));

        var (logFile, log) = logging.GetAwaiter().GetResult();
        using var closingLog = logFile;
        using var league = beside.League.GetAwaiter().GetResult();
        try
        {
            var exitCode = Play(trace, window, folder, beside, league, log);
            if (exitCode == ExitCodes.Ok && JitProfile is not null)
            {
                log.Write(JitProfile.Keep());
            }

            return exitCode;
        }
        catch (Exception error)
        {
            log.Write($"Fatal: {error}");
            return ExitCodes.Failed;
        }
        finally
        {
            beside.Web.GetAwaiter().GetResult().Dispose();
            log.Write("Crease Rush stopped");
            // Each already closed unless the window never opened; one that never opened had its fault logged where the window waited for it.
            DisposeOpened(beside.Audio);
            DisposeOpened(beside.Store);
        }
    }

    // What the phases on workers give, each waited for where the window's phases first need it.
    private sealed record BesideWindow(Task<AtlasPrefetch> Prefetch, Task<SqlitePreferenceStore> Store, Task<HttpWebClient> Web, Task<RaylibAudio> Audio, Task<LeagueData> League);

    // What the renderer's phase gives: the world's renderer, the host's overlays over it, and the screenshots.
    private sealed record Drawing(WorldRenderer Renderer, AdvertOverlay Adverts, GameServicesOverlay GameServices, Screenshots Shots) : IDisposable
    {
        public void Dispose() => Renderer.Dispose();
    }

    // Before anything is opened: without a display the window library would crash the process.
    private static HeldDisplay ProbeDisplay()
    {
        var display = DisplayProbe.Probe(out var problem) ?? throw new StartupRefused(ExitCodes.NoDisplay, problem!);

        // The window library can be loaded now; it logs only what is wrong.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return display;
    }

    private (DesktopLog File, Log Log) OpenLog(HeldFolder folder, StartupTrace trace)
    {
        var logFile = DesktopLog.Open(folder.Path);
        var log = new Log { Sink = logFile.Write };
        trace.Attach(log);
        if (JitProfile is not null)
        {
            log.Write(JitProfile.Outcome);
        }

        log.Write($"Crease Rush starting (process {Environment.ProcessId}): data folder {folder.Path}, seed {seed}{(options.Offline ? ", offline" : "")}");
        if (folder.Lock.Outcome == DataFolderLockOutcome.Unavailable)
        {
            log.Write($"Data folder {folder.Path} takes no lock file ({folder.Lock.Detail}); nothing can be saved there either");
        }

        if (folder.ScreenshotsProblem is not null)
        {
            log.Write(folder.ScreenshotsProblem);
        }

        return (logFile, log);
    }

    private static void DisposeOpened<T>(Task<T> opening)
        where T : IDisposable
    {
        try
        {
            opening.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception)
        {
            // It never opened.
        }
    }

    // The phases in the open window, the game in it, and what the window holds closed after it.
    private int Play(StartupTrace trace, GameWindow window, HeldFolder folder, BesideWindow beside, LeagueData league, Log log)
    {
        if (!window.IsReady)
        {
            log.Write("The window could not be opened");
            return ExitCodes.Failed;
        }

        // A phase that needs what a worker gives waits for it, so its time shows a wait on the window's thread.
        var placement = trace.Run("window placement", () => window.Place(beside.Store.GetAwaiter().GetResult(), log));
        var store = beside.Store.Result;
        var audio = beside.Audio.GetAwaiter().GetResult();
        var font = trace.Run("font", () => beside.Prefetch.GetAwaiter().GetResult().Font(log));
        var prefetch = beside.Prefetch.Result;
        // A first start paints the atlas; when its first scene is the splash, behind the first frames.
        var atlas = trace.Run("atlas", () => Atlas.Load(font, prefetch, log, paintBehind: options.Scene is null || options.Scene == GameBoot.FirstScene));
        var screen = trace.Run("screen texture", MakeScreen);
        try
        {
            var inWindow = new InWindow(store, placement, audio, font, atlas, screen, league, log);
            var ok = PlayIn(trace, inWindow, folder, beside.Web);
            placement.Save(store);
            if (options.ScreenshotPath is { } shot && !Screenshots.Write(screen, shot, log))
            {
                ok = false;
            }

            log.Write($"Peak resident memory {MemoryReport.PeakMegabytes():F0} MB");
            return ok ? ExitCodes.Ok : ExitCodes.Failed;
        }
        finally
        {
            Raylib.UnloadRenderTexture(screen);
            atlas.Dispose();
            font.Dispose();

            // A freshly painted atlas is still being written to the cache after a very short run.
            atlas.CacheWrite?.Wait(TimeSpan.FromSeconds(10));
            audio.Dispose();
            window.Close();
        }
    }

    // What the window's phases give.
    private sealed record InWindow(SqlitePreferenceStore Store, WindowPlacement Placement, RaylibAudio Audio, GameFont Font, Atlas Atlas, RenderTexture2D Screen, LeagueData League, Log Log);

    // The game's phases and its frame loop; true when the loop ended well.
    private bool PlayIn(StartupTrace trace, InWindow opened, HeldFolder folder, Task<HttpWebClient> web)
    {
        var log = opened.Log;
        using var platform = trace.Run("platform services", () => DesktopPlatform.Make(folder.Path, options.Offline, log));
        var world = trace.Run("world", () => MakeWorld(platform, opened, web.GetAwaiter().GetResult()));
        using var drawing = trace.Run("renderer", () => MakeDrawing(world, opened, platform, folder));
        trace.Run("game", () => GameBoot.Install(world));
        trace.Run("first scene", () => StartFirstScene(world, opened.Atlas, opened.League, log));
        var loop = trace.Run("frame loop", () => new FrameLoop
        {
            World = world,
            Renderer = drawing.Renderer,
            Adverts = drawing.Adverts,
            GameServices = drawing.GameServices,
            Toast = platform.Toast,
            ToastView = new ToastView(platform.Toast, drawing.Renderer, opened.Font),
            Screen = opened.Screen,
            Shots = drawing.Shots,
            Input = new DesktopInput { Pad = new GamepadInput(log) },
            Audio = opened.Audio,
            Device = platform.Device,
            Store = opened.Store,
            SaveNotice = new SaveNotice(platform.Toast, log),
            Placement = opened.Placement,
            Atlas = opened.Atlas,
            League = opened.League,
            Stats = new FrameStats(),
            Log = log,
            StartedAt = startedAt,
            Script = Script?.Invoke(new FrameScriptContext(world, platform.Adverts, opened.Font, log)),
            Drive = Driver?.Invoke(world, drawing.Renderer),
            Signals = Signals,
            QuitAfterSeconds = options.QuitAfterSeconds,
        });
        using (loop.Input)
        {
            return loop.Run(trace);
        }
    }

    private static RenderTexture2D MakeScreen()
    {
        var screen = Raylib.LoadRenderTexture(World.ScreenWidth, World.ScreenHeight);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        return screen;
    }

    private World MakeWorld(DesktopPlatform platform, InWindow opened, HttpWebClient web)
    {
        var world = new World(platform.Services, opened.Audio, opened.Store, web, seed, opened.Log);
        platform.Device.World = world;
        world.TextLayouter = new TextLayouter(opened.Font, opened.Font.LineHeight);
        return world;
    }

    private Drawing MakeDrawing(World world, InWindow opened, DesktopPlatform platform, HeldFolder folder)
    {
        var (font, log) = (opened.Font, opened.Log);
        var renderer = new WorldRenderer(world, opened.Atlas, font, world.TextLayouter!, log);
        var shots = new Screenshots(opened.Screen, options.ShotsDir ?? Path.Combine(folder.Path, "screenshots"), options.ShotsDir is not null, options.ShotsDir is null ? platform.Toast : null, log);
        world.SceneLoaded += shots.OnSceneLoaded;
        return new Drawing(renderer, new AdvertOverlay(platform.Adverts, renderer, font), new GameServicesOverlay(platform.GameServices, renderer, font), shots);
    }

    private void StartFirstScene(World world, Atlas atlas, LeagueData league, Log log)
    {
        var scene = options.Scene;
        if (options.Replay is { } replay)
        {
            log.Write($"Replay '{options.ReplayFile}': seed {replay.Seed}, {replay.Settings.Overs} overs, {replay.Presses.Count} presses");
            MatchReplays.Prepare(replay);
            scene = SceneNames.InGameScreen;
        }

        if (scene is not null && !world.HasScene(scene))
        {
            log.Write($"Unknown scene '{scene}' (known: {string.Join(", ", world.SceneNames)}); starting in the first scene");
            scene = null;
        }

        // The splash reads no league setting and the data client waits for its address, so the demo service starts
        // once the first frame is up; every other scene is built with the address known.
        league.Apply(options.Offline, log);
        world.SceneLoading += name =>
        {
            if (name != GameBoot.FirstScene)
            {
                atlas.FinishPainting($"the scene {name} loads");
                league.WaitForAddress(log);
            }
        };
        GameBoot.Start(world, scene);

        // From the next scene on: after the first, the first frame hands back what the start-up freed.
        world.SceneLoaded += _ => MemoryTrim.AfterSceneLoad(log);

        // On the frame clock (capped deltas), so a start's length reads the same on a busy machine.
        world.SceneLoaded += name => log.Write(string.Create(CultureInfo.InvariantCulture, $"Scene {name} up at frame {world.Time.FrameCount}, {world.Time.RealTime:F2} s on the frame clock"));
    }
}
