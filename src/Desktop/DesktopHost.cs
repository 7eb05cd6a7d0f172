using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Audio;
using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// The desktop host: boots the services and the world, opens the window, and runs the frame loop
/// (input, world frame, render into the 540x960 virtual screen, letterbox it into the window)
/// until the window closes, the game quits, or --quit-after runs out.
/// </summary>
internal sealed class DesktopHost
{
    public const string Title = "Crease Rush";

    /// <summary>The data folder's folder of replays (the last innings played).</summary>
    public const string ReplayFolderName = "replays";

    /// <summary>Set to 1, every press is logged with its moment and the game time it counted at (for the press-timing bench and test).</summary>
    public const string PressLogVariable = "CREASE_PRESS_LOG";

    private static readonly Vector2 ToastCentre = new(World.ScreenWidth / 2f, World.ScreenHeight - 132f);
    private static readonly Vector2 NoticeCentre = new(World.ScreenWidth / 2f, 200f);

    private const int MinWindowWidth = World.ScreenWidth / 4;
    private const int MinWindowHeight = World.ScreenHeight / 4;
    private const float ToastPixelSize = 22f;
    private const float ToastWrapPixels = World.ScreenWidth - 100f;

    private readonly DesktopOptions options;
    private readonly long startedAt;
    private LeagueData? league;

    // Under a bare X server (no window manager) the window never gets focus; only a loss of focus
    // that was once had counts as going to the background.
    private bool focusSeen;

    public DesktopHost(DesktopOptions options, long startedAt)
    {
        this.options = options;
        this.startedAt = startedAt;
    }

