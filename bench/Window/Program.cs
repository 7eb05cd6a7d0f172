using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CreaseRush.Bench.Shared;
using CreaseRush.DataServer;
using CreaseRush.Desktop.Audio;
using CreaseRush.Engine;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.WindowBench;
using Raylib_cs;

// Windowed benchmarks and art checks; run under a display (xvfb-run on a headless machine).
//   frames [--seconds N] [--warm-up N] [--rounds N] [--day]   match frame time against a bare Raylib loop, same window
//   shot --out FILE [--scene NAME] [--play [--tap]] [--after SECONDS] [--day] [--show PATH,...] [--tween PATH:EVENT [--hold SECONDS]]
//        a screenshot of a scene, optionally mid-match (played from the keyboard with --tap), with an object shown or a tween played
//   sprites --out FILE NAME...   atlas sprites on a checkerboard, for looking at the art
//   clips [--out DIR]   how long generating the sounds takes (no window); writes them as WAV files into DIR
//   loudness [--before] [--out DIR]   the menu tune, the match tune and a scripted match rendered offline through the
//        game's mixer (no window, no sound device): LUFS, peak dBFS, octave balance, the bat's crack over the music
//   scenes [--seconds N] [--visits N] [--scene PART]   managed bytes per steady frame on every scene, each visited N times (the demo league on loopback)
//   refresh [--rounds N] [--reload]   every frame of the main menu through full refreshes (feeds, pictures, table copies on disk): p50, p99, max;
//        collections by generation and large-object allocations; --reload loads the menu again after each, as its refresh button does
//   pictures [--rounds N]   the main menu's frames while the league pictures arrive (the demo league on loopback)
//   soak [--minutes N] [--warm-up-minutes W] [--every SECONDS] [--seed N]   the whole game played from the keyboard for N
//        minutes (default 10), memory sampled every 30 s; prints the growth after the warm-up (default 2 min) and where
//        it is by kind of mapping (bench/soak.sh runs it on the game as it ships)
//   photon --game DLL [--presses N] [--seed N] [--no-press]   press to photon: the game as it ships pressed through the X server at
//        random moments on the mode screen, and the first changed picture of its window timed (bench/photon.sh)
//   compare --game DLL --bare DLL [--runs N] [--warm-up N] [--cold-runs N] [--seconds S] [--font PATH] [--external-service]
//        start-up, frames, peak memory and bytes per frame of the game against a bare Raylib-cs program, each in its
//        own process, taking turns (bench/compare.sh builds both and runs this under Xvfb)
//   presses --game DLL [--presses N] [--seed N]   N presses (default 200, clicks and Space) made through XTEST while the
//        game runs in its own process: how far from its making the game counted each (bench/presses.sh)
//   sound --game DLL [--cracks N] [--seed N]   press to sound: Space at random moments in matches of the game as it ships,
//        the bat's crack found in a recording of a paced null sink's output and timed from the press (bench/sound.sh)
var mode = args.Length > 0 ? args[0] : "frames";
var options = Options.Parse(args.Length > 0 ? args[1..] : []);
if (mode == "clips")
{
    Clips(options);
    return 0;
}

if (mode == "loudness")
{
    LoudnessBench.Run(options);
    return 0;
}

if (mode == "soak")
{
    return WindowSoak.Run(options);
}

if (mode == "scenes")
{
    SceneAllocations.Run(options);
    return 0;
}

if (mode == "refresh")
{
    RefreshFrames.Run(options);
    return 0;
}

if (mode == "compare")
{
    return Compare.Run(options);
}

if (mode == "photon")
{
    return PressToPhoton.Run(options);
}

if (mode == "sound")
{
    return PressToSound.Run(options);
}

if (mode == "presses")
{
    return PressTiming.Run(options);
}

if (mode == "pictures")
{
    Pictures(options);
    return 0;
}

