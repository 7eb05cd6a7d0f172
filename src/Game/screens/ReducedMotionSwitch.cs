using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>The settings panel's switch of reduced motion: its caption says the state, a press flips and stores it.</summary>
public sealed class ReducedMotionSwitch : Component
{
    /// <summary>The switch's caption.</summary>
    public TextLabel Caption = null!;

    /// <summary>The button: flips the setting (stored at once) and shows the new state.</summary>
    public void ToggleReducedMotion()
    {
        GameConstants.ReducedMotion = !GameConstants.ReducedMotion;
        Show();
    }

    /// <inheritdoc/>
    protected override void Start() => Show();

    private void Show()
    {
        var on = GameConstants.ReducedMotion;
        Caption.SetText(on ? "REDUCED MOTION: ON" : "REDUCED MOTION: OFF");
        Caption.Color = on ? Palette.Gold : Color.White;
    }
}
