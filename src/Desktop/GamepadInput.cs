using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>One frame's reading of a gamepad: whether one is plugged in, its name, the buttons held and the left stick.</summary>
internal readonly record struct PadReading(bool Connected, string Name, uint ButtonsDown, float StickX, float StickY)
{
    /// <summary>No pad plugged in.</summary>
    public static readonly PadReading None = new(false, "", 0u, 0f, 0f);

    /// <summary>True while <paramref name="button"/> is held.</summary>
    public bool IsDown(GamepadButton button) => (ButtonsDown & (1u << (int)button)) != 0;

    /// <summary>The same reading with <paramref name="button"/> held too.</summary>
    public PadReading With(GamepadButton button) => this with { ButtonsDown = ButtonsDown | (1u << (int)button) };
}

/// <summary>
/// The gamepad as the game's keys, one reading a frame: the south face button is Confirm (it presses the focused button,
/// and with none focused plays the ball or presses the match panel's main button, as Space does), east is the back key, start is P (pause), the d-pad and the left stick
/// move the keyboard focus (up and left to the previous button, down and right to the next), and the shoulder
/// buttons are Left and Right (they swipe the cards). The first pad plugged in is used; a pad plugged in or out is
/// logged once per change.
/// </summary>
internal sealed class GamepadInput
{
    /// <summary>Each pad button and the key it holds.</summary>
    public static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.Confirm),
        (GamepadButton.RightFaceRight, Key.Back),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceLeft, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceRight, Key.Down),
        (GamepadButton.LeftTrigger1, Key.Left),
        (GamepadButton.RightTrigger1, Key.Right),
    ];

    /// <summary>How far the stick must lean to hold a direction.</summary>
    public const float StickPress = 0.5f;

    /// <summary>How far back it must come to let go of it, so a stick resting near the threshold does not flutter.</summary>
    public const float StickRelease = 0.3f;

    private const int Pads = 4;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Log? log;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] before = new bool[KeyCount];
    private bool connected;
    private string name = "";
    private bool stickUp;
    private bool stickDown;
    private int polledPad = -1;
    private string polledName = "";

    public GamepadInput(Log? log) => this.log = log;

    /// <summary>The keys the pad holds after the last <see cref="Update"/>, by <see cref="Key"/>.</summary>
    public ReadOnlySpan<bool> Held => held;

    /// <summary>Reads the first pad plugged in (none when none is) from the window library.</summary>
    public PadReading Poll()
    {
        for (var pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            // The name is read when a pad comes, not every frame (it would make a string each time).
            if (pad != polledPad)
            {
                polledPad = pad;
                polledName = Raylib.GetGamepadName_(pad) ?? "";
            }

            var buttons = 0u;
            foreach (var (button, _) in Buttons)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                {
                    buttons |= 1u << (int)button;
                }
            }

            return new PadReading(true, polledName, buttons, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }

        polledPad = -1;
        return PadReading.None;
    }

    /// <summary>Takes one frame's reading: the keys it holds, and a log line when a pad came or went.</summary>
    public void Update(in PadReading reading)
    {
        if (reading.Connected != connected || (reading.Connected && reading.Name != name))
        {
            connected = reading.Connected;
            name = reading.Connected ? reading.Name : "";
            log?.Write(reading.Connected ? $"Gamepad connected: {reading.Name}" : "Gamepad disconnected");
        }

        Array.Copy(held, before, held.Length);
        Array.Clear(held);
        if (!reading.Connected)
        {
            stickUp = stickDown = false;
            return;
        }

        foreach (var (button, key) in Buttons)
        {
            held[(int)key] |= reading.IsDown(button);
        }

        // The stick leans toward the previous button (up or left) or the next one (down or right); it lets go only
        // once it comes back well inside the threshold.
        var toward = MathF.Abs(reading.StickY) >= MathF.Abs(reading.StickX) ? reading.StickY : reading.StickX;
        stickUp = stickUp ? toward < -StickRelease : toward <= -StickPress;
        stickDown = stickDown ? toward > StickRelease : toward >= StickPress;
        held[(int)Key.Up] |= stickUp;
        held[(int)Key.Down] |= stickDown;
    }

    /// <summary>True when the last <see cref="Update"/> took <paramref name="key"/> (the host's overlays read the back key so).</summary>
    public bool WasPressed(Key key) => held[(int)key] && !before[(int)key];

    /// <summary>True when the last <see cref="Update"/> let go of <paramref name="key"/>.</summary>
    public bool WasReleased(Key key) => !held[(int)key] && before[(int)key];

    /// <summary>Adds the keys the pad holds to <paramref name="keysDown"/> (by <see cref="Key"/>), beside the keyboard's.</summary>
    public void Hold(bool[] keysDown)
    {
        for (var k = 0; k < held.Length; k++)
        {
            keysDown[k] |= held[k];
        }
    }
}
