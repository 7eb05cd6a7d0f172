using System.Numerics;

namespace CreaseRush.Engine;

/// <summary>Anything the host draws. Drawing goes from the largest world z to the smallest, ties in hierarchy order.</summary>
public abstract class Renderer : Component
{
    /// <summary>Tint, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the renderer should be drawn this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled && Color.A > 0f;

    /// <inheritdoc/>
    protected override void Awake() => World.RegisterRenderer(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.UnregisterRenderer(this);
}

/// <summary>A sprite from the atlas, by name, or a picture set as its main texture.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Atlas sprite name, such as "Team_07".</summary>
    public string Sprite { get; set; } = "";

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>A downloaded picture drawn instead of the atlas sprite when set.</summary>
    public Picture? MainTexture { get; set; }
}

/// <summary>Horizontal alignment of a text label about its position.</summary>
public enum TextAlignment
{
    /// <summary>Text starts at the position.</summary>
    Left,

    /// <summary>Text is centred on the position.</summary>
    Center,

    /// <summary>Text ends at the position.</summary>
    Right,
}

/// <summary>Lays a committed label out once, so rendering never does (the desktop host measures glyphs).</summary>
public interface ITextLayouter
{
    /// <summary>Lays out <paramref name="label"/>'s committed text and stores the result in its layout slot.</summary>
    void Layout(TextLabel label);

    /// <summary><paramref name="label"/> is destroyed: what its layout held may serve other labels.</summary>
    void Forget(TextLabel label)
    {
    }
}

/// <summary>A text label: set <see cref="Text"/>, then <see cref="Commit"/> to show it.</summary>
public sealed class TextLabel : Renderer
{
    /// <summary>The text being edited; not shown until committed.</summary>
    public string Text { get; set; } = "";

    /// <summary>The text shown.</summary>
    public string CommittedText { get; private set; } = "";

    /// <summary>Increases on every commit.</summary>
    public int Version { get; private set; }

    /// <summary>Glyph height in world units.</summary>
    public float FontSize { get; set; } = 0.4f;

    /// <summary>Alignment about the position.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Wrap width in world units; 0 means no wrapping.</summary>
    public float MaxWidth { get; set; }

    /// <summary>
    /// Most lines shown; 0 for any number. Text that needs more first shrinks toward <see cref="MinFontSize"/>, then
    /// ends after its last whole word that fits, with an ellipsis. Words are then never broken between lines.
    /// </summary>
    public int MaxLines { get; set; }

    /// <summary>The smallest glyph height the text may shrink to so it fits <see cref="MaxLines"/>; 0 (or a size not below <see cref="FontSize"/>) keeps the size.</summary>
    public float MinFontSize { get; set; }

    /// <summary>Outline colour; transparent for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>The host's laid-out form of the committed text.</summary>
    public object? LayoutData { get; set; }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.TextLayouter?.Forget(this);
    }

    /// <summary>Shows <see cref="Text"/>: copies it to <see cref="CommittedText"/> and lays it out once.</summary>
    public void Commit()
    {
        CommittedText = Text;
        Version++;
        var world = IsAwake && !IsDestroyed ? GameObject.World : null;
        world?.TextLayouter?.Layout(this);
    }

    /// <summary>Sets the text and commits it.</summary>
    public void SetText(string text)
    {
        Text = text;
        Commit();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        if (CommittedText.Length == 0 && Text.Length > 0)
        {
            CommittedText = Text;
            Version++;
        }

        World.TextLayouter?.Layout(this);
    }
}
