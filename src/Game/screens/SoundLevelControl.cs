using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// A sound level of the settings panel, music or effects: its caption says the level, its two buttons step it by 10
/// between 0 and 100. A change is stored and applied at once, and an effects change plays the bat sound at the new
/// level (the music, playing behind the menu, is heard at its new level as it goes on).
/// </summary>
public sealed class SoundLevelControl : Component
{
    /// <summary>The clip an effects change plays as its sample.</summary>
    public const string SampleClip = "PlayShot";

    /// <summary>True for the music level, false for the effects level.</summary>
    public bool IsMusic;

    /// <summary>The caption that shows the level.</summary>
    public TextLabel Caption = null!;

    /// <summary>The "+" button: one step louder.</summary>
    public void Louder() => Step(1);

    /// <summary>The "-" button: one step quieter.</summary>
    public void Quieter() => Step(-1);

    /// <summary>The level after <paramref name="steps"/> steps from <paramref name="level"/>: a level between steps moves onto the nearest first.</summary>
    public static int Stepped(int level, int steps)
    {
        var step = GameConstants.VolumeStep;
        var onStep = (Math.Clamp(level, 0, GameConstants.MaxVolume) + (step / 2)) / step * step;
        return Math.Clamp(onStep + (steps * step), 0, GameConstants.MaxVolume);
    }

    /// <inheritdoc/>
    protected override void Start() => Show();

    private void Step(int steps)
    {
        var level = IsMusic ? GameConstants.MusicVolume : GameConstants.EffectsVolume;
        var next = Stepped(level, steps);
        if (next != level)
        {
            if (IsMusic)
            {
                GameConstants.MusicVolume = next;
            }
            else
            {
                GameConstants.EffectsVolume = next;
            }

            SoundLevels.Apply(World);
        }

        Show();
        if (!IsMusic)
        {
            World.Find(SceneNames.AudioManager)?.SendMessage("PlayClip", SampleClip);
        }
    }

    private void Show()
    {
        var level = IsMusic ? GameConstants.MusicVolume : GameConstants.EffectsVolume;
        Caption.SetText((IsMusic ? "MUSIC: " : "EFFECTS: ") + level.ToString(CultureInfo.InvariantCulture));
        Caption.Color = level == 0 ? Palette.Mist : Color.White;
    }
}