using var session = WindowSession.Open();
switch (mode)
{
    case "frames":
        Frames(session, options);
        break;
    case "shot":
        Shot(session, options);
        break;
    case "sprites":
        Sprites(session, options);
        break;
    default:
        Console.Error.WriteLine("usage: frames [--seconds N] [--warm-up N] [--day] | shot --out FILE [--scene NAME] [--play] [--after S] [--day] | sprites --out FILE NAME...");
        return 2;
}

return 0;

static void Frames(WindowSession session, Options options)
{
    var seconds = options.Number("--seconds", 8);
    var warmUp = options.Number("--warm-up", 3);
    var rounds = Math.Max(1, (int)options.Number("--rounds", 4));
    MatchPlayer.ConfigureLongMatch(night: !options.Flag("--day"));
    session.Start(SceneNames.InGameScreen);
    session.Run(warmUp);
    if (!session.Tap(MatchNames.BtnResumePath))
    {
        throw new InvalidOperationException("no main button to start the match");
    }

    // The countdown, then balls until two are falling at once.
    var player = new MatchPlayer(session.World);
    var waitStart = Stopwatch.GetTimestamp();
    while (player.CountFalling() < 2)
    {
        if (Stopwatch.GetElapsedTime(waitStart).TotalSeconds > 20)
        {
            throw new InvalidOperationException("two balls never fell at once");
        }

        player.BeforeFrame();
        session.Frame();
    }

    // Of the two-ball frames of the next two seconds, the fullest sets the bare loop's draw list.
    var floor = BareLoop.Capture(session.World, session.Atlas, session.Font);
    var pickStart = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(pickStart).TotalSeconds < 2)
    {
        player.BeforeFrame();
        session.Frame();
        if (player.CountFalling() >= 2)
        {
            var candidate = BareLoop.Capture(session.World, session.Atlas, session.Font);
            if (candidate.SpriteCount + candidate.LabelCount > floor.SpriteCount + floor.LabelCount)
            {
                floor = candidate;
            }
        }
    }

    floor.Run(session.Atlas, session.Font, session.Screen, 1.0);

    // The two loops take turns, so a change in the machine's load falls on both alike.
    var drawn = new List<Renderer>(512);
    var all = new List<double>();
    var twoBalls = new List<double>();
    var bare = new List<double>();
    long sprites = 0, labels = 0, frames = 0, falling = 0;
    for (var round = 0; round < rounds; round++)
    {
        var start = Stopwatch.GetTimestamp();
        var last = start;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds / rounds)
        {
            player.BeforeFrame();
            var inFlight = player.CountFalling();
            session.Frame();
            var now = Stopwatch.GetTimestamp();
            var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            all.Add(ms);
            falling += inFlight;
            if (inFlight >= 2)
            {
                twoBalls.Add(ms);
            }

            session.World.CollectRenderers(drawn);
            foreach (var r in drawn)
            {
                if (r is SpriteRenderer)
                {
                    sprites++;
                }
                else if (r is TextLabel { CommittedText.Length: > 0 })
                {
                    labels++;
                }
            }

            frames++;
        }

        bare.AddRange(floor.Run(session.Atlas, session.Font, session.Screen, seconds / rounds));
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped, {(options.Flag("--day") ? "day" : "night")} match; {warmUp} s warm-up, then {rounds} turns of each loop, {seconds} s of each in all"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match scene: {frames} frames, {(double)falling / frames:F2} untapped balls falling per frame, {(double)sprites / frames:F1} sprites and {(double)labels / frames:F1} labels with text per frame"));
    Report("  all frames", all);
    Report("  frames with two balls falling", twoBalls);
    Console.WriteLine($"bare Raylib loop: {floor.SpriteCount} sprites and {floor.LabelCount} labels (the fullest draw list of the match's two-ball frames), balls moving");
    Report("  frames", bare);
    var game = twoBalls.Count > 0 ? twoBalls : all;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio match (two balls) / bare: p50 {Percentile(game, 0.5) / Percentile(bare, 0.5):F2}x, p99 {Percentile(game, 0.99) / Percentile(bare, 0.99):F2}x"));
}

