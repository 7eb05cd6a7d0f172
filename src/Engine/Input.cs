using System.Numerics;

namespace CreaseRush.Engine;

/// <summary>Keys the game reads. <see cref="Back"/> is the device back key (Escape on the desktop).</summary>
public enum Key
{
    /// <summary>The back key.</summary>
    Back,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>Arrow up.</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,

    /// <summary>Space bar.</summary>
    Space,

    /// <summary>Enter or keypad enter.</summary>
    Enter,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>The P key.</summary>
    P,

    /// <summary>Page Up.</summary>
    PageUp,

    /// <summary>Page Down.</summary>
    PageDown,

    /// <summary>Home.</summary>
    Home,

    /// <summary>End.</summary>
    End,

    /// <summary>A gamepad's confirm button: presses the focused button when one is focused, else does the main action (as Space).</summary>
    Confirm,

    /// <summary>Backspace.</summary>
    Backspace,
}

/// <summary>
/// One queued input event, in virtual screen pixels (origin top left, y down); a wheel turn carries its notches in
/// <paramref name="Amount"/>. <paramref name="Moment"/> is when it happened, in seconds on the host's monotonic clock
/// (the clock of <see cref="World.Frame(float, double)"/>), or NaN when unstamped: then it counts at its frame's time.
/// </summary>
/// <remarks><paramref name="GameTime"/>, when set, is the game time the event counts at outright (a replayed press).</remarks>
/// <remarks><paramref name="Character"/> is the character a <see cref="InputEventKind.Text"/> event typed.</remarks>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key, float Amount = 0f, double Moment = double.NaN, double GameTime = double.NaN, char Character = '\0');

/// <summary>What an <see cref="InputEvent"/> is.</summary>
public enum InputEventKind
{
    /// <summary>Pointer pressed.</summary>
    PointerDown,

    /// <summary>Pointer moved.</summary>
    PointerMove,

    /// <summary>Pointer released.</summary>
    PointerUp,

    /// <summary>Key pressed.</summary>
    KeyDown,

    /// <summary>Key released.</summary>
    KeyUp,

    /// <summary>Mouse wheel turned over the screen.</summary>
    Scroll,

    /// <summary>A character typed (after the keyboard layout and shift), for text entry.</summary>
    Text,
}

/// <summary>
/// Input state for the current frame. Hosts queue events between frames; the world drains the
/// queue at the start of each frame in order, so a press and release within one frame both count.
/// </summary>
public sealed class Input
{
    /// <summary>Characters kept per frame; more typed within one frame are dropped.</summary>
    public const int MaxTypedPerFrame = 32;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly double[] pressedAt = new double[KeyCount];
    private readonly char[] typed = new char[MaxTypedPerFrame];
    private int typedCount;
    private double frameGameTime;
    private List<InputEvent> queue = [];
    private List<InputEvent> draining = [];

