using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Audio;
using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Desktop.Startup;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// The frame loop and what it drives: each frame follows the window's focus, reads the input, steps the world, draws
/// the 540x960 virtual screen and letterboxes it into the window, until the window closes, a termination signal comes,
/// the game quits, a frame script ends or --quit-after runs out. The first frame and the work that waits for it are
/// start-up phases of their own.
/// </summary>
internal sealed class FrameLoop
{
    private static readonly Rectangle VirtualSource = new(0f, 0f, World.ScreenWidth, -World.ScreenHeight);

    private StartupTrace? trace;
    private long loopStart;
    private long lastTrace;
    private double lastMoment = double.NaN;
    private bool paused;
    private bool demoServiceDue = true;

    // Under a bare X server (no window manager) the window never gets focus; only a loss of focus
    // that was once had counts as going to the background.
    private bool focusSeen;

    public required World World { get; init; }

    public required WorldRenderer Renderer { get; init; }

    public required AdvertOverlay Adverts { get; init; }

    public required GameServicesOverlay GameServices { get; init; }

    public required Toast Toast { get; init; }

    public required ToastView ToastView { get; init; }

    /// <summary>The virtual screen every frame is drawn into.</summary>
    public required RenderTexture2D Screen { get; init; }

    public required Screenshots Shots { get; init; }

    public required DesktopInput Input { get; init; }

    public required RaylibAudio Audio { get; init; }

    public required DesktopDevice Device { get; init; }

    public required SqlitePreferenceStore Store { get; init; }

    public required SaveNotice SaveNotice { get; init; }

    public required WindowPlacement Placement { get; init; }

    public required Atlas Atlas { get; init; }

    public required LeagueData League { get; init; }

    public required FrameStats Stats { get; init; }

    public required Log Log { get; init; }

    /// <summary>When the entry point began (a <see cref="Stopwatch"/> timestamp), for the first frame's line.</summary>
    public required long StartedAt { get; init; }

    /// <summary>A frame script (the screen tour), which steps the game by a fixed time per frame; none in play.</summary>
    public IFrameScript? Script { get; init; }

    /// <summary>Called before every frame's world step by a player that drives the game through its input queue; none at the keyboard.</summary>
    public Action? Drive { get; init; }

    public QuitSignals? Signals { get; init; }

    public double? QuitAfterSeconds { get; init; }

    /// <summary>Runs frames until the loop ends (the first through <paramref name="startup"/>); true when it ended well.</summary>
    public bool Run(StartupTrace startup)
    {
        trace = startup;
        loopStart = Stopwatch.GetTimestamp();
        lastTrace = loopStart;
        if (Environment.GetEnvironmentVariable(DesktopHost.PressLogVariable) == "1")
        {
            World.PressTaken += LogPress;
        }

        if (Going())
        {
            startup.Run("first frame", FirstFrame);
            startup.Run("after the first frame", AfterFirstFrame);
            while (FrameEnded() && Going())
            {
                Frame();
                TraceMemory();
            }
        }

        if (Signals?.Name is { } signal)
        {
            Log.Write($"Quitting on {signal}, as closing the window does");
        }

        Log.Write(Stats.Summary());
        return true;
    }

    private bool Going() => !Raylib.WindowShouldClose() && Signals?.Requested != true;