// The menu open while the data client fetches the award and post pictures, round after round (a background reload
// brings five new pictures each time): how long each frame takes, and the frames in which a picture reached its card
// (its texture uploaded and drawn for the first time).
static void Pictures(Options options)
{
    var rounds = Math.Max(1, (int)options.Number("--rounds", 6));
    using var league = DemoLeague.Start();
    using var session = WindowSession.Open(log => new HttpWebClient(log));
    session.Start(SceneNames.IntroScreen);
    session.Run(3);

    var all = new List<double>();
    var arrivals = new List<double>();
    var work = new List<double>();
    var arrivalWork = new List<double>();
    var holders = new[] { "LRS_Image", "MS_Image", "LWT_Image", "BB_Image", "User_Image" }.Select(path => session.World.Find(path)!.GetComponent<SpriteRenderer>()!).ToArray();
    var shown = new Picture?[holders.Length];
    var uploads = session.Renderer.PictureUploads;
    var handedOver = 0;
    for (var round = 0; round <= rounds; round++)
    {
        Array.Clear(shown);
        for (var i = 0; i < holders.Length; i++)
        {
            shown[i] = holders[i].MainTexture;
        }

        session.World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", 0);
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 3)
        {
            var before = Stopwatch.GetTimestamp();
            session.Frame();
            var ms = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            var arrived = session.Renderer.PictureUploads != uploads;
            uploads = session.Renderer.PictureUploads;
            for (var i = 0; i < holders.Length; i++)
            {
                if (!ReferenceEquals(holders[i].MainTexture, shown[i]))
                {
                    shown[i] = holders[i].MainTexture;
                    handedOver += round > 0 ? 1 : 0;
                }
            }

            // The first round warms the code paths up, as a start-up does; it is not counted.
            if (round > 0)
            {
                all.Add(ms);
                work.Add(session.LastWorkMs);
                if (arrived)
                {
                    arrivals.Add(ms);
                    arrivalWork.Add(session.LastWorkMs);
                }
            }
        }
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped; main menu, {rounds} rounds of five pictures arriving from the demo league on loopback"));
    Report("  all frames, whole frame", all);
    Report("  all frames, work before present", work);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {handedOver} pictures reached their cards"));
    Report("  frames that uploaded a picture, whole frame", arrivals);
    Report("  frames that uploaded a picture, work before present", arrivalWork);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  worst work before present: all frames {work.Max():F2} ms, picture frames {(arrivalWork.Count > 0 ? arrivalWork.Max() : 0):F2} ms"));
}

