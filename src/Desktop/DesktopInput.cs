using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard into the world's input queue: the left button is the
/// pointer, in virtual-screen pixels (presses on the black bars are ignored; a press that began
/// on the screen is always released), the wheel scrolls; Escape is the back key; typed characters are queued as text. F12 is the host's screenshot key,
/// F11 and Alt+Enter its fullscreen keys (an Enter pressed with Alt never reaches the game). A click whose press and
/// release both fell inside one frame, which Raylib's per-frame button state cannot show, is taken from the X server's
/// own button events when they can be read, and queued as a press and a release in one frame; the host's overlays
/// get the same reading (<see cref="Read"/>), so such a click or a back key tapped within a frame reaches them too.
/// Each press and release of the button and the keys is queued with the moment it happened, taken from the X server's
/// event for it where there is one (<see cref="X11InputEvents"/>); Raylib tells no time, so without them the moment is
/// left unknown and the world counts the press at its frame.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    private static readonly int GameKeyCount = Enum.GetValues<Key>().Length;
    private static readonly int[] GameKeyOf = BuildKeyTable();

    private readonly bool[] held = new bool[GameKeyCount];
    private readonly bool[] now = new bool[GameKeyCount];
    private bool pointerDown;
    private bool altEnterHeld;
    private Vector2 lastPointer = new(-1f, -1f);

    // This frame's reading (see Read), used by Feed.
    private readonly int[] keyQueue = new int[32];
    private int keyCount;
    private readonly char[] charQueue = new char[Input.MaxTypedPerFrame];
    private int charCount;
    private Vector2 point;
    private bool inside;
    private bool pressedNow;
    private bool releasedNow;
    private bool quickClick;
    private bool read;
    private X11InputEvents? events;

    // The X server's presses and releases not yet matched to what Raylib reported, and this frame's matches.
    private const double KeptSeconds = 1.0;
    private const double InFlightWaitSeconds = 0.010;
    private const double MissingEventWaitSeconds = 0.030;
    private readonly PressMoments moments = new(GameKeyCount + 1);
    private readonly double[] keyPressMoment = new double[32];
    private double frameMoment = double.NaN;
    private double previousFrameMoment = double.NaN;
    private double pointerDownMoment = double.NaN;
    private double pointerUpMoment = double.NaN;

    /// <summary>The gamepad, read each frame beside the keyboard (its mapping is <see cref="GamepadInput.Buttons"/>); none when null.</summary>
    public GamepadInput? Pad { get; init; }

    /// <summary>F12 was pressed since the last <see cref="Feed"/>.</summary>
    public bool ScreenshotKeyPressed { get; private set; }

    /// <summary>F11 or Alt+Enter was pressed since the last <see cref="Feed"/>.</summary>
    public bool FullscreenKeyPressed { get; private set; }

    /// <summary>Reads quick clicks and the moments of presses from the X server's events from now on (none when null); this input closes them.</summary>
    public void WatchEvents(X11InputEvents? watched)
    {
        events?.Dispose();
        events = watched;
        moments.Clear();
    }

    /// <summary>Closes the watched events.</summary>
    public void Dispose() => WatchEvents(null);

    /// <summary>
    /// Reads this frame's keys, mouse and the X server's clicks, once, and gives the host's overlays their share of it:
    /// the pointer, a press (on the screen) and a release, the back key pressed and released. A quick click or a quick
    /// tap of the back key shows as pressed and released in the same frame. <see cref="Feed"/> then hands the same
    /// frame to the game; it reads the frame itself when this was not called.
    /// </summary>
    /// <remarks><paramref name="moment"/> is the frame's moment on <see cref="MonotonicClock"/> (now when NaN).</remarks>
    public AdvertInputFrame Read(Letterbox box, double moment = double.NaN)
    {
        previousFrameMoment = frameMoment;
        frameMoment = double.IsNaN(moment) ? MonotonicClock.Now : moment;
        keyCount = 0;
        var backQueued = false;
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            backQueued |= pressed == (int)KeyboardKey.Escape;
            if (keyCount < keyQueue.Length)
            {
                keyQueue[keyCount++] = pressed;
            }
        }

        // Typed characters, after the layout and shift; those outside the basic plane are not typed into the game.
        charCount = 0;
        int typed;
        while ((typed = Raylib.GetCharPressed()) != 0)
        {
            if (typed <= char.MaxValue && charCount < charQueue.Length)
            {
                charQueue[charCount++] = (char)typed;
            }
        }

        var window = Raylib.GetMousePosition();
        inside = box.TryToVirtual(window, World.ScreenWidth, World.ScreenHeight, out point);
        pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        releasedNow = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Array.Clear(now);
        var keyReleased = false;
        foreach (var (raylibKey, gameKey) in Keys)
        {
            now[(int)gameKey] |= Raylib.IsKeyDown(raylibKey);
        }

        for (var k = 0; k < GameKeyCount; k++)
        {
            keyReleased |= held[k] && !now[k];
        }

        quickClick = false;
        pointerDownMoment = double.NaN;
        pointerUpMoment = double.NaN;
        if (events is not null)
        {
            TakeEvents();
            if (keyCount > 0 || keyReleased || pressedNow || releasedNow)
            {
                // Raylib may have read an event this reader is still reading: it catches up (at once when nothing is on the way).
                events.AwaitInFlight(InFlightWaitSeconds);
                TakeEvents();

                // The server may hand Raylib's connection its event before this reader's, and a loaded machine may
                // hold the reader up past that wait: every press Raylib shows has an event on the way, so
                // wait a little longer for a press's event still missing before counting the press at the frame.
                var until = MonotonicClock.Now + MissingEventWaitSeconds;
                while (EventMissing() && MonotonicClock.Now < until)
                {
                    events.AwaitInFlight(0.001);
                    Thread.Yield();
                    TakeEvents();
                }
            }

            // A whole click waiting that Raylib showed nothing of; the server reports clicks on every window, and one
            // on a window lying over ours takes the focus away from us.
            var (presses, releases) = moments.Waiting(ButtonSource);
            quickClick = IsQuickClick(pressedNow, releasedNow, Raylib.IsMouseButtonDown(MouseButton.Left), presses, releases) && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
            if (pressedNow || quickClick)
            {
                pointerDownMoment = moments.MatchPress(ButtonSource, frameMoment);
            }

            if (releasedNow || quickClick)
            {
                pointerUpMoment = moments.MatchRelease(ButtonSource, frameMoment);
            }
        }

        for (var i = 0; i < keyCount; i++)
        {
            var game = (uint)keyQueue[i] < (uint)GameKeyOf.Length ? GameKeyOf[keyQueue[i]] : -1;
            keyPressMoment[i] = game >= 0 && events is not null && !held[game] ? moments.MatchPress(SourceOf((Key)game), frameMoment) : double.NaN;
        }

        read = true;
        Pad?.Update(Pad.Poll());
        var backDown = Raylib.IsKeyDown(KeyboardKey.Escape);
        return new AdvertInputFrame(
            point,
            (pressedNow || quickClick) && inside,
            releasedNow || quickClick,
            backQueued || Raylib.IsKeyPressed(KeyboardKey.Escape) || Pad?.WasPressed(Key.Back) == true,
            Raylib.IsKeyReleased(KeyboardKey.Escape) || (backQueued && !backDown) || Pad?.WasReleased(Key.Back) == true);
    }

    /// <summary>Queues the window's input into <paramref name="input"/>; what a host overlay has taken is followed but not queued.</summary>
    public void Feed(Input input, Letterbox box, bool keysBlocked = false, bool pointerBlocked = false)
    {
        if (!read)
        {
            Read(box);
        }

        read = false;

        // Presses come from Raylib's queue, so a tap shorter than a frame still counts (its
        // release is then seen below, in the same frame); releases come from the key state.
        ScreenshotKeyPressed = false;
        FullscreenKeyPressed = false;
        for (var i = 0; i < keyCount; i++)
        {
            var pressed = keyQueue[i];
            ScreenshotKeyPressed |= pressed == (int)KeyboardKey.F12;
            FullscreenKeyPressed |= pressed == (int)KeyboardKey.F11;
            if (pressed is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter
                && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
            {
                FullscreenKeyPressed = true;
                altEnterHeld = true;
                continue;
            }

            var game = (uint)pressed < (uint)GameKeyOf.Length ? GameKeyOf[pressed] : -1;
            if (game >= 0 && !held[game])
            {
                held[game] = true;
                if (!keysBlocked)
                {
                    input.QueueKey((Key)game, true, keyPressMoment[i]);
                }
            }
        }

        if (!keysBlocked)
        {
            for (var i = 0; i < charCount; i++)
            {
                input.QueueText(charQueue[i]);
            }
        }

        // The pad holds keys beside the keyboard; a press of it has no moment of its own and counts at its frame.
        Pad?.Hold(now);

        // The Enter of an Alt+Enter stays the host's until it is let go.
        if (altEnterHeld)
        {
            altEnterHeld = now[(int)Key.Enter];
            now[(int)Key.Enter] = false;
        }

        for (var k = 0; k < GameKeyCount; k++)
        {
            if (now[k] != held[k])
            {
                held[k] = now[k];
                var moment = events is null ? double.NaN : now[k] ? moments.MatchPress(SourceOf((Key)k), frameMoment) : moments.MatchRelease(SourceOf((Key)k), frameMoment);
                if (!keysBlocked)
                {
                    input.QueueKey((Key)k, now[k], moment);
                }
            }
        }

        if (pointerBlocked)
        {
            lastPointer = point;
        }
        else if ((pressedNow || quickClick) && inside)
        {
            input.QueuePointerDown(point, pointerDownMoment);
            pointerDown = true;
            lastPointer = point;
        }
        else if (point != lastPointer && (inside || pointerDown))
        {
            input.QueuePointerMove(point);
            lastPointer = point;
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && inside && !pointerBlocked)
        {
            input.QueueScroll(point, wheel);
        }

        if (pointerDown && (releasedNow || quickClick))
        {
            if (!pointerBlocked)
            {
                input.QueuePointerUp(point, pointerUpMoment);
            }

            pointerDown = false;
        }
    }

    /// <summary>
    /// True when the X server delivered a whole click that Raylib's poll did not show: Raylib saw the button neither
    /// pressed, released nor held this frame, yet presses are waiting, each with its release.
    /// </summary>
    internal static bool IsQuickClick(bool raylibPressed, bool raylibReleased, bool raylibDown, int presses, int releases) =>
        !raylibPressed && !raylibReleased && !raylibDown && presses > 0 && releases >= presses;

    private const int ButtonSource = 0;

    private static int SourceOf(Key key) => 1 + (int)key;

    // A press this frame shows that no server event waits for (a release that misses its event only loses its own
    // moment). Synthetic events sent to the window have none and wait the whole time, which only tools send.
    private bool EventMissing()
    {
        if (pressedNow && !moments.HasPress(ButtonSource))
        {
            return true;
        }

        for (var i = 0; i < keyCount; i++)
        {
            var game = (uint)keyQueue[i] < (uint)GameKeyOf.Length ? GameKeyOf[keyQueue[i]] : -1;
            if (game >= 0 && !held[game] && !moments.HasPress(SourceOf((Key)game)))
            {
                return true;
            }
        }

        return false;
    }

    // Moves what the reader has read into the waiting moments, dropping those too old to be matched still.
    private void TakeEvents()
    {
        while (events!.TryTake(out var e))
        {
            var button = e.Kind is X11InputKind.ButtonPress or X11InputKind.ButtonRelease;
            moments.Add(button ? ButtonSource : SourceOf(e.Key), e.Kind is X11InputKind.ButtonPress or X11InputKind.KeyPress, e.Moment);
        }

        // A press read one frame before Raylib shows it is kept for it; one on another window, unseen by Raylib, goes.
        moments.DropBefore((double.IsNaN(previousFrameMoment) ? frameMoment : previousFrameMoment) - KeptSeconds);
    }

    private static int[] BuildKeyTable()
    {
        // A loop rather than Array.Fill, whose vector code over int would be compiled on the main thread at start.
        var table = new int[512];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = -1;
        }

        foreach (var (raylibKey, gameKey) in Keys)
        {
            table[(int)raylibKey] = (int)gameKey;
        }

        return table;
    }

    /// <summary>Lets go of a held press (the window lost focus mid-press, so no release may come).</summary>
    public void ReleaseHeld(Input input)
    {
        if (pointerDown)
        {
            input.QueuePointerUp(lastPointer);
            pointerDown = false;
        }
    }
}
