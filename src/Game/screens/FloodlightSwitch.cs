using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Shows the floodlights button's state: a knob reading ON (gold, the lamp lit) for a night match under lights, or
/// OFF (grey, the lamp dim) for a day match. The screen component flips the setting; this follows it.
/// </summary>
public sealed class FloodlightSwitch : Component
{
    /// <summary>The knob at the button's end.</summary>
    public SpriteRenderer Knob = null!;

    /// <summary>ON or OFF on the knob.</summary>
    public TextLabel State = null!;

    /// <summary>The lamp icon.</summary>
    public SpriteRenderer Lamp = null!;

    private int shown = -1;

    /// <inheritdoc/>
    protected override void Update()
    {
        var on = GameConstants.FLoodLights == 1 ? 1 : 0;
        if (on == shown)
        {
            return;
        }

        shown = on;
        State.SetText(on == 1 ? "ON" : "OFF");
        State.Color = on == 1 ? Palette.NightNavy : Color.White;
        State.Outline = on == 1 ? Color.Clear : Palette.Shadow;
        Knob.Color = on == 1 ? Palette.Gold : Palette.Mist.WithAlpha(0.35f);
        Lamp.Color = on == 1 ? Palette.FloodlightYellow : Color.White.WithAlpha(0.55f);
    }
}
