using System.Diagnostics;
using System.Numerics;
using CreaseRush.Desktop;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Audio;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using Raylib_cs;

namespace CreaseRush.WindowBench;

/// <summary>The parts of a window frame, in order.</summary>
internal enum FramePhase
{
    Input,
    World,
    Audio,
    Draw,
    Present,
}

internal static class FramePhases
{
    public const int Count = (int)FramePhase.Present + 1;
}

/// <summary>
/// The desktop game in a real window, set up and stepped as the desktop host does it (art and
/// font built at start-up, the world booted into one scene, each frame: input, world frame, sound,
/// render into the 540x960 screen, letterbox into the window), but stepped by the caller.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private static readonly Rectangle VirtualSource = new(0f, 0f, World.ScreenWidth, -World.ScreenHeight);

    private readonly DesktopInput input = new();
    private readonly IPreferenceStore store;
    private readonly IWebClient? web;

    private WindowSession(Log log, RaylibAudio audio, GameFont font, Atlas atlas, RenderTexture2D screen, IWebClient? web, IPreferenceStore? store)
    {
        this.store = store ?? new MemoryPreferenceStore();
        Log = log;
        Audio = audio;
        Font = font;
        Atlas = atlas;
        Screen = screen;
        Platform = new RecordingPlatform();
        this.web = web;
        World = new World(Platform.ToServices(), audio, this.store, web, seed: 7, log);
        var layouter = new TextLayouter(font, font.LineHeight);
        World.TextLayouter = layouter;
        Renderer = new WorldRenderer(World, atlas, font, layouter, log);
        GameBoot.Install(World);
    }

    public Log Log { get; }

    public World World { get; }

    public RecordingPlatform Platform { get; }

    public RaylibAudio Audio { get; }

    public GameFont Font { get; }

    public Atlas Atlas { get; }

    public WorldRenderer Renderer { get; }

    public RenderTexture2D Screen { get; }

    /// <summary>Opens the window (no vsync, no frame cap) and paints the art; the log goes to stderr. Web requests go to <paramref name="web"/>, made with the log.</summary>
    public static WindowSession Open(Func<Log, IWebClient>? web = null, Func<Log, IPreferenceStore>? store = null)
    {
        var log = new Log { Sink = line => Console.Error.WriteLine(line) };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(World.ScreenWidth, World.ScreenHeight, "Crease Rush (window bench)");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no display?)");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        var audio = new RaylibAudio(log);
        var prefetch = AtlasPrefetch.Begin(AtlasCache.DefaultFolder() is { } folder ? new AtlasCache(folder) : null, log.Write);
        var font = prefetch.Font(log);
        var atlas = Atlas.Load(font, prefetch, log);
        var screen = Raylib.LoadRenderTexture(World.ScreenWidth, World.ScreenHeight);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        return new WindowSession(log, audio, font, atlas, screen, web?.Invoke(log), store?.Invoke(log));
    }

    public void Start(string scene) => GameBoot.Start(World, scene);

    /// <summary>Trims memory at every scene load as the host does (a full blocking collection and the C allocator's trim).</summary>
    public void TrimAfterSceneLoads()
    {
        World.SceneLoaded += _ =>
        {
            var begin = Stopwatch.GetTimestamp();
            MemoryTrim.AfterSceneLoad(Log);
            LastTrimMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        };
    }

    /// <summary>Milliseconds the last scene load's trim took (see <see cref="TrimAfterSceneLoads"/>).</summary>
    public double LastTrimMs { get; private set; }

    /// <summary>One frame as the host runs it.</summary>
    public void Frame()
    {
        var begin = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), World.ScreenWidth, World.ScreenHeight);
        input.Feed(World.Input, box);
        Mark(FramePhase.Input, ref bytes);
        World.Frame(Raylib.GetFrameTime());
        Mark(FramePhase.World, ref bytes);
        Audio.Update();
        Mark(FramePhase.Audio, ref bytes);

        Raylib.BeginTextureMode(Screen);
        Raylib.ClearBackground(Renderer.Background);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Renderer.Draw();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Mark(FramePhase.Draw, ref bytes);
        LastWorkMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        Present(Screen);
        Mark(FramePhase.Present, ref bytes);
    }

    /// <summary>Managed bytes the last frame allocated on this thread, by part (indexed by <see cref="FramePhase"/>).</summary>
    public long[] LastPhaseBytes { get; } = new long[FramePhases.Count];

    private void Mark(FramePhase phase, ref long bytes)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        LastPhaseBytes[(int)phase] = now - bytes;
        bytes = now;
    }

    /// <summary>Milliseconds the last frame took before it was presented: input, the world's frame, sound and drawing.</summary>
    public double LastWorkMs { get; private set; }

    /// <summary>Letterboxes the virtual screen into the window and swaps buffers.</summary>
    public static void Present(RenderTexture2D screen)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), World.ScreenWidth, World.ScreenHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(screen.Texture, VirtualSource, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time, calling <paramref name="beforeFrame"/> before each.</summary>
    public void Run(double seconds, Action? beforeFrame = null)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            beforeFrame?.Invoke();
            Frame();
        }
    }

    /// <summary>Writes the last rendered virtual screen as a PNG.</summary>
    public void Screenshot(string path) => WriteTexture(Screen.Texture, path, flip: true);

    public static void WriteTexture(Texture2D texture, string path, bool flip)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(texture);
        if (flip)
        {
            Raylib.ImageFlipVertical(ref image);
        }

        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Console.Error.WriteLine($"written {full}");
    }

    /// <summary>Taps the object at <paramref name="path"/> through the world's input queue, at its screen position (press now, release next frame).</summary>
    public bool Tap(string path)
    {
        var target = World.Find(path);
        if (target is null)
        {
            return false;
        }

        var at = World.WorldToScreen(target.Transform.Position);
        World.Input.QueuePointerDown(at);
        Frame();
        World.Input.QueuePointerUp(at);
        Frame();
        return true;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        (web as IDisposable)?.Dispose();
        (store as IDisposable)?.Dispose();
        Raylib.UnloadRenderTexture(Screen);
        Atlas.Dispose();
        Font.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
    }
}
