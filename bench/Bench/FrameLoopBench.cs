/*
 * Measures the engine's cost per frame without a window. `Run` registers `Build` as a scene, loads
 * it into a `HeadlessHost`, warms up, then times each call of `Frame` and prints the mean,
 * percentiles, allocations and collections. `Frame` advances the world by one fixed step and
 * gathers the renderers into a list reused throughout. The nested components and the tweens set up
 * in `Build` supply the steady work. The allocation counter covers only the calling thread.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;

namespace CreaseRush.Bench;

/// <summary>
/// Headless frame loop with 200 objects, 20 running routines and 10 running tweens: nanoseconds
/// and managed bytes allocated per frame in steady state.
/// </summary>
public static class FrameLoopBench
{
    private const int Objects = 200;
    private const int Routines = 20;
    private const int Tweens = 10;

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60_000;
        var host = new HeadlessHost(seed: 1);
        host.World.RegisterScene("Bench", Build);
        host.World.LoadSceneNow("Bench");
        var drawList = new List<Renderer>(Objects);

        // These untimed frames let code be compiled and buffers reach their working size, so
        // one-off costs stay out of the steady-state figures.
        for (var i = 0; i < 5_000; i++)
        {
            Frame(host, drawList);
        }

        // Allocated before the baseline is read, so the sample array does not count as frame
        // allocation.
        var samples = new long[frames];
        var total = new Stopwatch();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        total.Start();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(host, drawList);
            samples[i] = Stopwatch.GetTimestamp() - start;
        }

        total.Stop();
        // Read before the sorting and printing below, whose allocations would otherwise be
        // included.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(samples);
        // Stopwatch ticks depend on the machine: at a frequency of 10,000,000 one tick is 100 ns.
        double Ns(long ticks) => ticks * 1e9 / Stopwatch.Frequency;
        Console.WriteLine($"frame loop: {Objects} objects, {Routines} routines, {Tweens} tweens, {frames} frames");
        Console.WriteLine($"  mean {total.Elapsed.TotalNanoseconds / frames:F0} ns/frame, p50 {Ns(samples[frames / 2]):F0} ns, p99 {Ns(samples[(int)(frames * 0.99)]):F0} ns");
        Console.WriteLine($"  allocated {allocated} B in total, {(double)allocated / frames:F2} B/frame, gen0 collections {GC.CollectionCount(0) - gcBefore}");
        Console.WriteLine($"  live routines {host.World.Routines.Count}, running tweens {host.World.Tweens.Count}");
    }

    private static void Frame(HeadlessHost host, List<Renderer> drawList)
    {
        host.World.Frame(HeadlessHost.FixedDelta);
        host.World.CollectRenderers(drawList);
    }

    private static void Build(SceneContext scene)
    {
        scene.Create("Main Camera").AddComponent<Camera>();
        var root = scene.Create("Field");
        for (var i = 0; i < Objects; i++)
        {
            var obj = root.AddChild("Obj_" + i);
            // Lays the objects out in rows of 20. Object 47 is column 7 of row 2, so x = 1.75 -
            // 2.5 = -0.75, y = 1.8 - 4.5 = -2.7 and z = 5.
            obj.Transform.LocalPosition = new Vector3((i % 20 * 0.25f) - 2.5f, (i / 20 * 0.9f) - 4.5f, i % 7);
            obj.AddComponent<SpriteRenderer>().Sprite = "Circle";
            obj.AddComponent<Drift>();
            if (i < Routines)
            {
                obj.AddComponent<Ticker>();
            }

            // The tweens go to objects 190 to 199 and the routines to 0 to 19, so no object
            // carries both.
            if (i >= Objects - Tweens)
            {
                var events = obj.AddComponent<TweenEvents>();
                // This name must match the `EventName` defined just below for the tween to be the
                // one named for the start.
                events.PlayOnStart = "Bob";
                events.Define(new TweenDefinition
                {
                    EventName = "Bob",
                    Property = TweenProperty.Scale,
                    From = Vector3.One,
                    To = new Vector3(1.2f, 1.2f, 1f),
                    Duration = 0.5f,
                    Loop = TweenLoop.PingPong,
                });
            }
        }
    }

    private sealed class Drift : Component
    {
        private float phase;

        protected override void Update()
        {
            // Changes the rotation on every update, so the transforms are never idle during the
            // measurement.
            phase += World.Time.DeltaTime;
            Transform.LocalRotation = phase * 10f;
        }
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// One instance serves all tickers, so the endless loop in `Tick` creates no new wait
        /// object.
        /// </summary>
        private static readonly WaitForSeconds Step = new(0.25f);
        private int ticks;

        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            // The routine has no end, which keeps the number of live routines constant over the
            // run.
            while (true)
            {
                yield return Step;
                ticks++;
                yield return null;
            }
        }
    }
}