    // Raylib saves its own F12 capture into the working directory; working from the data folder's
    // screenshots/ keeps those files there instead of wherever the game was started (and out of
    // a --shots-dir, which holds only the game's own numbered shots).
    private static string? WorkInScreenshotsFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            Environment.CurrentDirectory = folder;
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"Screenshots folder {folder} cannot be used: {error.Message}";
        }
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
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(options.DataDir);
        }
        catch (DataFolderException error)
        {
            Console.Error.WriteLine($"crease-rush: {error.Message}");
            return ExitCodes.DataFolderUnusable;
        }

        using var folderLock = DataFolderLock.Acquire(dataFolder);
        if (folderLock.Outcome == DataFolderLockOutcome.InUse)
        {
            Console.Error.WriteLine($"crease-rush: the game is already running with the data folder {dataFolder}; close it first, or pass --data-dir DIR to play with another folder");
            return ExitCodes.AlreadyRunning;
        }

        MemoryReport.Mark("the data folder locked");
        // Raylib takes the working directory as its window opens (its own F12 captures go there).
        var screenshotsProblem = WorkInScreenshotsFolder(Path.Combine(dataFolder, "screenshots"));
        // The log, the saved game, the web client, the sound device, the font and the cached atlas begin on worker
        // threads while the window opens here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AtlasMemory.Reserve(AtlasMemory.AtlasBytes);
        var starting = Task.Run(() => Begin(dataFolder, folderLock, screenshotsProblem));
        var uncapped = options.Uncapped || Script is not null;
        Raylib.SetConfigFlags(uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        MemoryReport.Mark("the window asked for");
        Raylib.InitWindow(World.ScreenWidth, World.ScreenHeight, Title);
        MemoryReport.Mark("the window made");
        DisplayProbe.Release();
        var started = starting.GetAwaiter().GetResult();
        using var logFile = started.LogFile;
        using var leagueData = started.League;
        league = leagueData;
        var log = started.Log;
        MemoryReport.Trace(log, "the window opened");
        try
        {
            var exitCode = RunWindow(dataFolder, log, started, uncapped);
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
            started.WebMaking.GetAwaiter().GetResult().Dispose();
            log.Write("Crease Rush stopped");
            // Each already closed unless the window never opened; one that never opened had its fault logged where the window waited for it.
            DisposeOpened(started.AudioOpening);
            DisposeOpened(started.StoreOpening);
        }
    }

    // What runs beside the window as it opens: the log first, then everything that only waits on files, the network or
    // the sound device, each on a worker thread.
    private Started Begin(string dataFolder, DataFolderLock folderLock, string? screenshotsProblem)
    {
        var logFile = DesktopLog.Open(dataFolder);
        var log = new Log { Sink = logFile.Write };
        MemoryReport.Trace(log, "the log opened");
        if (JitProfile is not null)
        {
            log.Write(JitProfile.Outcome);
        }

        // The font search and the cached atlas's read run while the store opens and the window is made.
        var atlasPrefetch = AtlasPrefetch.Begin(AtlasCache.DefaultFolder() is { } cacheFolder ? new AtlasCache(cacheFolder) : null, log.Write);
        var seed = options.Seed ?? unchecked((int)DateTime.UtcNow.Ticks);
        log.Write($"Crease Rush starting (process {Environment.ProcessId}): data folder {dataFolder}, seed {seed}{(options.Offline ? ", offline" : "")}");
        if (folderLock.Outcome == DataFolderLockOutcome.Unavailable)
        {
            log.Write($"Data folder {dataFolder} takes no lock file ({folderLock.Detail}); nothing can be saved there either");
        }

        if (screenshotsProblem is not null)
        {
            log.Write(screenshotsProblem);
        }

        // The window waits for each where it first needs it.
        var storeOpening = Task.Run(() => SqlitePreferenceStore.Open(DataFolder.PreferencesPath(dataFolder), log));
        // The web client's first construction loads the HTTP stack.
        var webMaking = Task.Run(() => new HttpWebClient(log));
        var audioOpening = Task.Run(() => new RaylibAudio(log));
        var leagueData = LeagueData.Begin(options.Offline, dataFolder, logFile.Write);
        MemoryReport.Trace(log, "the league data begun");
        return new Started(logFile, log, leagueData, storeOpening, webMaking, audioOpening, atlasPrefetch, seed);
    }

    private sealed record Started(DesktopLog LogFile, Log Log, LeagueData League, Task<SqlitePreferenceStore> StoreOpening, Task<HttpWebClient> WebMaking, Task<RaylibAudio> AudioOpening, AtlasPrefetch AtlasPrefetch, int Seed);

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

    private int RunWindow(string dataFolder, Log log, Started started, bool uncapped)
    {
        if (!Raylib.IsWindowReady())
        {
            log.Write("The window could not be opened");
            return ExitCodes.Failed;
        }

        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        var store = started.StoreOpening.GetAwaiter().GetResult();
        var placement = new WindowPlacement(log);
        placement.Restore(store, MinWindowWidth, MinWindowHeight);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        MemoryReport.Trace(log, "the window placed");

        var audio = started.AudioOpening.GetAwaiter().GetResult();
        MemoryReport.Trace(log, "the sound device opened");
        var atlasPrefetch = started.AtlasPrefetch;
        var font = atlasPrefetch.Font(log);
        MemoryReport.Trace(log, "the font loaded");
        // A first start paints the atlas; when its first scene is the splash, behind the first frames.
        var atlas = Atlas.Load(font, atlasPrefetch, log, paintBehind: options.Scene is null || options.Scene == GameBoot.FirstScene);
        MemoryReport.Trace(log, "the atlas made");
        var screen = Raylib.LoadRenderTexture(World.ScreenWidth, World.ScreenHeight);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        MemoryReport.Trace(log, "the screen texture made");
        WorldRenderer? renderer = null;
        try
        {
            var toast = new Toast();
            var device = new DesktopDevice(log);
            var urls = new DesktopUrlOpener(log);
            var reachability = new DesktopReachability(options.Offline, log);
            var adverts = new HouseAdverts(log, urls, reachability);
            using var gameServices = new LocalGameServices(Path.Combine(dataFolder, GameServicesStore.FileName), GameServicesCatalogue.ForGame(), toast, log);
            var services = new PlatformServices
            {
                Reachability = reachability,
                Device = device,
                UrlOpener = urls,
                ShareSheet = new ClipboardShareSheet(toast, log),
                Analytics = new FileAnalytics(Path.Combine(dataFolder, FileAnalytics.FileName), log),
                GameServices = gameServices,
                Adverts = adverts,
                PlacementAdverts = adverts,
                Replays = new ReplayFolder(Path.Combine(dataFolder, ReplayFolderName), log),
            };

            MemoryReport.Trace(log, "the platform services made");
            var world = new World(services, audio, store, started.WebMaking.GetAwaiter().GetResult(), started.Seed, log);
            MemoryReport.Trace(log, "the world made");
            device.World = world;
            var layouter = new TextLayouter(font, font.LineHeight);
            world.TextLayouter = layouter;
            renderer = new WorldRenderer(world, atlas, font, layouter, log);
            var advertOverlay = new AdvertOverlay(adverts, renderer, font);
            var servicesOverlay = new GameServicesOverlay(gameServices, renderer, font);

            var shots = new Screenshots(screen, options.ShotsDir ?? Path.Combine(dataFolder, "screenshots"), options.ShotsDir is not null, options.ShotsDir is null ? toast : null, log);
            world.SceneLoaded += shots.OnSceneLoaded;
            MemoryReport.Trace(log, "the renderer made");
            GameBoot.Install(world);
            MemoryReport.Trace(log, "the game installed");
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
            league?.Apply(options.Offline, log);
            world.SceneLoading += name =>
            {
                if (name != GameBoot.FirstScene)
                {
                    atlas.FinishPainting($"the scene {name} loads");
                    league?.WaitForAddress(log);
                }
            };
            GameBoot.Start(world, scene);

            // From the next scene on: after the first, the first frame hands back what the start-up freed.
            world.SceneLoaded += _ => MemoryTrim.AfterSceneLoad(log);

            // On the frame clock (capped deltas), so a start's length reads the same on a busy machine.
            world.SceneLoaded += name => log.Write(string.Create(CultureInfo.InvariantCulture, $"Scene {name} up at frame {world.Time.FrameCount}, {world.Time.RealTime:F2} s on the frame clock"));
            MemoryReport.Trace(log, "the first scene built");
            var script = Script?.Invoke(new FrameScriptContext(world, adverts, font, log));
            var ok = Loop(world, renderer, advertOverlay, servicesOverlay, font, screen, audio, device, toast, shots, script, store, placement, log, atlas);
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
            renderer?.Dispose();
            Raylib.UnloadRenderTexture(screen);
            atlas.Dispose();
            font.Dispose();

            // A freshly painted atlas is still being written to the cache after a very short run.
            atlas.CacheWrite?.Wait(TimeSpan.FromSeconds(10));
            audio.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool Loop(World world, WorldRenderer renderer, AdvertOverlay adverts, GameServicesOverlay services, GameFont font, RenderTexture2D screen, RaylibAudio audio, DesktopDevice device, Toast toast, Screenshots shots, IFrameScript? script, SqlitePreferenceStore store, WindowPlacement placement, Log log, Atlas atlas)
    {
        var saveNotice = new SaveNotice(toast, log);
        using var input = new DesktopInput { Pad = new GamepadInput(log) };
        var stats = new FrameStats();
        var toastText = new ToastText(font);
        var loopStart = Stopwatch.GetTimestamp();
        var lastTrace = loopStart;
        var paused = false;
        var firstFrame = true;
        var virtualSource = new Rectangle(0f, 0f, World.ScreenWidth, -World.ScreenHeight);
        var drive = Driver?.Invoke(world, renderer);
        var lastMoment = double.NaN;
        if (Environment.GetEnvironmentVariable(PressLogVariable) == "1")
        {
            world.PressTaken += (press, gameTime) => log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Press taken: {(press.Kind == InputEventKind.KeyDown ? press.Key.ToString() : "pointer")} made at {press.Moment:F6} s, counted at game time {gameTime:F6} s, at {world.MomentAt(gameTime):F6} s (frame {world.Time.FrameCount} at {lastMoment:F6} s)"));
        }

        while (!Raylib.WindowShouldClose() && Signals?.Requested != true)
        {
            var frameStart = Stopwatch.GetTimestamp();

            // The frame's time is measured on the clock the presses are stamped on, so the world can place each within it.
            var frameMoment = MonotonicClock.Now;
            var measured = double.IsNaN(lastMoment) ? 0f : (float)(frameMoment - lastMoment);
            lastMoment = frameMoment;
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), World.ScreenWidth, World.ScreenHeight);

            var nowPaused = Raylib.IsWindowMinimized() || (focusSeen && !Raylib.IsWindowFocused());
            if (!focusSeen && Raylib.IsWindowFocused())
            {
                focusSeen = true;
                log.Write("Window focused");
            }
            if (nowPaused != paused)
            {
                paused = nowPaused;
                if (paused)
                {
                    input.ReleaseHeld(world.Input);
                }

                // Sound follows the window too: a game in the background is silent.
                audio.Muted = paused;
                log.Write(paused ? "Application paused (window lost focus or was minimised); sound muted" : "Application resumed; sound restored");
                world.SetApplicationPaused(paused);
            }

            // A script steps the game by a fixed time per frame, however long a frame takes to draw.
            var delta = script?.FrameSeconds ?? measured;
            script?.BeforeFrame();
            drive?.Invoke();

            league?.TakeAnnouncedAddress(log);

            // A game-services screen or a full-screen advert keeps every input from the game, a press on a placed advert the pointer.
            var frame = input.Read(box, frameMoment);
            var claim = services.Update(frame, world.Input);
            var advertClaim = adverts.Update(claim == AdvertClaim.Everything ? default : frame, world.Input, paused, delta);
            claim = advertClaim > claim ? advertClaim : claim;
            input.Feed(world.Input, box, keysBlocked: claim == AdvertClaim.Everything, pointerBlocked: claim != AdvertClaim.None);

            world.Frame(delta, script is null ? frameMoment : double.NaN);
            audio.Update();
            if (firstFrame)
            {
                MemoryReport.Trace(log, "the first world frame");
            }

            saveNotice.Update(store);

            toast.Step(delta);

            Raylib.BeginTextureMode(screen);
            Raylib.ClearBackground(renderer.Background);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            renderer.Draw();
            adverts.Draw();
            services.Draw();
            if (toast.IsVisible)
            {
                DrawToast(renderer, toast, toastText);
            }

            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            if (input.ScreenshotKeyPressed)
            {
                shots.Request();
            }

            shots.AfterFrame();
            script?.AfterFrame(screen);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(screen.Texture, virtualSource, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            var work = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (firstFrame)
            {
                MemoryReport.Trace(log, "the first frame drawn");
            }

            Raylib.EndDrawing();
            if (input.FullscreenKeyPressed)
            {
                placement.Toggle();
            }
            stats.Add(delta, work);

            if (MemoryReport.Tracing && (firstFrame || Stopwatch.GetElapsedTime(lastTrace).TotalSeconds >= MemoryReport.TraceSeconds))
            {
                lastTrace = Stopwatch.GetTimestamp();
                MemoryReport.Trace(log, firstFrame ? "the first frame" : string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(loopStart).TotalSeconds:F0} s"));
            }

            if (firstFrame)
            {
                firstFrame = false;
                log.Write(string.Create(CultureInfo.InvariantCulture, $"First frame {Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds:F0} ms after start-up ({(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process began)"));
                MemoryReport.ReturnFreeMemory();

                // From the second frame on: asking the X server for them takes round trips the first frame need not wait for.
                var events = X11InputEvents.Open(log.Write);
                input.WatchEvents(events);
                log.Write(events is not null
                    ? "Quick clicks: read from the X server's input events too, which also time each press"
                    : "Quick clicks: the X server's input events cannot be read; a click within one frame may be missed, and a press counts at its frame");
            }

            // After the first frame is up: the next part of the atlas, uploaded or painted. The demo service starts once
            // the atlas is whole (in the first frame, unless a first start paints it behind the splash), so the service's
            // start and its first data do not add to the painting's memory.
            atlas.LoadMore();
            if (!atlas.IsPainting)
            {
                league?.StartDemoService();
            }

            if (device.QuitRequested || script is { IsDone: true })
            {
                break;
            }

            if (options.QuitAfterSeconds is { } limit && Stopwatch.GetElapsedTime(loopStart).TotalSeconds >= limit)
            {
                log.Write(string.Create(CultureInfo.InvariantCulture, $"Quitting after {limit} s (--quit-after)"));
                break;
            }
        }

        if (Signals?.Name is { } signal)
        {
            log.Write($"Quitting on {signal}, as closing the window does");
        }

        log.Write(stats.Summary());
        return true;
    }

    private static void DrawToast(WorldRenderer renderer, Toast toast, ToastText text)
    {
        var layout = text.For(toast);
        const float pixelSize = ToastPixelSize;
        var unit = pixelSize / GameFont.LoadSize;
        var size = new Vector2((layout.Width * unit) + 44f, (layout.Height * unit) + 26f);
        var opacity = toast.Opacity;
        var centre = toast.AtTop ? NoticeCentre : ToastCentre;
        renderer.DrawSpriteAt("RoundedPanel", centre + new Vector2(0f, 3f), size + new Vector2(6f, 6f), new Engine.Color(0f, 0f, 0f, 0.35f * opacity));
        renderer.DrawSpriteAt("RoundedPanel", centre, size, new Engine.Color(0.06f, 0.09f, 0.2f, 0.92f * opacity));
        renderer.DrawText(layout, centre, pixelSize, new Engine.Color(1f, 1f, 1f, opacity), Engine.Color.Clear);
    }

    // The toast's text, laid out once per message.
    private sealed class ToastText(GameFont font)
    {
        private int version = -1;
        private TextLayout? layout;

        public TextLayout For(Toast toast)
        {
            if (layout is null || version != toast.Version)
            {
                version = toast.Version;
                layout = TextLayout.Build(toast.Text, font, ToastWrapPixels * GameFont.LoadSize / ToastPixelSize, TextAlignment.Center);
            }

            return layout;
        }
    }
}
