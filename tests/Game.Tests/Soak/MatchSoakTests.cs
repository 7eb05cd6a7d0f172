using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Soak;

/// <summary>
/// Many matches in one world, driven by <see cref="SoakPlayer"/>: no component, routine, pointer handler or message
/// fails, every scene comes back with the objects, routines and scheduled calls it had the first time (and no persistent
/// object left tweening), and the
/// managed heap stays where it was after the warm-up. The suite plays a short run; CREASE_SOAK_MATCHES=1000 plays the
/// long one (and CREASE_SOAK_SEED another seed).
/// </summary>
public sealed class MatchSoakTests(ITestOutputHelper output) : ScreenTest
{
    private const int SuiteMatches = 300;

    // The live heap still creeps up by a few per cent over the first few hundred matches before it levels off (seen
    // over 3,000), so the short run in the suite holds the heap to a looser bound: a scene kept alive per match, the
    // usual leak, would break it many times over. The long run holds it to 5 %.
    private const int LongRun = 1000;
    private const double HeapGrowthAllowedLong = 0.05;
    private const double HeapGrowthAllowedShort = 0.15;

    // What the engine writes when something in the game failed or was sent where nothing takes it.
    private static readonly string[] FaultMarks =
    [
        " failed: ", "has no receiver", "sent to missing object", "does not take a", "is not defined on", "completion target", "is not registered",
    ];

    [Fact]
    public void Many_matches_with_random_taps_pauses_and_scene_changes_leave_no_fault_no_leftover_and_a_flat_heap()
    {
        var matches = FromEnvironment("CREASE_SOAK_MATCHES", SuiteMatches);
        var seed = FromEnvironment("CREASE_SOAK_SEED", 13);
        var warmUp = Math.Max(10, matches / 3);
        var warm = false;
        var faults = new List<string>();
        World.Log.Sink = line =>
        {
            if (faults.Count < 20 && Array.Exists(FaultMarks, mark => line.Contains(mark, StringComparison.Ordinal)))
            {
                faults.Add(line);
            }
        };

        var census = Persistent.AddComponent<SceneCensusTaker>();

        // As in the window: nothing here reads the tweens back.
        World.Tweens.KeepsPlayed = false;
        var player = new SoakPlayer(Host, seed);
        player.Begin();
        var heaps = new List<long>();
        var every = Math.Max(1, matches / 100);
        for (var i = 1; i <= matches; i++)
        {
            player.PlayOne();
            ForgetWhatTheRecordersHeard();
            // Warm once the log keeps as many lines as it ever will: until then it grows by design.
            if (!warm && i >= warmUp && World.Log.Lines.Count == Log.KeptLines)
            {
                warm = true;
                warmUp = i;
            }

            if (warm && (i % every == 0 || i == matches))
            {
                heaps.Add(SettledHeap());
            }
        }

        Assert.True(heaps.Count >= 8, $"only {heaps.Count} heap samples after the warm-up of {warmUp} matches");

        // The heap after a match moves a little with where the player went last and what the runtime's pools hold at
        // that moment: a leak shows as the middle of the later samples standing above the middle of the earlier ones.
        var half = heaps.Count / 2;
        var early = Median(heaps.Take(half));
        var late = Median(heaps.Skip(heaps.Count - half));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}: {player.Matches} matches ({player.Finished} to their result), {player.SceneChanges} scene loads, {player.Taps} taps, {player.MatchPauses} pause keys, {player.ApplicationPauses} application pauses"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"live managed heap after a warm-up of {warmUp} matches, {heaps.Count} samples: median of the first half {early / 1024.0:F0} KiB, of the second {late / 1024.0:F0} KiB ({(late - early) * 100.0 / early:+0.0;-0.0} %), lowest {heaps.Min() / 1024.0:F0}, highest {heaps.Max() / 1024.0:F0} KiB"));
        output.WriteLine("  samples (KiB): " + string.Join(' ', heaps.Select(static h => (h / 1024).ToString(CultureInfo.InvariantCulture))));
        foreach (var (scene, baseline) in census.Baselines)
        {
            output.WriteLine($"  {scene}: {baseline}");
        }

