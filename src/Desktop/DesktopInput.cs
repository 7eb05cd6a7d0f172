using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard into the world's input queue: the left button is the
/// pointer, in virtual-screen pixels (presses on the black bars are ignored; a press that began
/// on the screen is always released), the wheel scrolls; Escape is the back key. F12 is the host's screenshot key,
/// F11 and Alt+Enter its fullscreen keys (an Enter pressed with Alt never reaches the game). A click whose press and
/// release both fell inside one frame, which Raylib's per-frame button state cannot show, is taken from the X server's
/// own button events when they can be read, and queued as a press and a release in one frame; the host's overlays
/// get the same reading (<see cref="Read"/>), so such a click or a back key tapped within a frame reaches them too.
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
    private Vector2 point;
    private bool inside;
    private bool pressedNow;
    private bool releasedNow;
    private bool quickClick;
    private bool read;
    private X11ButtonEvents? buttons;

    /// <summary>The gamepad, read each frame beside the keyboard (its mapping is <see cref="GamepadInput.Buttons"/>); none when null.</summary>
    public GamepadInput? Pad { get; init; }

    /// <summary>F12 was pressed since the last <see cref="Feed"/>.</summary>
    public bool ScreenshotKeyPressed { get; private set; }

    /// <summary>F11 or Alt+Enter was pressed since the last <see cref="Feed"/>.</summary>
    public bool FullscreenKeyPressed { get; private set; }

    /// <summary>Reads quick clicks from the X server's button events from now on (none when null); this input closes them.</summary>
    public void WatchButtons(X11ButtonEvents? events)
    {
        buttons?.Dispose();
        buttons = events;
    }

    /// <summary>Closes the watched button events.</summary>
    public void Dispose() => WatchButtons(null);

    /// <summary>
    /// Reads this frame's keys, mouse and the X server's clicks, once, and gives the host's overlays their share of it:
    /// the pointer, a press (on the screen) and a release, the back key pressed and released. A quick click or a quick
    /// tap of the back key shows as pressed and released in the same frame. <see cref="Feed"/> then hands the same
    /// frame to the game; it reads the frame itself when this was not called.
    /// </summary>
    public AdvertInputFrame Read(Letterbox box)
    {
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

        var window = Raylib.GetMousePosition();
        inside = box.TryToVirtual(window, World.ScreenWidth, World.ScreenHeight, out point);
        pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        releasedNow = Raylib.IsMouseButtonReleased(MouseButton.Left);
        quickClick = false;
        if (buttons is not null)
        {
            buttons.Read(out var presses, out var releases);
            // The server reports clicks on every window; one on a window lying over ours takes the focus away from us.
            quickClick = IsQuickClick(pressedNow, releasedNow, Raylib.IsMouseButtonDown(MouseButton.Left), presses, releases) && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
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
                    input.QueueKey((Key)game, true);
                }
            }
        }

        Array.Clear(now);
        foreach (var (raylibKey, gameKey) in Keys)
        {
            now[(int)gameKey] |= Raylib.IsKeyDown(raylibKey);
        }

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
                if (!keysBlocked)
                {
                    input.QueueKey((Key)k, now[k]);
                }
            }
        }

        if (pointerBlocked)
        {
            lastPointer = point;
        }
        else if ((pressedNow || quickClick) && inside)
        {
            input.QueuePointerDown(point);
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
                input.QueuePointerUp(point);
            }

            pointerDown = false;
        }
    }

    /// <summary>
    /// True when the X server delivered a whole click that Raylib's poll did not show: Raylib saw the button neither
    /// pressed, released nor held this frame, yet presses arrived, each with its release.
    /// </summary>
    internal static bool IsQuickClick(bool raylibPressed, bool raylibReleased, bool raylibDown, int presses, int releases) =>
        !raylibPressed && !raylibReleased && !raylibDown && presses > 0 && releases >= presses;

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