static void Shot(WindowSession session, Options options)
{
    var scene = options.Text("--scene") ?? SceneNames.InGameScreen;
    MatchPlayer.ConfigureLongMatch(night: !options.Flag("--day"));
    session.Start(scene);
    session.Run(1.5);
    if (options.Flag("--play"))
    {
        session.Tap(MatchNames.BtnResumePath);
        var player = new MatchPlayer(session.World);
        session.Run(options.Number("--after", 5), options.Flag("--tap") ? player.BeforeFrame : null);
    }
    else
    {
        session.Run(options.Number("--after", 1));
    }

    // Brings out what a match shows only now and then (fireworks, the six burst), to look at it in place.
    foreach (var shown in (options.Text("--show") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
    {
        session.World.Find(shown)?.SetActive(true);
    }

    if (options.Text("--tween") is { } tween && tween.Split(':') is [var target, var eventName])
    {
        session.World.Find(target)?.PlayTween(eventName);
    }

    if (options.Text("--show") is not null || options.Text("--tween") is not null)
    {
        session.Run(options.Number("--hold", 0.15));
    }

    session.Screenshot(options.Text("--out") ?? "shot.png");
}

static void Sprites(WindowSession session, Options options)
{
    var names = options.Rest;
    var scale = (float)options.Number("--scale", 2);
    var gap = 16f;
    var width = 0f;
    var height = 0f;
    foreach (var name in names)
    {
        if (session.Atlas.TryGet(name, out var source))
        {
            width += (source.Width * scale) + gap;
            height = MathF.Max(height, source.Height * scale);
        }
        else
        {
            Console.Error.WriteLine($"no sprite '{name}'");
        }
    }

    var target = Raylib.LoadRenderTexture((int)MathF.Max(64f, width + gap), (int)MathF.Max(64f, height + (2 * gap)));
    Raylib.BeginTextureMode(target);
    var dark = options.Flag("--dark");
    for (var y = 0; y < target.Texture.Height; y += 16)
    {
        for (var x = 0; x < target.Texture.Width; x += 16)
        {
            var odd = ((x + y) / 16) % 2 == 0;
            Raylib.DrawRectangle(x, y, 16, 16, dark ? (odd ? new Raylib_cs.Color(20, 26, 48, 255) : new Raylib_cs.Color(30, 38, 64, 255)) : (odd ? new Raylib_cs.Color(200, 200, 200, 255) : new Raylib_cs.Color(150, 150, 150, 255)));
        }
    }

    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    var at = gap;
    foreach (var name in names)
    {
        if (session.Atlas.TryGet(name, out var source))
        {
            Raylib.DrawTexturePro(session.Atlas.Texture, source, new Rectangle(at, gap, source.Width * scale, source.Height * scale), Vector2.Zero, 0f, Raylib_cs.Color.White);
            at += (source.Width * scale) + gap;
        }
    }

    Raylib.EndBlendMode();
    Raylib.EndTextureMode();
    WindowSession.WriteTexture(target.Texture, options.Text("--out") ?? "sprites.png", flip: true);
    Raylib.UnloadRenderTexture(target);
}

static void Clips(Options options)
{
    // The first run pays for JIT compilation, as a start-up does; the later ones show the steady cost.
    for (var run = 1; run <= 3; run++)
    {
        var (clips, ms) = ClipBank.GenerateAll();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run}: {clips.Count} clips in {ms:F0} ms on {Environment.ProcessorCount} cores"));
        if (run == 1 && options.Text("--out") is { } folder)
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, samples) in clips)
            {
                File.WriteAllBytes(Path.Combine(folder, name + ".wav"), Wav.Encode(samples, ClipBank.SampleRate));
                var peak = 0f;
                var sum = 0.0;
                foreach (var x in samples)
                {
                    peak = MathF.Max(peak, MathF.Abs(x));
                    sum += x * x;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {samples.Length / (double)ClipBank.SampleRate:F2} s, peak {peak:F2}, rms {Math.Sqrt(sum / samples.Length):F3}"));
            }
        }
    }
}

static void Report(string what, List<double> ms)
{
    if (ms.Count == 0)
    {
        Console.WriteLine($"{what}: none");
        return;
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {ms.Count}, p50 {Percentile(ms, 0.5):F2} ms, p99 {Percentile(ms, 0.99):F2} ms, mean {ms.Average():F2} ms"));
}

static double Percentile(List<double> samples, double p)
{
    var sorted = samples.ToArray();
    Array.Sort(sorted);
    var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
    return sorted[index];
}

internal sealed class Options
{
    private readonly Dictionary<string, string?> named = new(StringComparer.Ordinal);

    public List<string> Rest { get; } = [];

    public static Options Parse(string[] args)
    {
        var options = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                var value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && IsValued(args[i]) ? args[++i] : null;
                options.named[args[i - (value is null ? 0 : 1)]] = value;
            }
            else
            {
                options.Rest.Add(args[i]);
            }
        }

        return options;
    }

    public bool Flag(string name) => named.ContainsKey(name);

    public string? Text(string name) => named.TryGetValue(name, out var value) ? value : null;

    public double Number(string name, double fallback) =>
        Text(name) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private static bool IsValued(string name) => name is "--game" or "--bare" or "--runs" or "--font" or "--seconds" or "--warm-up" or "--cold-runs" or "--rounds" or "--out" or "--scene" or "--after" or "--scale" or "--show" or "--tween" or "--hold" or "--minutes" or "--warm-up-minutes" or "--every" or "--seed" or "--presses";
}
