/*
 * Drives typed text, keys, the wheel and the pointer through a headless host and checks what
 * objects in the scene receive. Input is queued first and takes effect when a frame runs, so the
 * tests step the host, or use a press, release or tap helper, before asserting. Most pointer tests
 * share one small scene in which a panel with a button lies over a ball, and probes on the targets
 * record the calls that reach them.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Builds a scene whose hits depend on depth: the ball lies at z -2, the panel at -5 and the
    /// button, a child of the panel, at -6, and the lower z takes the pointer first. The panel's
    /// 5.6 by 10 box covers the ball at (0, 1), so showing or hiding the panel decides whether a
    /// tap gets through.
    /// </summary>
    private static HeadlessHost MatchLike(bool panelShown) => TestScenes.HostWith("S", s =>
    {
        s.Create("Main Camera").AddComponent<Camera>();
        var uiCamera = s.Create("UICamera");
        uiCamera.AddComponent<Probe>();
        s.Create("AudioManager").AddComponent<Probe>();

        var ball = s.Create("Ball");
        ball.Transform.LocalPosition = new Vector3(0f, 1f, -2f);
        ball.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        ball.AddComponent<TouchTarget>().Operation = nameof(Probe.Ping);
        ball.AddComponent<Probe>();

        var panel = s.Create("Panel_Over");
        panel.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        panel.AddComponent<BoxCollider>().Size = new Vector2(5.6f, 10f);
        var resume = panel.AddChild("Btn_Resume");
        // Local to the panel, so the button spans x -1 to 1 and y -2.4 to -1.6 in the world; the
        // points pressed in the tests rely on this.
        resume.Transform.LocalPosition = new Vector3(0f, -2f, -1f);
        resume.AddComponent<BoxCollider>().Size = new Vector2(2f, 0.8f);
        var button = resume.AddComponent<Button>();
        button.Target = uiCamera;
        button.Operation = nameof(Probe.TakeInt);
        // A click passes 2 to the probe on UICamera, so a LastInt of 2 means the button fired and
        // 0 means it has not.
        button.Argument = 2;
        panel.SetActive(panelShown);
    });

    [Fact]
    public void Typed_characters_reach_their_frame_in_order_without_control_characters_and_are_gone_the_next()
    {
        var host = TestScenes.HostWith("S", s => s.Create("Main Camera").AddComponent<Camera>());
        var input = host.World.Input;
        // Backspace, tab and carriage return are filtered out while the space stays, leaving four
        // characters.
        input.QueueText("a\bB\t 1\r");
        host.Step();
        Assert.Equal("aB 1", input.TypedText.ToString());

        host.Step();
        Assert.True(input.TypedText.IsEmpty);

        // What one frame cannot hold is dropped, the first characters kept.
        input.QueueText("0123456789" + new string('x', Input.MaxTypedPerFrame));
        host.Step();
        // Ten more characters than fit were queued, so the length stops at the limit and the
        // digits at the front survive.
        Assert.Equal(("0123456789", Input.MaxTypedPerFrame), (input.TypedText[..10].ToString(), input.TypedText.Length));
    }

    [Fact]
    public void Typing_frame_after_frame_allocates_nothing_once_warm()
    {
        var host = TestScenes.HostWith("S", s => s.Create("Main Camera").AddComponent<Camera>());
        var input = host.World.Input;
        void TypeFrame()
        {
            input.QueueText("Asha R.");
            input.QueueKey(Key.Backspace, true);
            input.QueueKey(Key.Backspace, false);
            host.Step();
        }

        // The warm-up lets buffers grow and code get compiled before counting starts; otherwise
        // those one-time costs would show up as allocations.
        for (var i = 0; i < 10; i++)
        {
            TypeFrame();
        }

        // The counter covers the calling thread only, and holds for this check because the frames
        // are stepped on that thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            TypeFrame();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // The backspace is reported as a key and does not edit the typed text, so the last frame
        // still holds all seven characters.
        Assert.Equal("Asha R.", input.TypedText.ToString());
    }

    [Fact]
    public void A_shown_panel_blocks_a_tap_from_the_ball_beneath_it()
    {
        var host = MatchLike(panelShown: true);
        host.Tap("Ball");
        Assert.Equal(0, host.World.Find("Ball")!.GetComponent<Probe>()!.Calls);

        // The same tap is repeated with only the panel gone, which shows that the panel, and not a
        // misplaced tap, stopped the first one.
        host.World.Find("Panel_Over")!.SetActive(false);
        host.Tap("Ball");
        Assert.Equal(1, host.World.Find("Ball")!.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void A_touch_target_fires_in_the_frame_of_the_press()
    {
        var host = MatchLike(panelShown: false);
        // No release follows, so the one call counted must come from the press itself.
        host.Press(new Vector2(0f, 1f));
        Assert.Equal(1, host.World.Find("Ball")!.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void A_button_fires_on_release_over_itself_with_its_argument_and_the_installed_click_sound()
    {
        var host = MatchLike(panelShown: true);
        var controller = host.World.Find("UICamera")!.GetComponent<Probe>()!;
        var clicks = new List<World>();
        host.World.ButtonClickSound = clicks.Add;

        // The press lands on the button and the release at (2, 3) is outside its box, so neither
        // half may fire it or play a click.
        host.Press(new Vector2(0f, -2f));
        Assert.Equal(0, controller.LastInt);
        host.Release(new Vector2(2f, 3f));
        Assert.Equal(0, controller.LastInt);
        Assert.Empty(clicks);

        host.Tap("Panel_Over/Btn_Resume");
        Assert.Equal(2, controller.LastInt);
        Assert.Equal([host.World], clicks);

        // A button flagged silent still works, without the click.
        host.World.Find("Panel_Over/Btn_Resume")!.GetComponent<Button>()!.IsBtnPanel = true;
        // The new argument tells this click apart from the one before, which left 2 in the probe.
        host.World.Find("Panel_Over/Btn_Resume")!.GetComponent<Button>()!.Argument = 3;
        host.Tap("Panel_Over/Btn_Resume");
        Assert.Equal(3, controller.LastInt);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_button_sends_no_sound_of_its_own_when_none_is_installed()
    {
        // The click comes only from what the game installs: an object that happens to take a click message hears nothing.
        var host = MatchLike(panelShown: true);
        // Its method would be reached only by a message sent by name, so a count of zero shows
        // that the button sent none.
        var listener = host.World.Find("AudioManager")!.AddComponent<ClickListener>();

        host.Tap("Panel_Over/Btn_Resume");

        Assert.Equal(2, host.World.Find("UICamera")!.GetComponent<Probe>()!.LastInt);
        Assert.Equal(0, listener.Clicks);
        // The log is searched as well, so that a failed attempt to message the object would not go
        // unnoticed.
        Assert.DoesNotContain(host.World.Log.Lines, line => line.Contains("AudioManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_are_down_for_one_frame_and_held_until_released()
    {
        var host = MatchLike(panelShown: false);
        host.KeyDown(Key.Back);
        host.Step();
        Assert.True(host.World.Input.GetKeyDown(Key.Back));
        // Nothing new is queued here: the down flag lapses after its frame, while the held state
        // lasts until the release is processed.
        host.Step();
        Assert.False(host.World.Input.GetKeyDown(Key.Back));
        Assert.True(host.World.Input.GetKey(Key.Back));
        host.KeyUp(Key.Back);
        host.Step();
        Assert.True(host.World.Input.GetKeyUp(Key.Back));
        Assert.False(host.World.Input.GetKey(Key.Back));
    }

    [Fact]
    public void Wheel_notches_of_a_frame_add_up_and_last_that_frame_only_without_pressing_anything()
    {
        var host = MatchLike(panelShown: true);
        var controller = host.World.Find("UICamera")!.GetComponent<Probe>()!;
        // Maps to (0, -2.5) in the world, over the panel but just below the button's lower edge at
        // -2.4.
        var point = new Vector2(270f, 720f);
        host.World.Input.QueueScroll(point, 1f);
        host.World.Input.QueueScroll(point, -3f);
        host.Step();
        // The two notches sum to 1 - 3 = -2; keeping only the latest would give -3.
        Assert.Equal(-2f, host.World.Input.ScrollDelta);
        Assert.Equal(new Vector2(0f, -2.5f), host.World.Input.PointerWorldPosition);

        host.Step();
        Assert.Equal(0f, host.World.Input.ScrollDelta);
        Assert.Equal(0, controller.LastInt);
    }

    [Fact]
    public void A_cancelled_press_lets_the_button_go_without_a_click_and_its_release_reaches_nothing()
    {
        var host = MatchLike(panelShown: true);
        var controller = host.World.Find("UICamera")!.GetComponent<Probe>()!;
        var button = host.World.Find("Panel_Over/Btn_Resume")!.GetComponent<Button>()!;
        host.Press(new Vector2(0f, -2f));
        Assert.True(button.IsPressed);

        host.World.CancelPointerPress();
        // The button is let go at once, with no frame stepped in between.
        Assert.False(button.IsPressed);
        // Released right over the button, where a press still in force would have clicked.
        host.Release(new Vector2(0f, -2f));

        Assert.Equal(0, controller.LastInt);
        // A fresh tap must work again, so the cancel ends one press and does not disable the
        // button.
        host.Tap("Panel_Over/Btn_Resume");
        Assert.Equal(2, controller.LastInt);
    }

    /// <summary>
    /// The screen is 540 by 960 pixels for a world 10 units high, so 96 pixels make a unit, and y
    /// flips: the top row is 5 and the bottom -5. The point (540, 0) gives x = 270 / 96 = 2.8125.
    /// The way back must return the same pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2.8125f, 5f)]
    [InlineData(270f, 480f, 0f, 0f)]
    [InlineData(540f, 0f, 2.8125f, 5f)]
    [InlineData(0f, 960f, -2.8125f, -5f)]
    public void Screen_points_map_to_the_portrait_world(float sx, float sy, float wx, float wy)
    {
        var host = MatchLike(panelShown: false);
        var world = host.World.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(new Vector2(wx, wy), world);
        Assert.Equal(new Vector2(sx, sy), host.World.WorldToScreen(new Vector3(world, 0f)));
    }

    private sealed class ClickListener : Component
    {
        public int Clicks { get; private set; }

        public void PlayBtnSound() => Clicks++;
    }
}
