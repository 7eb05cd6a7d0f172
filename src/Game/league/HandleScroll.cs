using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.League;

/// <summary>
/// Scrolls a list whose content moves up by <see cref="Step"/> per entry: the mouse wheel, a drag (which lets go of the
/// button it began on), Up and Down, Page Up and Page Down, Home and End, and the keyboard focus, which the list
/// follows so the focused entry and its neighbour stay in view. Motion eases on real time; a position set from outside
/// (the live fixture) is taken as it stands. Entries well out of view are switched off, so they cost no drawing.
/// </summary>
public sealed class HandleScroll : Component
{
    /// <summary>Entries moved by one wheel notch.</summary>
    public const float WheelEntries = 1.5f;

    /// <summary>Pointer travel, in world units, after which a press becomes a drag.</summary>
    public const float DragThreshold = 0.1f;

    private const float Sharpness = 16f;
    private const float FlingSeconds = 0.18f;

    /// <summary>The content moved; its local y is the scroll position.</summary>
    public GameObject? Content;

    /// <summary>Distance between two entries in the content's units.</summary>
    public float Step = 1f;

    /// <summary>The furthest scroll position.</summary>
    public float Max;

    /// <summary>World y of the top of the view.</summary>
    public float ViewTop = 5f;

    /// <summary>World y of the bottom of the view.</summary>
    public float ViewBottom = -5f;

    /// <summary>While this object is shown (a pop-up), the list keeps still; the scene's notice pop-up when not set.</summary>
    public GameObject? Blocker;

    /// <summary>The scroll bar's thumb, moved and sized to show where the view is.</summary>
    public GameObject? Thumb;

    /// <summary>World y of the top of the scroll bar's track.</summary>
    public float TrackTop;

    /// <summary>Height of the scroll bar's track.</summary>
    public float TrackHeight;

    private float target;
    private float written = float.NaN;
    private bool tracking;
    private bool dragging;
    private float pressY;
    private float pressScroll;
    private float velocity;
    private Button? followed;
    private FocusRing? ring;

    /// <summary>The position the list is easing to.</summary>
    public float Target => target;

    /// <summary>Entries that fit in the view whole.</summary>
    public int VisibleEntries => Math.Max(1, (int)MathF.Floor((ViewTop - ViewBottom) / EntryHeight));

    private float EntryHeight => Step * Transform.Scale.Y;

    /// <summary>Sets where the list eases to, kept within its ends.</summary>
    public void ScrollTo(float position) => target = Math.Clamp(position, 0f, Max);

    /// <summary>Moves the list by <paramref name="entries"/> entries (negative: toward the top).</summary>
    public void ScrollBy(float entries) => ScrollTo(target + (entries * Step));

    /// <inheritdoc/>
    protected override void Start()
    {
        ring = World.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>();
        Blocker ??= World.Find(SceneNames.PanelNIC);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.Transform.LocalPosition.Y;
        if (current != written)
        {
            target = current;
        }

        if (Blocker is null || !Blocker.ActiveInHierarchy)
        {
            ReadInput(current);
        }

        FollowFocus();
        var next = dragging ? target : Ease(current, World.Time.UnscaledDeltaTime);
        var at = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(at.X, next, at.Z);
        written = next;
        PlaceThumb(next);
        ShowOnlyNear(next);
    }

    private void ReadInput(float current)
    {
        var input = World.Input;
        if (input.ScrollDelta != 0f)
        {
            ScrollBy(-input.ScrollDelta * WheelEntries);
        }

        var page = VisibleEntries - 1;
        if (input.GetKeyDown(Key.Down))
        {
            ScrollBy(1f);
        }

        if (input.GetKeyDown(Key.Up))
        {
            ScrollBy(-1f);
        }

        if (input.GetKeyDown(Key.PageDown))
        {
            ScrollBy(page);
        }

        if (input.GetKeyDown(Key.PageUp))
        {
            ScrollBy(-page);
        }

        if (input.GetKeyDown(Key.Home))
        {
            ScrollTo(0f);
        }

        if (input.GetKeyDown(Key.End))
        {
            ScrollTo(Max);
        }

        Drag(input, current);
    }

