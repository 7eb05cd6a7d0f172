/*
 * Steps a headless match world frame by frame and records the time and managed allocation of each
 * step. Run boots the scene, plays unrecorded warm-up frames, then for each measured frame lets
 * the player queue its key, notes the game's counters, times Frame, and compares the counters
 * afterwards to classify the frame. Results go into parallel arrays that share the frame index,
 * and Report filters them through a mask. The player has to act before the world steps, so that
 * its key is already queued for that step.
 */
using System.Diagnostics;
using CreaseRush.Bench.Shared;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Bench;

/// <summary>
/// Headless cost of a match frame: a long innings played from the keyboard (Space on each ball at its last offer, Space on
/// the end-of-over panel), so two balls are usually in flight. Reports nanoseconds and managed bytes per frame, for all
/// frames, for steady frames (two balls falling, nothing else happening) and for clean-up frames, and how many frames
/// a tap takes to show on the scoreboard.
/// </summary>
public static class MatchFrameBench
{
    /// <summary>
    /// 1800 frames that take the same path as the measured ones, so most JIT compilation and
    /// first-time buffer growth happens before recording starts.
    /// </summary>
    private const int WarmUpFrames = 60 * 30;

    public static void Run(string[] args)
    {
        // An argument that does not parse as an integer is passed over silently, and the run takes
        // 60 * 600 = 36,000 frames.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60 * 600;
        MatchPlayer.ConfigureLongMatch(night: false);
        GameConstants.IsSoundEnabled = true;

        var host = new HeadlessHost(seed: 7);
        var world = host.World;
        GameBoot.Install(world);
        GameBoot.Start(world, SceneNames.InGameScreen);
        var game = world.Find(MatchNames.UICamera)!.GetComponent<Game.Match.Game>()!;
        var score = world.Find(MatchNames.TeamScore)!.GetComponent<TextLabel>()!;
        var player = new MatchPlayer(world);
        var drawList = new List<Renderer>(256);

        for (var i = 0; i < WarmUpFrames; i++)
        {
            player.BeforeFrame();
            Frame(world, drawList);
        }

        var nanos = new double[frames];
        var bytes = new long[frames];
        var steady = new bool[frames];
        var cleaning = new bool[frames];
        var taps = 0;
        var lateTaps = 0;
        var inFlightSum = 0L;
        var total = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            var tapping = player.TappedBall;
            var bowledBefore = game.NmbrOfBalls;
            // Overs and balls are folded into one number so that a change shows across the end of
            // an over: over 2, ball 5 gives 17, and over 3, ball 0 gives 18.
            var playedBefore = game.BallCounter + (game.OverCounter * 6);
            var version = score.Version;
            var falling = player.CountFalling();
            var roots = world.Roots.Count;
            var tweens = world.Tweens.Count;

            // The snapshots above are taken first and the allocation counter is read outside the
            // two timestamps, so neither adds to the frame's time.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frame(world, drawList);
            nanos[i] = (Stopwatch.GetTimestamp() - start) * 1e9 / Stopwatch.Frequency;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;

            var played = game.BallCounter + (game.OverCounter * 6) != playedBefore;
            var eventful = tapping || played || game.NmbrOfBalls != bowledBefore || player.PanelShown;
            // Any change in the number of roots counts as clean-up, but for tweens only a drop
            // does; a tween that starts leaves the frame eligible as steady.
            var cleanup = world.Roots.Count != roots || world.Tweens.Count < tweens;
            // The two masks exclude each other, and a frame may be in neither, such as a quiet one
            // with a single ball falling.
            steady[i] = !eventful && !cleanup && falling >= 2;
            cleaning[i] = !eventful && cleanup;
            inFlightSum += falling;
            if (tapping && played)
            {
                taps++;
                if (score.Version == version)
                {
                    lateTaps++;
                }
            }
        }

        total.Stop();
        Console.WriteLine($"match frame: {frames} frames after {WarmUpFrames} warm-up, {taps} taps, {game.OverCounter} overs, {GameConstants.TotalRuns}/{game.NmbrOfWickets}");
        Console.WriteLine($"  untapped balls falling per frame: {(double)inFlightSum / frames:F2} on average");
        Report("all frames", nanos, bytes, null);
        Report("steady frames (2+ balls falling; nothing bowled, played, removed or hidden)", nanos, bytes, steady);
        Report("clean-up frames (a played ball removed, or a tween ending and hiding its object)", nanos, bytes, cleaning);
        Console.WriteLine($"  wall time {total.Elapsed.TotalMilliseconds:F0} ms, gen0 collections {GC.CollectionCount(0)}");
        Console.WriteLine($"  input to score: {taps - lateTaps} of {taps} taps showed the new score in the tap's own frame (0 frames of latency)");
    }

    private static void Frame(World world, List<Renderer> drawList)
    {
        world.Frame(HeadlessHost.FixedDelta);
        world.CollectRenderers(drawList);
    }

    private static void Report(string what, double[] nanos, long[] bytes, bool[]? only)
    {
        var times = new List<double>(nanos.Length);
        long allocated = 0;
        var allocatingFrames = 0;
        for (var i = 0; i < nanos.Length; i++)
        {
            if (only is not null && !only[i])
            {
                continue;
            }

            times.Add(nanos[i]);
            allocated += bytes[i];
            if (bytes[i] > 0)
            {
                allocatingFrames++;
            }
        }

        // Average throws on an empty list and the percentile indexes need an element, so a mask
        // that selects nothing ends here.
        if (times.Count == 0)
        {
            Console.WriteLine($"  {what}: none");
            return;
        }

        var mean = times.Average();
        times.Sort();
        // Truncated indexes stay inside the sorted list: with 200 samples p50 reads index 100 and
        // p99 index 198.
        Console.WriteLine($"  {what}: {times.Count} frames, mean {mean:F0} ns, p50 {times[times.Count / 2]:F0} ns, p99 {times[(int)(times.Count * 0.99)]:F0} ns");
        Console.WriteLine($"    {(double)allocated / times.Count:F1} B/frame allocated, {allocatingFrames} frames allocated anything");
    }
}