    /// <summary>Pointer position in virtual screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer position in world units, through the main camera.</summary>
    public Vector2 PointerWorldPosition { get; internal set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True when the pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True when the pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Where the current or last press began, in virtual screen pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Wheel notches turned this frame: positive away from the user (scroll up), negative toward.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, in order (no control characters; Backspace is <see cref="Key.Backspace"/>).</summary>
    public ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    /// <summary>Game time of the press or release being delivered (its moment's game time); the frame's game time at any other point.</summary>
    public double PressGameTime { get; internal set; }

    /// <summary>Queues a pointer press, unstamped (it counts at its frame's time).</summary>
    public void QueuePointerDown(Vector2 screen) => QueuePointerDown(screen, double.NaN);

    /// <summary>Queues a pointer press made at <paramref name="moment"/> on the host's monotonic clock (NaN: unstamped).</summary>
    public void QueuePointerDown(Vector2 screen, double moment) => queue.Add(new InputEvent(InputEventKind.PointerDown, screen, default, 0f, moment));

    /// <summary>Queues a pointer move, unstamped.</summary>
    public void QueuePointerMove(Vector2 screen) => QueuePointerMove(screen, double.NaN);

    /// <summary>Queues a pointer move made at <paramref name="moment"/> on the host's monotonic clock.</summary>
    public void QueuePointerMove(Vector2 screen, double moment) => queue.Add(new InputEvent(InputEventKind.PointerMove, screen, default, 0f, moment));

    /// <summary>Queues a pointer release, unstamped.</summary>
    public void QueuePointerUp(Vector2 screen) => QueuePointerUp(screen, double.NaN);

    /// <summary>Queues a pointer release made at <paramref name="moment"/> on the host's monotonic clock.</summary>
    public void QueuePointerUp(Vector2 screen, double moment) => queue.Add(new InputEvent(InputEventKind.PointerUp, screen, default, 0f, moment));

    /// <summary>Queues a press and release at <paramref name="screen"/> that count at <paramref name="gameTime"/> outright (a replayed tap, fed during the frame that contains it).</summary>
    public void QueueTapAtGameTime(Vector2 screen, double gameTime)
    {
        queue.Add(new InputEvent(InputEventKind.PointerDown, screen, default, 0f, double.NaN, gameTime));
        queue.Add(new InputEvent(InputEventKind.PointerUp, screen, default, 0f, double.NaN, gameTime));
    }

    /// <summary>Queues a press and release of <paramref name="key"/> that count at <paramref name="gameTime"/> outright.</summary>
    public void QueueKeyTapAtGameTime(Key key, double gameTime)
    {
        queue.Add(new InputEvent(InputEventKind.KeyDown, default, key, 0f, double.NaN, gameTime));
        queue.Add(new InputEvent(InputEventKind.KeyUp, default, key, 0f, double.NaN, gameTime));
    }

    /// <summary>Queues a wheel turn of <paramref name="notches"/> (positive away from the user) with the pointer at <paramref name="screen"/>.</summary>
    public void QueueScroll(Vector2 screen, float notches) => queue.Add(new InputEvent(InputEventKind.Scroll, screen, default, notches));

    /// <summary>Queues a key press or release, unstamped.</summary>
    public void QueueKey(Key key, bool down) => QueueKey(key, down, double.NaN);

    /// <summary>Queues a key press or release made at <paramref name="moment"/> on the host's monotonic clock (NaN: unstamped).</summary>
    public void QueueKey(Key key, bool down, double moment) =>
        queue.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, default, key, 0f, moment));

    /// <summary>Queues a typed character; control characters are ignored.</summary>
    public void QueueText(char character)
    {
        if (!char.IsControl(character))
        {
            queue.Add(new InputEvent(InputEventKind.Text, default, default, Character: character));
        }
    }

    /// <summary>Queues each character of <paramref name="text"/> as typed.</summary>
    public void QueueText(string text)
    {
        foreach (var character in text)
        {
            QueueText(character);
        }
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => held[(int)key];

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(Key key) => pressed[(int)key];

    /// <summary>True when <paramref name="key"/> went up this frame.</summary>
    public bool GetKeyUp(Key key) => released[(int)key];

    /// <summary>
    /// Game time of this frame's first press of <paramref name="key"/>, at the press's own moment when it was stamped;
    /// the frame's game time when it was not, or when the key did not go down this frame.
    /// </summary>
    public double KeyDownGameTime(Key key) => pressed[(int)key] ? pressedAt[(int)key] : frameGameTime;

    internal List<InputEvent> BeginFrame(double gameTime)
    {
        frameGameTime = gameTime;
        PressGameTime = gameTime;
        Array.Clear(pressed);
        Array.Clear(released);
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0f;
        typedCount = 0;
        (queue, draining) = (draining, queue);
        queue.Clear();
        return draining;
    }

    internal void Apply(in InputEvent e, double gameTime)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PressPosition = e.Position;
                PointerHeld = true;
                PointerPressed = true;
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                PointerHeld = false;
                PointerReleased = true;
                break;
            case InputEventKind.Scroll:
                PointerPosition = e.Position;
                ScrollDelta += e.Amount;
                break;
            case InputEventKind.Text:
                if (typedCount < typed.Length)
                {
                    typed[typedCount++] = e.Character;
                }

                break;
            case InputEventKind.KeyDown:
                if (!held[(int)e.Key] && !pressed[(int)e.Key])
                {
                    pressed[(int)e.Key] = true;
                    pressedAt[(int)e.Key] = gameTime;
                }

                held[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                if (held[(int)e.Key])
                {
                    released[(int)e.Key] = true;
                }

                held[(int)e.Key] = false;
                break;
        }
    }
}
