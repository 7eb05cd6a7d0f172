/*
 * Covers work that spans frames: routines started with `StartRoutine` and calls scheduled by name
 * with `Invoke` and `InvokeRepeating`. Each test puts a `Probe` in a one-scene host, moves time
 * with `Step`, `Advance` or `AdvanceReal`, and checks which steps have been recorded. Setting
 * `TimeScale` to zero separates waits on game time from waits on real time.
 */
using System.Collections;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void A_one_second_wait_ends_in_the_frame_whose_game_time_reaches_it()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        probe.StartRoutine(probe.Countdown());
        // The routine runs up to its first yield inside `StartRoutine`, so "begin" is there before
        // any frame.
        Assert.Equal(["begin"], probe.Events);

        // Sixty frames make up the one-second wait: after 59 it still holds, and the next one ends
        // it.
        host.Step(59);
        Assert.Equal(["begin"], probe.Events);
        host.Step();
        Assert.Equal(["begin", "end"], probe.Events);
    }

    [Fact]
    public void A_wait_does_not_move_at_time_scale_zero_and_completes_after_resuming()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        probe.StartRoutine(probe.Countdown());
        host.Step(30);

        host.World.Time.TimeScale = 0f;
        host.AdvanceReal(10f);
        Assert.Equal(["begin"], probe.Events);

        host.World.Time.TimeScale = 1f;
        // The 30 frames before the freeze still count and the ten real seconds do not: 30 + 29 =
        // 59 leaves the wait one frame short.
        host.Step(29);
        Assert.Equal(["begin"], probe.Events);
        host.Step();
        Assert.Equal(["begin", "end"], probe.Events);
    }

    [Fact]
    public void Real_time_waits_and_web_style_instructions_ignore_the_time_scale()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        var gate = new Gate();
        var steps = new List<string>();
        probe.StartRoutine(Body());
        host.World.Time.TimeScale = 0f;

        // Half a real second ends the first wait, after which the routine stands at the closed
        // gate.
        host.AdvanceReal(0.5f);
        Assert.Equal(["real"], steps);
        // The open gate is noticed in the next frame, even though game time stands still.
        gate.Open = true;
        host.Step();
        Assert.Equal(["real", "gate"], steps);

        IEnumerator Body()
        {
            yield return new WaitForRealSeconds(0.5f);
            steps.Add("real");
            yield return gate;
            steps.Add("gate");
        }
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        var steps = new List<string>();
        probe.StartRoutine(Outer());
        host.Advance(1f);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], steps);

        IEnumerator Outer()
        {
            steps.Add("outer");
            // Yielding another enumerator hands control to it, so "outer done" must come after the
            // inner half-second wait as well.
            yield return Inner();
            steps.Add("outer done");
        }

        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return new WaitForSeconds(0.5f);
            steps.Add("inner done");
        }
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_a_failing_one_is_logged()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        var routine = probe.StartRoutine(probe.Countdown());
        // The first part has already run by now, so stopping can only keep "end" from being
        // recorded.
        routine.Stop();
        probe.StartRoutine(Failing());
        host.Advance(2f);

        Assert.Equal(["begin"], probe.Events);
        Assert.True(routine.IsDone);
        Assert.True(host.World.Log.Contains("failed: boom"));

        static IEnumerator Failing()
        {
            // Yielding first makes the exception arise while the host advances, not inside
            // `StartRoutine`; the test reaches its assertions only if the host contains it.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Scheduled_calls_fire_once_by_name_freeze_at_time_scale_zero_and_can_be_cancelled()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        probe.Invoke(nameof(Probe.Ping), 1f);
        probe.Invoke(nameof(Probe.Countdown), 5f);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));

        host.World.Time.TimeScale = 0f;
        host.AdvanceReal(3f);
        Assert.Equal(0, probe.Calls);

        host.World.Time.TimeScale = 1f;
        host.Advance(1f);
        Assert.Equal(1, probe.Calls);
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));

        probe.CancelInvoke(nameof(Probe.Countdown));
        // Only one game second has passed since scheduling, so six more go beyond the 5-second due
        // time; a call left uncancelled would have recorded "begin".
        host.Advance(6f);
        Assert.Empty(probe.Events);
    }

    [Fact]
    public void Repeating_calls_keep_their_rhythm()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        var probe = host.World.Find("A")!.GetComponent<Probe>()!;
        probe.InvokeRepeating(nameof(Probe.Ping), 6f, 6f);
        host.Advance(18f);
        // Calls fall due at 6, 12 and 18 seconds, and the one due exactly at the end counts.
        Assert.Equal(3, probe.Calls);
    }

    private sealed class Gate : IWaitInstruction
    {
        public bool Open { get; set; }

        /// <summary>
        /// Read anew on each check, so setting `Open` from outside is enough to release a waiting
        /// routine.
        /// </summary>
        public bool KeepWaiting => !Open;
    }
}