    private void FirstFrame()
    {
        Frame();
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"First frame {Stopwatch.GetElapsedTime(StartedAt).TotalMilliseconds:F0} ms after start-up ({(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process began)"));
    }

    private void AfterFirstFrame()
    {
        // What the start-up freed (the atlas's pixels once uploaded or written, the driver's painting targets).
        MemoryReport.ReturnFreeMemory();

        // From the second frame on: asking the X server for them takes round trips the first frame need not wait for.
        var events = X11InputEvents.Open(Log.Write);
        Input.WatchEvents(events);
        Log.Write(events is not null
            ? "Quick clicks: read from the X server's input events too, which also time each press"
            : "Quick clicks: the X server's input events cannot be read; a click within one frame may be missed, and a press counts at its frame");
    }

    private void Frame()
    {
        var frameStart = Stopwatch.GetTimestamp();

        // The frame's time is measured on the clock the presses are stamped on, so the world can place each within it.
        var frameMoment = MonotonicClock.Now;
        var measured = double.IsNaN(lastMoment) ? 0f : (float)(frameMoment - lastMoment);
        lastMoment = frameMoment;
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), World.ScreenWidth, World.ScreenHeight);
        FollowFocus();

        // A script steps the game by a fixed time per frame, however long a frame takes to draw.
        var delta = Script?.FrameSeconds ?? measured;
        Script?.BeforeFrame();
        Drive?.Invoke();

        League.TakeAnnouncedAddress(Log);
        FeedInput(box, frameMoment, delta);
        World.Frame(delta, Script is null ? frameMoment : double.NaN);
        Audio.Update();
        SaveNotice.Update(Store);
        Toast.Step(delta);
        DrawScreen();
        if (Input.ScreenshotKeyPressed)
        {
            Shots.Request();
        }

        Shots.AfterFrame();
        Script?.AfterFrame(Screen);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(Screen.Texture, VirtualSource, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        var work = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        Raylib.EndDrawing();
        if (Input.FullscreenKeyPressed)
        {
            Placement.Toggle();
        }

        Stats.Add(delta, work);
    }

    // A game-services screen or a full-screen advert keeps every input from the game, a press on a placed advert the pointer.
    private void FeedInput(Letterbox box, double frameMoment, float delta)
    {
        var frame = Input.Read(box, frameMoment);
        var claim = GameServices.Update(frame, World.Input);
        var advertClaim = Adverts.Update(claim == AdvertClaim.Everything ? default : frame, World.Input, paused, delta);
        claim = advertClaim > claim ? advertClaim : claim;
        Input.Feed(World.Input, box, keysBlocked: claim == AdvertClaim.Everything, pointerBlocked: claim != AdvertClaim.None);
    }

    // The world, then the host's overlays and its toast over it, into the virtual screen.
    private void DrawScreen()
    {
        Raylib.BeginTextureMode(Screen);
        Raylib.ClearBackground(Renderer.Background);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Renderer.Draw();
        Adverts.Draw();
        GameServices.Draw();
        ToastView.Draw();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    // Losing focus or being minimised is the application going to the background.
    private void FollowFocus()
    {
        var nowPaused = Raylib.IsWindowMinimized() || (focusSeen && !Raylib.IsWindowFocused());
        if (!focusSeen && Raylib.IsWindowFocused())
        {
            focusSeen = true;
            Log.Write("Window focused");
        }

        if (nowPaused == paused)
        {
            return;
        }

        paused = nowPaused;
        if (paused)
        {
            Input.ReleaseHeld(World.Input);
        }

        // Sound follows the window too: a game in the background is silent.
        Audio.Muted = paused;
        Log.Write(paused ? "Application paused (window lost focus or was minimised); sound muted" : "Application resumed; sound restored");
        World.SetApplicationPaused(paused);
    }

    private void TraceMemory()
    {
        if (MemoryReport.Tracing && Stopwatch.GetElapsedTime(lastTrace).TotalSeconds >= MemoryReport.TraceSeconds)
        {
            lastTrace = Stopwatch.GetTimestamp();
            Log.Write(MemoryReport.Line(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(loopStart).TotalSeconds:F0} s")));
        }
    }

    // What follows every frame's drawing; false when the loop is to end.
    private bool FrameEnded()
    {
        // The next part of the atlas, uploaded or painted. The demo service starts once the atlas is whole (in the
        // first frame, unless a first start paints it behind the splash), so the service's start and its first data
        // do not add to the painting's memory.
        Atlas.LoadMore();
        if (demoServiceDue && !Atlas.IsPainting)
        {
            demoServiceDue = false;
            trace!.Run("demo service", League.StartDemoService);
        }

        if (Device.QuitRequested || Script is { IsDone: true })
        {
            return false;
        }

        if (QuitAfterSeconds is { } limit && Stopwatch.GetElapsedTime(loopStart).TotalSeconds >= limit)
        {
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"Quitting after {limit} s (--quit-after)"));
            return false;
        }

        return true;
    }

    private void LogPress(InputEvent press, double gameTime) => Log.Write(string.Create(CultureInfo.InvariantCulture,
        $"Press taken: {(press.Kind == InputEventKind.KeyDown ? press.Key.ToString() : "pointer")} made at {press.Moment:F6} s, counted at game time {gameTime:F6} s, at {World.MomentAt(gameTime):F6} s (frame {World.Time.FrameCount} at {lastMoment:F6} s)"));
}
