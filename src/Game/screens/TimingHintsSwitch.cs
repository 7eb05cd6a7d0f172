using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>The settings panel's switch of the match's timing hints: its caption says the state, a press flips and stores it.</summary>
public sealed class TimingHintsSwitch : Component
{
    /// <summary>The switch's caption.</summary>
    public TextLabel Caption = null!;

    /// <summary>The button: flips the setting (stored at once) and shows the new state.</summary>
    public void ToggleTimingHints()
    {
        GameConstants.ShowTimingHints = !GameConstants.ShowTimingHints;
        Show();
    }

    /// <inheritdoc/>
    protected override void Start() => Show();

    private void Show()
    {
        var on = GameConstants.ShowTimingHints;
        Caption.SetText(on ? "TIMING HINTS: ON" : "TIMING HINTS: OFF");
        Caption.Color = on ? Palette.Gold : Color.White;
    }
}
