/*
 * Runs straight through as top-level statements: read the options, open the window, build the
 * font, sheets and off-screen target, then draw until the window is closed or `quitAfter` seconds
 * have passed. Each frame is drawn into `screen`, and that texture is then scaled into the window.
 * Timings go into two lists that `Percentile` summarises after the loop, next to the allocation
 * and memory figures. Loading textures and fonts needs the graphics context that `InitWindow`
 * creates, so the loads follow it and the unloads precede `CloseWindow`.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor the game's start-up, memory and frames are compared with: a bare Raylib-cs program that opens the
// same 540x960 window, loads the same font at the same size with the same code points, paints two small textures
// and draws a scene like a match's (40 sprites, 12 labels, two moving balls) into a 540x960 screen that is
// letterboxed into the window, as the game does. It prints the same lines as the game's log: the first frame,
// the frame summary and the peak resident memory, and when its window was asked for and opened.
//   [--font PATH] [--quit-after SECONDS] [--uncapped]
var startedAt = Stopwatch.GetTimestamp();
string? fontPath = null;
var quitAfter = 5.0;
var uncapped = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard demands a following value, so a trailing `--font` falls through to the usage
        // message and exit code 2. `++i` consumes the value, which keeps the loop from reading it
        // as an option.
        case "--font" when i + 1 < args.Length:
            fontPath = args[++i];
            break;
        case "--quit-after" when i + 1 < args.Length:
            quitAfter = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--uncapped":
            uncapped = true;
            break;
        default:
            Console.Error.WriteLine("usage: [--font PATH] [--quit-after SECONDS] [--uncapped]");
            return 2;
    }
}

const int Width = 540;
const int Height = 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib reads these flags when the window is created, so they must be set before `InitWindow`. An
// uncapped run needs both this missing vsync hint and the zero target frame rate set below, as
// either one alone would still pace the loop.
Raylib.SetConfigFlags(uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
var windowAsked = Stopwatch.GetElapsedTime(startedAt);
Raylib.InitWindow(Width, Height, "Bare Raylib");
var windowOpened = Stopwatch.GetElapsedTime(startedAt);
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(uncapped ? 0 : 60);

var codepoints = new List<int>();
for (var cp = 32; cp < 127; cp++)
{
    codepoints.Add(cp);
}

// Both ends are included here, giving 96 code points after the 95 from 32 to 126; the control
// codes 0x7F to 0x9F are skipped. With the 16 symbols added next the font is asked for 207 glyphs.
for (var cp = 0xA0; cp <= 0xFF; cp++)
{
    codepoints.Add(cp);
}

codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20B9, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605]);
var points = codepoints.ToArray();
// Raylib owns its default font, so only a font loaded from a path is unloaded at the end.
var font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 96, points, points.Length);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

// Two sprite sheets painted once with a few shapes.
var sheets = new RenderTexture2D[2];
for (var s = 0; s < sheets.Length; s++)
{
    sheets[s] = Raylib.LoadRenderTexture(512, 512);
    Raylib.BeginTextureMode(sheets[s]);
    Raylib.ClearBackground(new Color(0, 0, 0, 0));
    for (var y = 0; y < 4; y++)
    {
        for (var x = 0; x < 4; x++)
        {
            var colour = new Color((byte)(60 * x), (byte)(60 * y), (byte)(120 + (60 * s)), (byte)255);
            // Each cell is 128 pixels wide with a 4 pixel margin round the shape, so four by four
            // cells fill the 512 pixel sheet and bilinear sampling at a cell's edge meets
            // transparent pixels, not its neighbour's colour.
            Raylib.DrawRectangleRounded(new Rectangle((x * 128) + 4, (y * 128) + 4, 120, 120), 0.3f, 8, colour);
            Raylib.DrawCircle((x * 128) + 64, (y * 128) + 64, 40, Color.White);
        }
    }

    Raylib.EndTextureMode();
    Raylib.SetTextureFilter(sheets[s].Texture, TextureFilter.Bilinear);
}

var screen = Raylib.LoadRenderTexture(Width, Height);
Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
string[] labels = ["PLAYER 1", "142/3", "OVER 4.2", "TARGET 168", "NEED 26 FROM 10", "SIX!", "CREASE RUSH", "PAUSE", "1", "2", "4", "6"];
// Room for 65,536 samples is reserved up front and sampling stops when it is full, so the lists
// never grow and add their own allocations to the per-frame figure.
var frameMs = new List<double>(1 << 16);
var workMs = new List<double>(1 << 16);
var allocatedAtWarmUp = 0L;
var frames = 0;
var loopStart = Stopwatch.GetTimestamp();
var last = loopStart;
var time = 0f;
while (!Raylib.WindowShouldClose() && Stopwatch.GetElapsedTime(loopStart).TotalSeconds < quitAfter)
{
    var frameStart = Stopwatch.GetTimestamp();
    var delta = Raylib.GetFrameTime();
    time += delta;
    Raylib.BeginTextureMode(screen);
    Raylib.ClearBackground(new Color(20, 40, 90, 255));
    for (var i = 0; i < 40; i++)
    {
        var sheet = sheets[i < 20 ? 0 : 1].Texture;
        // Sprite 25, for example, takes column 1 and row 2 of the second sheet, so its source
        // starts at (128, 256). Its size is 40 + 925 % 160 = 165, and the origin of half that size
        // centres it on (245, 505).
        var source = new Rectangle((i % 4) * 128, ((i / 4) % 4) * 128, 128, 128);
        var size = 40f + ((i * 37) % 160);
        Raylib.DrawTexturePro(sheet, source, new Rectangle((i * 53) % Width, (i * 97) % Height, size, size), new Vector2(size / 2f, size / 2f), 0f, Color.White);
    }

    for (var i = 0; i < 2; i++)
    {
        // The balls fall 300 pixels a second and wrap at 960, half a screen apart: after 2 s they
        // are at 600 and 120.
        var y = ((time * 300f) + (i * 480f)) % Height;
        Raylib.DrawTexturePro(sheets[0].Texture, new Rectangle(0, 0, 128, 128), new Rectangle(200 + (i * 140), y, 48, 48), new Vector2(24f, 24f), time * 90f, Color.White);
    }

    for (var i = 0; i < labels.Length; i++)
    {
        Raylib.DrawTextEx(font, labels[i], new Vector2(30f + ((i % 3) * 170f), 60f + (i * 70f)), 18f + ((i % 4) * 10f), 0f, Color.White);
    }

    Raylib.EndTextureMode();
    // The smaller ratio makes the whole picture fit. A 1080x1080 window gives ratios 2 and 1.125,
    // so the box is 607.5x1080 with bars of 236.25 on the left and right.
    var scale = MathF.Min(Raylib.GetScreenWidth() / (float)Width, Raylib.GetScreenHeight() / (float)Height);
    var box = new Rectangle((Raylib.GetScreenWidth() - (Width * scale)) / 2f, (Raylib.GetScreenHeight() - (Height * scale)) / 2f, Width * scale, Height * scale);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    // The negative source height flips the picture, because a render texture is stored bottom row
    // first.
    Raylib.DrawTexturePro(screen.Texture, new Rectangle(0, 0, Width, -Height), box, Vector2.Zero, 0f, Color.White);
    // Taken before `EndDrawing`, which presents the frame and waits for vsync or the target rate;
    // that wait counts only in the frame-to-frame time.
    var work = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
    Raylib.EndDrawing();
    var now = Stopwatch.GetTimestamp();
    if (frames == 0)
    {
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Window asked for {windowAsked.TotalMilliseconds:F1} ms and opened {windowOpened.TotalMilliseconds:F1} ms after start-up"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame {Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds:F0} ms after start-up ({(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process began)"));
    }

    frames++;
    // The first ten frames are warm-up. The allocation baseline is taken at the tenth and sampling
    // starts with the eleventh, which also keeps the cost of the first-frame messages out of the
    // figures.
    if (frames == 10)
    {
        allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
    }
    else if (frames > 10 && frameMs.Count < frameMs.Capacity)
    {
        frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        workMs.Add(work);
    }

    last = now;
}

var allocated = frames > 10 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp) / (double)(frames - 10) : 0;
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frames: {frames}; frame-to-frame p50 {Percentile(frameMs, 0.5):F2} ms, p99 {Percentile(frameMs, 0.99):F2} ms; work before present p50 {Percentile(workMs, 0.5):F2} ms, p99 {Percentile(workMs, 0.99):F2} ms; {allocated:F0} managed bytes allocated per frame"));
foreach (var line in File.ReadLines("/proc/self/status"))
{
    // The line reads like `VmHWM: 123456 kB`. Dropping the six-character label and taking the
    // first word leaves kibibytes, here printed as 121 MB.
    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
    {
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Peak resident memory {double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0:F0} MB"));
    }
}

Raylib.UnloadRenderTexture(screen);
foreach (var sheet in sheets)
{
    Raylib.UnloadRenderTexture(sheet);
}

if (fontPath is not null)
{
    Raylib.UnloadFont(font);
}

Raylib.CloseWindow();
return 0;

// Nearest-rank percentile on a sorted copy, so the caller's list keeps its order. With five
// samples, p = 0.5 gives index ceil(2.5) - 1 = 2, the middle one, and p = 0.99 gives index 4, the
// largest. An empty list, as after a run of ten frames or fewer, yields 0.
static double Percentile(List<double> samples, double p)
{
    if (samples.Count == 0)
    {
        return 0;
    }

    var sorted = samples.ToArray();
    Array.Sort(sorted);
    return sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
