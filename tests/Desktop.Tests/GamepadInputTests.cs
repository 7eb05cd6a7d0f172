/*
 * Feeds made-up pad readings to GamepadInput and checks the keys it holds, then what those keys do
 * in a headless game. The first tests call Update directly and look at held, pressed and released
 * keys and at the log. The later ones boot a scene with Game and send readings through PadDriver,
 * which queues key changes on the world's input and steps the host. Game settings and constants
 * are static, so Game resets them before each boot.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Raylib_cs;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The gamepad through the host's mapping: which key each pad event holds, and what that does in the game.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class GamepadInputTests
{
    /// <summary>
    /// Serves as array length and loop bound, with indexes cast to Key, so the Key values must run
    /// from 0 without gaps.
    /// </summary>
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>
    /// A connected pad with no button down and the stick centred. Tests derive their readings from
    /// it, and feeding it unchanged lets go of everything.
    /// </summary>
    private static readonly PadReading Pad = new(true, "Test Pad", 0u, 0f, 0f);

    /// <summary>
    /// Lists held keys in the order of their Key values, so a comparison also catches an extra key.
    /// </summary>
    private static List<Key> HeldBy(GamepadInput pad)
    {
        var keys = new List<Key>();
        for (var k = 0; k < KeyCount; k++)
        {
            if (pad.Held[k])
            {
                keys.Add((Key)k);
            }
        }

        return keys;
    }

    /// <summary>
    /// Left and right on the d-pad or stick give Up and Down, the same as the vertical directions;
    /// only the shoulders give Left and Right.
    /// </summary>
    public static TheoryData<string, Key> Events => new()
    {
        { "south", Key.Confirm },
        { "east", Key.Back },
        { "start", Key.P },
        { "d-pad up", Key.Up },
        { "d-pad left", Key.Up },
        { "d-pad down", Key.Down },
        { "d-pad right", Key.Down },
        { "left shoulder", Key.Left },
        { "right shoulder", Key.Right },
        { "stick up", Key.Up },
        { "stick down", Key.Down },
        { "stick left", Key.Up },
        { "stick right", Key.Down },
    };

    /// <summary>
    /// Turns a row's name into a reading. The names must match those in Events, as an unknown one
    /// throws.
    /// </summary>
    private static PadReading Reading(string padEvent) => padEvent switch
    {
        "south" => Pad.With(GamepadButton.RightFaceDown),
        "east" => Pad.With(GamepadButton.RightFaceRight),
        "start" => Pad.With(GamepadButton.MiddleRight),
        "d-pad up" => Pad.With(GamepadButton.LeftFaceUp),
        "d-pad left" => Pad.With(GamepadButton.LeftFaceLeft),
        "d-pad down" => Pad.With(GamepadButton.LeftFaceDown),
        "d-pad right" => Pad.With(GamepadButton.LeftFaceRight),
        "left shoulder" => Pad.With(GamepadButton.LeftTrigger1),
        "right shoulder" => Pad.With(GamepadButton.RightTrigger1),
        "stick up" => Pad with { StickY = -0.9f },
        "stick down" => Pad with { StickY = 0.9f },
        "stick left" => Pad with { StickX = -0.9f },
        "stick right" => Pad with { StickX = 0.9f },
        _ => throw new ArgumentOutOfRangeException(nameof(padEvent)),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_pad_event_holds_its_key_and_nothing_else(string padEvent, Key key)
    {
        var pad = new GamepadInput(null);
        pad.Update(Reading(padEvent));
        Assert.Equal([key], HeldBy(pad));
        Assert.True(pad.WasPressed(key));
        // The same reading again keeps the key held but is no new press, so WasPressed must be
        // true for one update only.
        pad.Update(Reading(padEvent));
        Assert.False(pad.WasPressed(key));

        pad.Update(Pad);
        Assert.Empty(HeldBy(pad));
        Assert.True(pad.WasReleased(key));
    }

    [Fact]
    public void The_stick_holds_a_direction_past_half_way_and_lets_go_only_well_inside_it()
    {
        var pad = new GamepadInput(null);
        // Traced: 0.45 is too little to take Down, 0.55 takes it, 0.4 and 0.31 keep it, and 0.29
        // lets go. The second 0.45 then holds nothing, though 0.4 did while Down was held, and
        // -0.6 takes Up.
        float[] leans = [0.45f, 0.55f, 0.4f, 0.31f, 0.29f, 0.45f, -0.6f];
        var held = new List<string>();
        foreach (var lean in leans)
        {
            pad.Update(Pad with { StickY = lean });
            held.Add(string.Join("+", HeldBy(pad)));
        }

        Assert.Equal(["", "Down", "Down", "Down", "", "", "Up"], held);
    }

    [Fact]
    public void A_pad_plugged_in_and_out_is_logged_once_each_time_and_lets_go_of_its_keys()
    {
        var log = new Log();
        var pad = new GamepadInput(log);
        // Unplugged, south for two frames, centred, unplugged for two, then another pad for two.
        // Repeated states must add no log line, and neither may the unplugged start.
        PadReading[] frames = [PadReading.None, Pad.With(GamepadButton.RightFaceDown), Pad.With(GamepadButton.RightFaceDown), Pad, PadReading.None, PadReading.None, Pad with { Name = "Other Pad" }, Pad with { Name = "Other Pad" }];
        var enterHeld = new List<bool>();
        foreach (var frame in frames)
        {
            pad.Update(frame);
            enterHeld.Add(pad.Held[(int)Key.Confirm]);
        }

        // Each line is cut to start at "Gamepad", which drops whatever the log puts before it.
        Assert.Equal(["Gamepad connected: Test Pad", "Gamepad disconnected", "Gamepad connected: Other Pad"], log.Lines.Select(l => l[(l.IndexOf("Gamepad", StringComparison.Ordinal))..]));
        Assert.Equal([false, true, true, false, false, false, false, false], enterHeld);
    }

    // The pad's keys reach the world as the desktop input hands them on: a key is queued when it is taken or let go.
    private sealed class PadDriver(HeadlessHost host)
    {
        private readonly GamepadInput pad = new(host.World.Log);
        /// <summary>
        /// The key states as last queued. Feed compares against them so that a key held over
        /// several readings is queued once.
        /// </summary>
        private readonly bool[] last = new bool[KeyCount];

        /// <summary>
        /// Press and release each get a step of their own, so the game sees the key go down in one
        /// frame and up in the next.
        /// </summary>
        public void Press(PadReading reading)
        {
            Feed(reading);
            host.Step();
            Feed(Pad);
            host.Step();
        }

        private void Feed(PadReading reading)
        {
            pad.Update(reading);
            var now = new bool[KeyCount];
            // Copies the pad's held keys into an array that starts all false, so a key that is no
            // longer held shows as a change from last.
            pad.Hold(now);
            for (var k = 0; k < KeyCount; k++)
            {
                if (now[k] != last[k])
                {
                    host.World.Input.QueueKey((Key)k, now[k]);
                    last[k] = now[k];
                }
            }
        }
    }

    private static HeadlessHost Game(string scene)
    {
        // The resets must come before the boot, or the scene would start with values left by an
        // earlier test.
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        var host = new HeadlessHost(seed: 4);
        GameBoot.Install(host.World);
        GameBoot.Start(host.World, scene);
        host.Step(2);
        return host;
    }

    [Fact]
    public void On_the_menu_east_opens_the_exit_prompt_and_the_shoulders_swipe_the_cards()
    {
        var host = Game(SceneNames.IntroScreen);
        var pad = new PadDriver(host);
        // Tweens played while the scene started are skipped later by this count, leaving only
        // those the pad causes.
        var tweens = host.TweensPlayed.Count;

        pad.Press(Pad.With(GamepadButton.RightFaceRight));
        Assert.True(GameConstants.IsExitPopUpShown);
        // East works as a toggle here: the second press closes the prompt, so the shoulders then
        // act on the menu itself.
        pad.Press(Pad.With(GamepadButton.RightFaceRight));
        Assert.False(GameConstants.IsExitPopUpShown);

        pad.Press(Pad.With(GamepadButton.RightTrigger1));
        // A second passes after each shoulder press, which keeps the two swipes apart.
        host.AdvanceReal(1f);
        pad.Press(Pad.With(GamepadButton.LeftTrigger1));
        host.AdvanceReal(1f);
        var moves = host.TweensPlayed.Skip(tweens).Where(t => t.Path.EndsWith(IntroObjects.PanelSwipe, StringComparison.Ordinal)).Select(t => t.EventName);
        Assert.Equal(["MoveRight", "MoveLeft"], moves);
    }

    [Fact]
    public void On_the_menu_the_d_pad_moves_the_focus_and_south_presses_the_focused_button()
    {
        var host = Game(SceneNames.IntroScreen);
        var pad = new PadDriver(host);
        var ring = host.World.Find(FocusRing.ObjectName)!.GetComponent<FocusRing>()!;

        pad.Press(Pad.With(GamepadButton.LeftFaceDown));
        var first = ring.Focused;
        Assert.NotNull(first);
        // The stick pushed right counts as Down, so the focus moves on by one, and d-pad up must
        // bring it back to the same button.
        pad.Press(Pad with { StickX = 1f });
        var second = ring.Focused;
        Assert.NotSame(first, second);
        pad.Press(Pad.With(GamepadButton.LeftFaceUp));
        Assert.Same(first, ring.Focused);

        // Down to the settings button, then south presses it.
        for (var guard = 0; guard < 40 && ring.Focused?.GameObject.Name != "Btn_Settings"; guard++)
        {
            // The loop gives up after 40 presses. If the settings button was never reached, the
            // tween check below fails instead of the test hanging.
            pad.Press(Pad.With(GamepadButton.LeftFaceDown));
        }

        pad.Press(Pad.With(GamepadButton.RightFaceDown));
        Assert.Contains((IntroObjects.PanelSettings, "Show"), host.TweensPlayed.Select(t => (t.Path, t.EventName)));
    }

    [Fact]
    public void In_a_match_south_plays_the_ball_and_start_pauses()
    {
        var host = Game(SceneNames.InGameScreen);
        var pad = new PadDriver(host);

        // South on the status panel starts the over, as Space does.
        pad.Press(Pad.With(GamepadButton.RightFaceDown));
        Ball? live = null;
        // Waits up to 1200 steps, 20 seconds at 60 steps a second, and stops at the first frame
        // with a ball still to be played.
        for (var frame = 0; frame < 60 * 20 && live is null; frame++)
        {
            host.Step();
            live = LiveBall(host.World);
        }

        Assert.NotNull(live);
        pad.Press(Pad.With(GamepadButton.RightFaceDown));
        // The ball found before the press is checked, not a new search, since LiveBall passes over
        // a tapped ball.
        Assert.True(live.IsTapped, "south did not play the live ball");

        pad.Press(Pad.With(GamepadButton.MiddleRight));
        Assert.True(GameConstants.IsGamePaused);
    }

    /// <summary>
    /// Finds a ball that is active, untapped and without runs, looking at one Ball per root object;
    /// null means none is in play yet.
    /// </summary>
    private static Ball? LiveBall(World world)
    {
        foreach (var root in world.Roots)
        {
            if (root.GetComponentInChildren<Ball>() is { IsTapped: false } ball && ball.GameObject.ActiveInHierarchy && ball.CurrRuns == 0)
            {
                return ball;
            }
        }

        return null;
    }
}
