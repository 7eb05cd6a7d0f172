using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Keyboard focus and pointer feedback for a scene's buttons: Tab and Shift+Tab (or Down and Up) move a visible
/// focus mark between the buttons a tap could reach now, Enter presses the focused one; the button under the pointer
/// grows a little and a held one shrinks.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Name of the object that carries the ring and its mark.</summary>
    public const string ObjectName = "Sprite_Focus";

    /// <summary>World z of the mark: in front of everything.</summary>
    public const float Depth = -9f;

    private const float HoverScale = 1.05f;
    private const float PressScale = 0.94f;
    private const float Margin = 0.14f;

    private readonly List<Button> candidates = [];
    private SpriteRenderer? mark;
    private Button? focused;
    private Button? hovered;
    private Vector3 hoveredScale;

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => focused;

    /// <summary>Path of the button the focus starts on when the scene starts (its primary action), or null for none.</summary>
    public string? StartOn { get; set; }

    /// <summary>Up and Down move the focus too; a scene whose list scrolls with them turns this off.</summary>
    public bool ArrowKeysMoveFocus { get; set; } = true;

    /// <summary>Adds the ring and its mark to a scene.</summary>
    public static GameObject AddTo(SceneContext scene) =>
        new ImageNode { Name = ObjectName, Z = Depth, Sprite = MenuArt.FocusRing, Off = true, Components = [new FocusRing()] }.AddTo(scene);

    /// <summary>Puts the focus on <paramref name="button"/>; its mark shows once the button can be reached (a panel may still be moving in).</summary>
    public void FocusOn(Button? button) => focused = button;

    /// <summary>
    /// Puts the focus on the first enabled button under <paramref name="panel"/> in reading order (top row first, left
    /// to right), whether or not the panel has moved into view yet; false when it holds none.
    /// </summary>
    public bool FocusFirstIn(GameObject? panel)
    {
        candidates.Clear();
        if (panel is not null)
        {
            CollectEnabled(panel);
        }

        if (candidates.Count == 0)
        {
            return false;
        }

        candidates.Sort(ReadingOrder);
        focused = candidates[0];
        return true;
    }

    /// <summary>Moves the focus to the next (1) or previous (-1) reachable button.</summary>
    public void MoveFocus(int direction)
    {
        Collect();
        if (candidates.Count == 0)
        {
            focused = null;
            return;
        }

        var index = focused is null ? -1 : candidates.IndexOf(focused);
        if (index < 0)
        {
            index = direction > 0 ? 0 : candidates.Count - 1;
        }
        else
        {
            index = (index + direction + candidates.Count) % candidates.Count;
        }

        focused = candidates[index];
    }

    /// <inheritdoc/>
    protected override void Awake() => mark = GameObject.GetComponent<SpriteRenderer>();

    /// <inheritdoc/>
    protected override void Start()
    {
        if (focused is null && StartOn is not null)
        {
            focused = World.Find(StartOn)?.GetComponent<Button>();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = World.Input;
        if ((input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Enter)) && PlayerNameField.HasKeyboard(World))
        {
            // A name being typed keeps its keys.
            PlaceMark();
            UpdatePointerFeedback(input);
            return;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.GetKey(Key.Shift) ? -1 : 1);
        }

        if (ArrowKeysMoveFocus && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)))
        {
            MoveFocus(input.GetKeyDown(Key.Up) ? -1 : 1);
        }

        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Confirm)) && focused is not null && IsReachable(focused))
        {
            focused.Click();
        }

        PlaceMark();
        UpdatePointerFeedback(input);
    }

    private void PlaceMark()
    {
        if (mark is null)
        {
            return;
        }

        if (focused is null || focused.IsDestroyed || !IsReachable(focused))
        {
            mark.Enabled = false;
            return;
        }

        // Square buttons are the round ones (icons, emblems): their mark is a circle.
        var (min, max) = focused.GameObject.GetComponent<BoxCollider>()!.WorldBounds();
        var centre = (min + max) * 0.5f;
        var size = max - min;
        Transform.LocalPosition = new Vector3(centre.X, centre.Y, Depth);
        mark.Sprite = MathF.Abs(size.X - size.Y) < 0.02f ? MenuArt.FocusRingRound : MenuArt.FocusRing;
        mark.Size = size + new Vector2(Margin, Margin);
        mark.Enabled = true;
    }

    private void UpdatePointerFeedback(Input input)
    {
        Button? over = null;
        if (input.PointerPosition != Vector2.Zero)
        {
            var hit = World.HitTest(input.PointerWorldPosition);
            over = hit?.GameObject.GetComponent<Button>();
            if (over is not null && !over.IsActiveAndEnabled)
            {
                over = null;
            }
        }

        if (over != hovered)
        {
            if (hovered is not null && !hovered.IsDestroyed)
            {
                hovered.Transform.LocalScale = hoveredScale;
            }

            hovered = over;
            if (hovered is not null)
            {
                hoveredScale = hovered.Transform.LocalScale;
            }
        }

        if (hovered is not null)
        {
            var factor = hovered.IsPressed ? PressScale : HoverScale;
            hovered.Transform.LocalScale = hoveredScale * new Vector3(factor, factor, 1f);
        }
    }

    private bool IsReachable(Button button)
    {
        if (!button.IsActiveAndEnabled)
        {
            return false;
        }

        var collider = button.GameObject.GetComponent<BoxCollider>();
        if (collider is null || !collider.IsActiveAndEnabled)
        {
            return false;
        }

        // Off the screen (a carousel card out of view) or covered, it cannot be reached.
        var (min, max) = collider.WorldBounds();
        var centre = (min + max) * 0.5f;
        var screen = World.WorldToScreen(new Vector3(centre, 0f));
        return screen.X >= 0f && screen.X <= World.ScreenWidth && screen.Y >= 0f && screen.Y <= World.ScreenHeight
            && World.HitTest(centre) == collider;
    }

    private void Collect()
    {
        candidates.Clear();
        foreach (var root in World.Roots)
        {
            Walk(root);
        }

        candidates.Sort(ReadingOrder);
    }

    private static int ReadingOrder(Button a, Button b)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        var byRow = Row(pb.Y).CompareTo(Row(pa.Y));
        return byRow != 0 ? byRow : pa.X.CompareTo(pb.X);
    }

    private void CollectEnabled(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
        {
            candidates.Add(button);
        }

        foreach (var child in obj.Children)
        {
            CollectEnabled(child);
        }
    }

    // Buttons whose centres lie within a quarter unit of height share a row, read left to right.
    private static int Row(float y) => (int)MathF.Round(y * 4f);

    private void Walk(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var button = obj.GetComponent<Button>();
        if (button is not null && IsReachable(button))
        {
            candidates.Add(button);
        }

        foreach (var child in obj.Children)
        {
            Walk(child);
        }
    }
}
