using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>How a press's moment is found: the X server's clock mapped onto the host's, and server presses matched to the ones Raylib shows.</summary>
public sealed class PressTimingTests
{
    private const double Ms = 0.001;

    // A server whose clock reads whole milliseconds, `behind` seconds behind the host's, wrapping at 2^32 ms.
    private static uint ServerTime(double host, double behind) => unchecked((uint)(long)Math.Floor((host - behind) / Ms));

    // Probes as the reader sends them: a round trip of 0.12 ms, at steps that fall at different points of the millisecond.
    private static XServerClock Probed(double start, double behind, int probes = 24)
    {
        var clock = new XServerClock();
        for (var i = 0; i < probes; i++)
        {
            var sent = start + (i * 1.37 * Ms);
            clock.AddProbe(sent, ServerTime(sent + (0.05 * Ms), behind), sent + (0.12 * Ms));
        }

        return clock;
    }

    [Theory]
    [InlineData(1050.0, 0.0)] // a local server: the same clock
    [InlineData(1050.0, -3.25)] // ahead of ours
    [InlineData(90000.0, 86400.123)] // started long after the host
    [InlineData(4294967.0, 0.0)] // its count wraps 0.296 s later
    public void An_event_read_promptly_is_placed_where_it_was_read_and_one_read_late_within_half_a_millisecond(double start, double behind)
    {
        var clock = Probed(start, behind);
        Assert.True(clock.Uncertainty < 0.15 * Ms, $"the probes leave ±{clock.Uncertainty / Ms:F3} ms");

        // Events across the next ten seconds (past the wrap, in the last case), at many points of the millisecond.
        for (var i = 0; i < 400; i++)
        {
            var happened = start + 0.05 + (i * 0.02537);
            var stamped = ServerTime(happened, behind);
            Assert.Equal(happened + (0.03 * Ms), clock.MomentOf(stamped, happened + (0.03 * Ms)), 1e-9);

            // The reader was held up (the game stopped, the machine busy): the millisecond's middle.
            var late = clock.MomentOf(stamped, happened + 0.2);
            Assert.InRange(late - happened, -0.5 * Ms - clock.Uncertainty - 1e-9, 0.5 * Ms + clock.Uncertainty + 1e-9);
        }
    }

    [Fact]
    public void A_release_read_late_in_the_millisecond_of_a_press_read_promptly_is_not_placed_before_it()
    {
        var clock = Probed(700.0, 0.0);
        var pressed = 701.0009;
        var press = clock.MomentOf(ServerTime(pressed, 0.0), pressed + (0.02 * Ms));
        var release = clock.MomentOf(ServerTime(pressed + (0.05 * Ms), 0.0), pressed + (3 * Ms));
        Assert.True(release >= press, $"the release at {release:F6} s came before its press at {press:F6} s");
    }

    [Fact]
    public void Before_any_probe_an_event_counts_when_it_was_read()
    {
        var clock = new XServerClock();
        Assert.False(clock.IsKnown);
        Assert.Equal(12.5, clock.MomentOf(123456, 12.5));
    }

    [Fact]
    public void A_server_clock_that_jumps_is_measured_again_and_its_events_follow_the_new_reading()
    {
        var clock = Probed(500.0, 0.0);
        Assert.Equal(0, clock.Restarts);

        // The server's clock steps 5 s back (another machine's clock set): the next probe agrees with nothing before it.
        var sent = 510.0;
        clock.AddProbe(sent, ServerTime(sent + (0.05 * Ms), 5.0), sent + (0.12 * Ms));
        Assert.Equal(1, clock.Restarts);
        Assert.InRange(clock.Offset, 5.0 - (1.2 * Ms), 5.0 + (1.2 * Ms));

        var happened = 511.0;
        Assert.InRange(clock.MomentOf(ServerTime(happened, 5.0), happened + 1.0) - happened, -1.7 * Ms, 1.7 * Ms);
    }