    private void Drag(Input input, float current)
    {
        var pointer = input.PointerWorldPosition;
        if (input.PointerPressed && pointer.Y <= ViewTop && pointer.Y >= ViewBottom)
        {
            tracking = true;
            dragging = false;
            pressY = pointer.Y;
            pressScroll = current;
            velocity = 0f;
        }

        if (!tracking)
        {
            return;
        }

        if (input.PointerHeld)
        {
            var travel = pointer.Y - pressY;
            if (!dragging && MathF.Abs(travel) > DragThreshold)
            {
                dragging = true;
                World.CancelPointerPress();
            }

            if (dragging)
            {
                var dt = World.Time.UnscaledDeltaTime;
                var position = Math.Clamp(pressScroll + (travel / Transform.Scale.Y), 0f, Max);
                if (dt > 0f)
                {
                    velocity = (velocity * 0.6f) + ((position - target) / dt * 0.4f);
                }

                target = position;
            }

            return;
        }

        tracking = false;
        if (dragging)
        {
            dragging = false;
            ScrollTo(target + (velocity * FlingSeconds));
        }
    }

    // The focused button inside the list is kept in view with one entry either side of it.
    private void FollowFocus()
    {
        var focused = ring?.Focused;
        if (focused == followed)
        {
            return;
        }

        followed = focused;
        if (focused is null || IndexOf(focused.GameObject) is not { } index)
        {
            return;
        }

        var entryTop = Transform.Position.Y + (EntryHeight / 2f);
        var topSlack = (ViewTop - entryTop) / Transform.Scale.Y;
        var bottomSlack = (ViewBottom - Transform.Position.Y + (EntryHeight / 2f)) / Transform.Scale.Y;
        var highest = ((index - 1) * Step) + topSlack;
        var lowest = ((index + 1) * Step) + bottomSlack;
        if (target > highest)
        {
            ScrollTo(highest);
        }
        else if (target < lowest)
        {
            ScrollTo(lowest);
        }
    }

    // Entries sit at their index times the step below the content's origin; those more than one entry beyond the view are off.
    private void ShowOnlyNear(float position)
    {
        var origin = Transform.Position.Y;
        var scale = Transform.Scale.Y;
        var first = (int)MathF.Floor(position / Step) - 1 - (int)MathF.Ceiling((ViewTop - origin) / EntryHeight);
        var last = (int)MathF.Ceiling(position / Step) + 1 + (int)MathF.Ceiling((origin - ViewBottom) / (Step * scale));
        var entries = Content!.Children;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var index = (int)MathF.Round(-entry.Transform.LocalPosition.Y / Step);
            var near = index >= first && index <= last;
            if (entry.ActiveSelf != near)
            {
                entry.SetActive(near);
            }
        }
    }

    private int? IndexOf(GameObject obj)
    {
        for (var node = obj; node.Parent is { } parent; node = parent)
        {
            if (parent == Content)
            {
                return (int)MathF.Round(-node.Transform.LocalPosition.Y / Step);
            }
        }

        return null;
    }

    private float Ease(float current, float dt)
    {
        var gap = target - current;
        if (MathF.Abs(gap) < 0.0005f)
        {
            return target;
        }

        return current + (gap * (1f - MathF.Exp(-Sharpness * dt)));
    }

    private void PlaceThumb(float position)
    {
        if (Thumb is null || Max <= 0f)
        {
            return;
        }

        var shown = Math.Clamp((ViewTop - ViewBottom) / ((Max * Transform.Scale.Y) + (ViewTop - ViewBottom)), 0.08f, 1f);
        var length = TrackHeight * shown;
        var along = Math.Clamp(position / Max, 0f, 1f);
        var y = TrackTop - (length / 2f) - (along * (TrackHeight - length));
        var at = Thumb.Transform.LocalPosition;
        Thumb.Transform.LocalPosition = new Vector3(at.X, y, at.Z);
        if (Thumb.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Size = new Vector2(sprite.Size.X, length);
        }
    }
}
