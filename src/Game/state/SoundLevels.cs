using CreaseRush.Engine;

namespace CreaseRush.Game.State;

/// <summary>Hands the player's stored music and effects levels to the sound backend's mix.</summary>
public static class SoundLevels
{
    /// <summary>Sets the mix from the stored levels; they apply to whatever plays from the next frame on.</summary>
    public static void Apply(World world)
    {
        world.Audio.Mix.Music = GameConstants.MusicVolume / (float)GameConstants.MaxVolume;
        world.Audio.Mix.Effects = GameConstants.EffectsVolume / (float)GameConstants.MaxVolume;
    }

    /// <summary>As <see cref="Apply"/>, once at start-up: a stored level outside its range is logged and read as its nearest end.</summary>
    public static void ApplyStored(World world)
    {
        foreach (var line in GameConstants.StoredLevelsOutOfRange())
        {
            world.Log.Write(line);
        }

        Apply(world);
    }
}