    [Fact]
    public void A_press_read_a_frame_before_raylib_shows_it_waits_and_a_press_elsewhere_is_dropped()
    {
        var moments = new PressMoments(2);
        moments.Add(0, press: true, 10.000);
        Assert.Equal(10.000, moments.MatchPress(0, 0.0));
        moments.Add(0, press: false, 10.050);
        Assert.Equal(10.050, moments.MatchRelease(0, 0.0));

        // A click on another window: read, never shown by Raylib, then too old to be matched.
        moments.Add(0, press: true, 11.000);
        moments.Add(0, press: false, 11.040);
        moments.DropBefore(11.5);
        Assert.True(double.IsNaN(moments.MatchPress(0, 0.0)));
        Assert.True(double.IsNaN(moments.MatchRelease(0, 0.0)));

        // Nothing from the server for a press (a synthetic event): its moment stays unknown.
        Assert.True(double.IsNaN(moments.MatchPress(1, 0.0)));
    }

    [Fact]
    public void A_quick_click_takes_its_press_then_the_release_after_it()
    {
        var moments = new PressMoments(1);
        moments.Add(0, press: false, 19.990); // a release left over from before the press
        moments.Add(0, press: true, 20.001);
        moments.Add(0, press: false, 20.004);
        Assert.Equal(20.001, moments.MatchPress(0, 0.0));
        Assert.Equal(20.004, moments.MatchRelease(0, 0.0));
    }

    [Fact]
    public void A_click_read_across_two_frames_is_whole_only_once_its_release_is_in()
    {
        var moments = new PressMoments(1);
        moments.Add(0, press: true, 50.001);
        Assert.Equal((1, 0), moments.Waiting(0));
        moments.Add(0, press: false, 50.003);
        Assert.Equal((1, 1), moments.Waiting(0));
        Assert.Equal(50.001, moments.MatchPress(0, 50.02));
        Assert.Equal(50.003, moments.MatchRelease(0, 50.02));
        Assert.Equal((0, 0), moments.Waiting(0));
    }

    [Fact]
    public void A_click_raylib_showed_before_its_events_were_read_is_not_taken_again_when_they_come()
    {
        var moments = new PressMoments(1);
        Assert.True(double.IsNaN(moments.MatchPress(0, shownBy: 60.020)));
        Assert.True(double.IsNaN(moments.MatchRelease(0, shownBy: 60.037)));

        // The reader was held up: the same click's events arrive a frame later and must not make a second click.
        moments.Add(0, press: true, 60.005);
        moments.Add(0, press: false, 60.030);
        Assert.Equal((0, 0), moments.Waiting(0));

        // The next click is the player's own.
        moments.Add(0, press: true, 60.300);
        moments.Add(0, press: false, 60.350);
        Assert.Equal((1, 1), moments.Waiting(0));
    }

    [Fact]
    public void A_key_held_while_the_server_repeats_it_never_lends_a_repeat_to_the_next_press()
    {
        var moments = new PressMoments(1);
        moments.Add(0, press: true, 30.0);
        Assert.Equal(30.0, moments.MatchPress(0, 0.0));

        // Held: presses the host ignores, then the release and a fresh press before the next frame.
        moments.Add(0, press: true, 30.5);
        moments.Add(0, press: true, 30.53);
        moments.Add(0, press: false, 30.55);
        moments.Add(0, press: true, 30.60);
        Assert.Equal(30.55, moments.MatchRelease(0, 0.0));
        Assert.Equal(30.60, moments.MatchPress(0, 0.0));
    }

    [Fact]
    public void A_fresh_press_is_known_to_have_its_event_in_only_once_that_event_is_read()
    {
        // The host waits for a shown press's event while none is in; a server repeat from before the release is not it.
        var moments = new PressMoments(1);
        Assert.False(moments.HasPress(0));
        moments.Add(0, press: true, 10.0);
        Assert.True(moments.HasPress(0));
        Assert.Equal(10.0, moments.MatchPress(0, 0.0));
        moments.Add(0, press: true, 10.5);
        moments.Add(0, press: false, 10.6);
        Assert.Equal(10.6, moments.MatchRelease(0, 0.0));
        Assert.False(moments.HasPress(0));
        moments.Add(0, press: true, 10.7);
        Assert.True(moments.HasPress(0));
        Assert.Equal(10.7, moments.MatchPress(0, 0.0));
    }

    [Fact]
    public void More_presses_waiting_than_are_kept_leave_the_newest()
    {
        var moments = new PressMoments(1);
        for (var i = 0; i < PressMoments.Capacity + 3; i++)
        {
            moments.Add(0, press: true, 40.0 + i);
        }

        Assert.Equal(43.0, moments.MatchPress(0, 0.0));
    }
}
