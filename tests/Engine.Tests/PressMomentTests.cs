/*
 * Checks which game time a press is judged at when it carries a stamp of the real moment it
 * happened. The tests run a frame so there is a known start, queue a stamped press as an offset
 * from the host's moment, run the next frame, and compare the time the probe received. Presses
 * without a usable stamp fall back to the frame's own time. The last test also moves the target,
 * so that the hit itself depends on the time chosen.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class PressMomentTests
{
    /// <summary>
    /// Shares are clamped to -1 through 1, so a press can reach back one frame at most and never
    /// past the current frame's end. At time scale 0.5 a press halfway through the frame lands a
    /// quarter of a frame of game time after its start.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 0.25)]
    [InlineData(1f, 0f, 0.0)]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(0.5f, 0.5f, 0.5)]
    [InlineData(0f, 0.5f, 0.0)]
    [InlineData(1f, -0.5f, -0.5)] // shown a frame late: in the frame before
    [InlineData(1f, -1.5f, -1.0)] // further back: the frame before's start
    [InlineData(1f, 1.5f, 1.0)]
    public void A_stamped_press_counts_at_its_share_of_the_frame_by_the_time_scale(float timeScale, float share, double expectedShareOfGameDelta)
    {
        const float frame = 1f / 30f;
        var host = Scene(out var target, out _);
        // Gives a late stamp an earlier frame to fall into, and runs before the time scale changes
        // so that this frame passes at normal speed.
        host.StepFrame(frame);
        host.World.Time.TimeScale = timeScale;
        var before = host.World.Time.Time;

        host.PressAt(Vector2.Zero, share * frame);
        host.StepFrame(frame);

        var expected = before + (expectedShareOfGameDelta * frame * timeScale);
        Assert.Equal(expected, target.LastDown, 6);
        Assert.True(target.LastDown <= host.World.Time.Time);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(-0.5f)]
    public void The_moment_of_a_press_s_game_time_is_its_own(float share)
    {
        const float frame = 1f / 30f;
        var host = Scene(out var target, out _);
        host.StepFrame(frame);
        var moment = host.Moment + (share * frame);
        host.PressAt(Vector2.Zero, share * frame);
        host.StepFrame(frame);
        // Turning the game time back into a moment must undo the first conversion, for a press in
        // this frame and for one in the frame before.
        Assert.Equal(moment, host.World.MomentAt(target.LastDown), 6);
    }

    [Fact]
    public void An_unstamped_press_counts_at_its_frame_s_time()
    {
        var host = Scene(out var target, out _);
        host.Step(3);
        // Press needs no step after it, whereas PressAt only queues and waits for the next frame.
        host.Press(Vector2.Zero);
        Assert.Equal(host.World.Time.Time, target.LastDown);
        Assert.Equal(host.World.Time.Time, host.World.Input.PressGameTime);
    }

    [Fact]
    public void A_frame_without_a_moment_judges_even_stamped_presses_at_its_own_time()
    {
        var host = Scene(out var target, out _);
        host.Step(2);
        host.World.Input.QueuePointerDown(host.World.WorldToScreen(Vector3.Zero), host.Moment + 0.001);
        // Calls the world's frame directly with a length and no moment, which leaves the stamp
        // nothing to be measured against.
        host.World.Frame(1f / 60f);
        Assert.Equal(host.World.Time.Time, target.LastDown);
    }

    [Fact]
    public void A_key_press_carries_the_game_time_of_its_first_press_in_the_frame()
    {
        var host = Scene(out _, out _);
        host.StepFrame(0.02f);
        var before = host.World.Time.Time;
        host.World.Input.QueueKey(Key.Space, true, host.Moment + 0.005);
        host.World.Input.QueueKey(Key.Space, false, host.Moment + 0.006);
        // A second press in the same frame must not replace the first, so the expected time is
        // 0.005 in and not 0.015.
        host.World.Input.QueueKey(Key.Space, true, host.Moment + 0.015);
        host.StepFrame(0.02f);
        Assert.True(host.World.Input.GetKeyDown(Key.Space));
        Assert.Equal(before + 0.005, host.World.Input.KeyDownGameTime(Key.Space), 6);

        host.StepFrame(0.02f);
        Assert.False(host.World.Input.GetKeyDown(Key.Space));
        // With no press in this frame, the query answers with the current game time instead of the
        // old press.
        Assert.Equal(host.World.Time.Time, host.World.Input.KeyDownGameTime(Key.Space));
    }

    [Fact]
    public void What_moves_in_time_is_hit_where_it_stood_at_the_press_and_drawn_at_the_frame_s_time()
    {
        // The mover sweeps right at 10 units a second; at the press it was over the origin, at the frame's end it is not.
        var host = Scene(out var target, out var mover);
        host.StepFrame(0.05f);
        var frameStart = host.World.Time.Time;
        mover.Origin = frameStart + 0.01;
        // Moves the target's centre to x = -0.1 before the press, since it was created on the
        // origin and could otherwise be hit without having been posed for the press.
        host.World.PoseAt(frameStart);

        host.PressAt(Vector2.Zero, 0.01f);
        host.StepFrame(0.05f);

        Assert.Equal(1, target.Downs);
        Assert.Equal(frameStart + 0.01, target.LastDown, 6);
        // At the frame's end the mover is (0.05 - 0.01) × 10 = 0.4 along, its 0.2 wide box clear
        // of the origin, so the hit above needed the earlier pose.
        Assert.Equal(0.4f, mover.Transform.Position.X, 3);
    }

    private static HeadlessHost Scene(out PressProbe target, out Sweeper mover)
    {
        // A lambda cannot capture out parameters, so locals carry the components out; the builder
        // must have run before HostWith returns.
        PressProbe? probe = null;
        Sweeper? sweeper = null;
        var host = TestScenes.HostWith("S", s =>
        {
            s.Create("Main Camera").AddComponent<Camera>();
            var obj = s.Create("Mover");
            obj.AddComponent<BoxCollider>().Size = new Vector2(0.2f, 0.2f);
            probe = obj.AddComponent<PressProbe>();
            sweeper = obj.AddComponent<Sweeper>();
        });
        target = probe!;
        mover = sweeper!;
        return host;
    }

    private sealed class PressProbe : Component, IPointerHandler
    {
        public int Downs { get; private set; }

        /// <summary>
        /// NaN until a press arrives, so a press that missed fails the time checks instead of
        /// passing as time zero.
        /// </summary>
        public double LastDown { get; private set; } = double.NaN;

        public void OnPointerDown(PointerEvent e)
        {
            Downs++;
            LastDown = e.GameTime;
        }

        public void OnPointerUp(PointerEvent e)
        {
        }
    }

    private sealed class Sweeper : Component, IPosedInTime
    {
        public double Origin { get; set; } = double.NaN;

        public void PoseAt(double gameTime)
        {
            // Without an origin the object stays put, which keeps it under the presses at the
            // origin in tests that do not move it.
            if (!double.IsNaN(Origin))
            {
                Transform.LocalPosition = new Vector3((float)((gameTime - Origin) * 10d), 0f, 0f);
            }
        }
    }
}
