using System.Numerics;

namespace CreaseRush.Engine;

/// <summary>
/// A press or release delivered to the frontmost collider's object; <paramref name="GameTime"/> is the game time of the
/// moment it happened (the frame's game time when the host did not stamp it).
/// </summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 WorldPosition, bool IsOverPressedObject, double GameTime = 0d);

/// <summary>
/// A component whose object's place is a function of game time (a falling ball): the world poses it at a press's game
/// time before hit-testing that press, and at the frame's time once the frame's presses are handled.
/// </summary>
public interface IPosedInTime
{
    /// <summary>Puts the object where it is at <paramref name="gameTime"/>, a time within the current frame.</summary>
    void PoseAt(double gameTime);
}

/// <summary>A component that queues input of its own (a replay) at the start of each frame, once its time is known, before the frame's input is read.</summary>
public interface IInputFeeder
{
    /// <summary>Queues this frame's input into <paramref name="input"/>; the world's time is already this frame's.</summary>
    void FeedInput(Input input);
}

/// <summary>A component that reacts when its object is pressed or released.</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on this object.</summary>
    void OnPointerDown(PointerEvent e);

    /// <summary>The pointer that went down on this object came up (over it or not).</summary>
    void OnPointerUp(PointerEvent e);
}

/// <summary>
/// An axis-aligned box collider. Non-trigger colliders take taps (the frontmost, smallest world z,
/// wins, so a shown panel's collider blocks what lies beneath it); trigger colliders are volumes
/// that colliders marked <see cref="ReportsTriggers"/> can enter.
/// </summary>
public sealed class BoxCollider : Component
{
    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Offset of the box centre from the object's position, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>True for a trigger volume, which takes no taps.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>True for a moving collider whose entry into trigger volumes is reported.</summary>
    public bool ReportsTriggers { get; set; }

    internal bool HasPrevious { get; set; }

    internal Vector2 PreviousMin { get; set; }

    internal Vector2 PreviousMax { get; set; }

    internal List<BoxCollider> Inside { get; } = [];

    /// <summary>The box in world coordinates.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        var position = Transform.Position;
        var scale = Transform.Scale;
        var half = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) * 0.5f;
        var centre = new Vector2(position.X + (Offset.X * scale.X), position.Y + (Offset.Y * scale.Y));
        return (centre - half, centre + half);
    }

    /// <summary>True when the world point lies inside the box.</summary>
    public bool Contains(Vector2 point)
    {
        var (min, max) = WorldBounds();
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <inheritdoc/>
    protected override void Awake() => World.RegisterCollider(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.UnregisterCollider(this);
}

/// <summary>
/// A toolkit button: on release over itself it sends <see cref="Operation"/> with
/// <see cref="Argument"/> to <see cref="Target"/>, and plays the world's <see cref="World.ButtonClickSound"/> unless
/// <see cref="IsBtnPanel"/> is set. Needs a collider on its object.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    /// <summary>Name of the operation sent on a press.</summary>
    public string Operation { get; set; } = "";

    /// <summary>Object that receives the operation; its own object when null.</summary>
    public GameObject? Target { get; set; }

    /// <summary>The int sent with the operation.</summary>
    public int Argument { get; set; }

    /// <summary>Set for buttons that make no click sound.</summary>
    public bool IsBtnPanel { get; set; }

    /// <summary>True while the pointer that went down on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Presses the button as a completed click would (keyboard activation uses this too).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (!IsBtnPanel)
        {
            World.ButtonClickSound?.Invoke(World);
        }

        if (Operation.Length == 0)
        {
            World.Log.Write($"Button '{GameObject.Path}' has no operation");
            return;
        }

        (Target ?? GameObject).SendMessage(Operation, Argument);
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEvent e)
    {
        if (IsActiveAndEnabled)
        {
            IsPressed = true;
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEvent e)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && e.IsOverPressedObject)
        {
            Click();
        }
    }
}

/// <summary>A touch target that sends <see cref="Operation"/> to its own object in the frame of the press (a ball's tap).</summary>
public sealed class TouchTarget : Component, IPointerHandler
{
    /// <summary>Name of the operation sent on a press.</summary>
    public string Operation { get; set; } = "";

    /// <inheritdoc/>
    public void OnPointerDown(PointerEvent e)
    {
        if (IsActiveAndEnabled && Operation.Length > 0)
        {
            GameObject.SendMessage(Operation);
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEvent e)
    {
    }
}