        Assert.True(player.Matches >= matches, $"{player.Matches} matches begun");
        Assert.True(faults.Count == 0, "faults:\n" + string.Join('\n', faults));
        Assert.True(census.Leftovers.Count == 0, "scenes not as they were the first time:\n" + string.Join('\n', census.Leftovers));
        Assert.True(player.ApplicationPauses > 0 && player.MatchPauses > 0 && player.Finished > 0, "the run never paused, or never finished a match");
        var allowed = matches >= LongRun ? HeapGrowthAllowedLong : HeapGrowthAllowedShort;
        Assert.True(late <= early * (1 + allowed), $"the managed heap grew from {early} to {late} bytes (medians) after the warm-up, more than {allowed:P0}");
    }

    private static long Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    // The bytes of live objects after a full compacting collection: what the collector found in use, less the gaps it
    // left (the total it reports moves in steps of its own allocation regions, however little is alive).
    private static long SettledHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        long live = 0;
        foreach (var generation in info.GenerationInfo)
        {
            live += generation.SizeAfterBytes - generation.FragmentationAfterBytes;
        }

        return live;
    }

    // The recording services keep everything they were given, for tests to read back; a long run would measure them.
    private void ForgetWhatTheRecordersHeard()
    {
        Messages.Received.Clear();
        Host.Audio.Played.Clear();
        var platform = Host.Platform;
        platform.UrlOpener.Opened.Clear();
        platform.ShareSheet.Shared.Clear();
        platform.Analytics.Events.Clear();
        platform.Analytics.UserProperties.Clear();
        platform.Analytics.Topics.Clear();
        platform.GameServices.Scores.Clear();
        platform.GameServices.Achievements.Clear();
        platform.Adverts.Shown.Clear();
        platform.Adverts.Hidden.Clear();
        platform.Adverts.Loads.Clear();
        platform.PlacementAdverts.Shown.Clear();
    }

    /// <summary>
    /// What a scene holds once it has run a frame (the leaving scene's routines and calls are let go in the frame after a
    /// load), and how many persistent objects are tweening. The scene's own tweens are left out: a pop-up that opens on
    /// arrival (the contest's tutorial, a notice) depends on the state the scene was reached in.
    /// </summary>
    private readonly record struct SceneCensus(int Objects, int Components, int Routines, int ScheduledCalls, int PersistentTweening)
    {
        public static SceneCensus Take(World world)
        {
            var objects = 0;
            var components = 0;
            var tweening = 0;
            foreach (var root in world.Roots)
            {
                Count(world, root, root.IsPersistent, ref objects, ref components, ref tweening);
            }

            return new SceneCensus(objects, components, world.Routines.Count, world.Scheduler.Count, tweening);
        }

        public override string ToString() =>
            $"{Objects} objects, {Components} components, {Routines} routines, {ScheduledCalls} scheduled calls, {PersistentTweening} persistent objects tweening";

        private static void Count(World world, GameObject obj, bool persistent, ref int objects, ref int components, ref int tweening)
        {
            objects++;
            components += obj.Components.Count;
            tweening += persistent && world.Tweens.IsTweening(obj) ? 1 : 0;
            foreach (var child in obj.Children)
            {
                Count(world, child, persistent, ref objects, ref components, ref tweening);
            }
        }
    }

    /// <summary>On the persistent object: takes each scene's census two frames after it loads and compares it with the scene's first.</summary>
    private sealed class SceneCensusTaker : Component
    {
        private long loadedAt = -1;

        public Dictionary<string, SceneCensus> Baselines { get; } = new(StringComparer.Ordinal);

        public List<string> Leftovers { get; } = [];

        protected override void Awake() => World.SceneLoaded += _ => loadedAt = World.Time.FrameCount;

        protected override void Update()
        {
            if (loadedAt < 0 || World.Time.FrameCount - loadedAt < 2)
            {
                return;
            }

            loadedAt = -1;
            var scene = World.CurrentSceneName;
            var census = SceneCensus.Take(World);
            if (!Baselines.TryAdd(scene, census) && census != Baselines[scene] && Leftovers.Count < 20)
            {
                Leftovers.Add($"{scene}: {census}, the first time {Baselines[scene]}");
            }
        }
    }
}
