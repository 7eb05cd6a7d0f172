/*
 * Plays chained waits through a headless host and compares when each step ran, and when the engine
 * says it was due, with the running sums of the wait lengths. Start builds a scene holding one
 * Chain, sets it up and starts its routine; Run then steps frames, and the asserts read the lists
 * the routine filled. Chain's settings and Origin must be in place before the routine starts,
 * because the recorded times are measured from Origin.
 */
using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using Xunit;

namespace CreaseRush.Engine.Tests;

/// <summary>Chained waits fall due at the sums of their lengths, within one frame, at any frame length.</summary>
public sealed class ScheduleKeepingTests
{
    /// <summary>
    /// Zero is no frame length here: it makes Start, Run and Frame switch to uneven frames.
    /// </summary>
    public static TheoryData<float> FrameLengths => [1f / 30f, 1f / 50f, 1f / 60f, 0.0166f, 0.021f, 1f / 75f, 1f / 120f, 1f / 144f, 1f / 165f, 1f / 240f, 0f];

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_chain_of_game_waits_resumes_due_at_the_sums_of_their_lengths(float frame)
    {
        var (host, chain) = Start(frame, real: false);
        // The last sum is 3.15 s, so 3.2 s leaves 0.05 s, more than the longest frame tested (1/30
        // s), for the last step to run.
        Run(host, frame, 3.2);

        AssertDue(chain, frame, [0.65, 0.95, 1.25, 1.55, 1.85, 2.15, 3.15], knowsDue: true);
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_chain_of_real_waits_keeps_its_schedule_while_the_game_is_frozen(float frame)
    {
        var (host, chain) = Start(frame, real: true);
        // Frozen game time must not hold these waits back, so a step that went by the game clock
        // would never resume and the count in AssertDue would fail.
        host.World.Time.TimeScale = 0f;
        Run(host, frame, 3.2);

        AssertDue(chain, frame, [0.65, 0.95, 1.25, 1.55, 1.85, 2.15, 3.15], knowsDue: false);
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_routine_started_by_a_late_step_and_a_call_it_schedules_count_from_when_that_step_was_due(float frame)
    {
        var (host, chain) = Start(frame, real: false, spawnAfterFirst: true);
        Run(host, frame, 3.2);

        // The first step is due at 0.65 s, so the child's two 1 s waits fall due at 1.65 and 2.65
        // and the 0.5 s call at 1.15. Counting from the late frame instead would push the due
        // times past the 1e-5 tolerance.
        var child = chain.Child!;
        Assert.Equal(2, child.Due.Count);
        Assert.InRange(child.Due[0] - 1.65, -1e-5, 1e-5);
        Assert.InRange(child.Due[1] - 2.65, -1e-5, 1e-5);
        Assert.InRange(chain.ScheduledAt - 1.15, -1e-5, Frame(frame) + 1e-5);
        Assert.InRange(chain.ScheduledDue - 1.15, -1e-5, 1e-5);
    }

    [Fact]
    public void Waits_shorter_than_a_frame_all_resume_in_the_frame_that_overshoots_them()
    {
        var host = TestScenes.HostWith("S", s => s.Create("C").AddComponent<Chain>());
        var chain = host.World.Find("C")!.GetComponent<Chain>()!;
        chain.StartRoutine(chain.Quick());
        host.StepFrame(0.1f);
        // One 0.1 s frame must carry the routine through five 0.02 s waits. Quick records DueTime
        // without subtracting Origin, so these sums also need a clock that starts at zero;
        // rounding absorbs the float error of 0.02f.
        Assert.Equal([0.02, 0.04, 0.06, 0.08, 0.1], chain.Due.ConvertAll(static d => Math.Round(d, 5)));
    }

    /// <summary>
    /// The latest a step may run after its due time. Uneven frames reach at most 1.4 times 1/60 s,
    /// the top of the range Start draws from, so the two must change together.
    /// </summary>
    private static float Frame(float frame) => frame > 0f ? frame : 1f / 60f * 1.4f;

    private static (HeadlessHost Host, Chain Chain) Start(float frame, bool real, bool spawnAfterFirst = false)
    {
        var host = TestScenes.HostWith("S", s => s.Create("C").AddComponent<Chain>());
        if (frame <= 0f)
        {
            // Uneven frames: 1/60 s, each off by up to 40 % either way, from a seed.
            var random = new Random(20);
            host.FrameLengths = () => (float)(1d / 60d * (0.6d + (0.8d * random.NextDouble())));
        }

        var chain = host.World.Find("C")!.GetComponent<Chain>()!;
        chain.Real = real;
        chain.SpawnAfterFirst = spawnAfterFirst;
        // Origin comes from the real clock but is subtracted from game time too, so both clocks
        // must agree at this point.
        chain.Origin = host.World.Time.RealTime;
        chain.StartRoutine(chain.Run());
        return (host, chain);
    }

    private static void Run(HeadlessHost host, float frame, double seconds)
    {
        // Real time ends the loop because it moves on even at a time scale of zero; game time
        // would never get there in the frozen test.
        var end = host.World.Time.RealTime + seconds;
        while (host.World.Time.RealTime < end)
        {
            if (frame > 0f)
            {
                host.StepFrame(frame);
            }
            else
            {
                host.Step();
            }
        }
    }

    private static void AssertDue(Chain chain, float frame, double[] sums, bool knowsDue)
    {
        // Checked first, so that a missing or extra step fails here and the indexing below stays
        // in range.
        Assert.Equal(sums.Length, chain.Resumed.Count);
        for (var i = 0; i < sums.Length; i++)
        {
            // Each step runs in the first frame that reaches its sum; a game step also knows how late that frame is.
            Assert.InRange(chain.Resumed[i] - sums[i], -1e-5, Frame(frame) + 1e-5);
            if (knowsDue)
            {
                Assert.InRange(chain.Due[i] - sums[i], -1e-5, 1e-5);
            }
        }
    }

    private sealed class Chain : Component
    {
        private static readonly float[] Lengths = [0.65f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 1f];

        public bool Real { get; set; }

        public bool SpawnAfterFirst { get; set; }

        public double Origin { get; set; }

        public List<double> Due { get; } = [];

        public List<double> Resumed { get; } = [];

        public Chain? Child { get; private set; }

        /// <summary>
        /// NaN sorts below all other numbers, so the range check fails if Called never ran.
        /// </summary>
        public double ScheduledAt { get; private set; } = double.NaN;

        public double ScheduledDue { get; private set; } = double.NaN;

        public IEnumerator Run()
        {
            foreach (var length in Lengths)
            {
                yield return Real ? new WaitForRealSeconds(length) : new WaitForSeconds(length);
                var now = Real ? World.Time.RealTime : World.Time.Time;
                Resumed.Add(now - Origin);

                Due.Add(World.Time.DueTime - Origin);
                // Due has just grown, so a count of 1 holds after the first wait only, and one
                // child is made.
                if (SpawnAfterFirst && Due.Count == 1)
                {
                    Child = GameObject.AddComponent<Chain>();
                    // The child shares the parent's Origin, which keeps its due times on the same
                    // scale as the sums in the test.
                    Child.Origin = Origin;
                    Child.StartRoutine(Child.Pair());
                    Invoke(nameof(Called), 0.5f);
                }
            }
        }

        public IEnumerator Pair()
        {
            yield return new WaitForSeconds(1f);
            Due.Add(World.Time.DueTime - Origin);
            yield return new WaitForSeconds(1f);
            Due.Add(World.Time.DueTime - Origin);
        }

        public IEnumerator Quick()
        {
            for (var i = 0; i < 5; i++)
            {
                yield return new WaitForSeconds(0.02f);
                Due.Add(World.Time.DueTime);
            }
        }

        public void Called()
        {
            ScheduledAt = World.Time.Time - Origin;
            ScheduledDue = World.Time.DueTime - Origin;
        }
    }
}
