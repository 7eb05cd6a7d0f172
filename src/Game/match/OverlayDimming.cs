using CreaseRush.Engine;

namespace CreaseRush.Game.Match;

/// <summary>
/// Darkens the renderers of its object as the dimming layer behind the panels darkens what lies under it, for a
/// control kept in front of that layer so it stays within reach (the mute button): it looks dimmed like its
/// neighbours under the layer, and still takes taps.
/// </summary>
public sealed class OverlayDimming : Component
{
    /// <summary>The dimming layer's sprite.</summary>
    public SpriteRenderer Overlay = null!;

    private readonly List<(Renderer Renderer, Color Color)> lit = [];
    private float applied = -1f;

    /// <inheritdoc/>
    protected override void Start() => Collect(GameObject);

    /// <inheritdoc/>
    protected override void Update()
    {
        var darkness = Overlay.IsActiveAndEnabled ? Math.Clamp(Overlay.Color.A, 0f, 1f) : 0f;
        if (darkness == applied)
        {
            return;
        }

        applied = darkness;
        var keep = 1f - darkness;
        foreach (var (renderer, color) in lit)
        {
            renderer.Color = new Color(color.R * keep, color.G * keep, color.B * keep, color.A);
        }
    }

    private void Collect(GameObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Renderer renderer)
            {
                lit.Add((renderer, renderer.Color));
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child);
        }
    }
}
