namespace CreaseRush.Engine;

/// <summary>Plays clips by name for sound sources; the desktop host generates the clips.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) <paramref name="source"/>'s clip.</summary>
    void Play(AudioSource source);

    /// <summary>Pauses <paramref name="source"/>.</summary>
    void Pause(AudioSource source);

    /// <summary>Resumes a paused <paramref name="source"/>.</summary>
    void Resume(AudioSource source);

    /// <summary>Stops <paramref name="source"/>.</summary>
    void Stop(AudioSource source);

    /// <summary>True while <paramref name="source"/> is audibly playing.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The player's music and effects levels, applied to every source as it plays and whenever they change.</summary>
    AudioMix Mix { get; }
}

/// <summary>
/// The player's two sound levels, each 0 (silent) to 1: music scales the looping sources (the menu and match tunes),
/// effects every other one. A source's gain is its own volume times its level.
/// </summary>
public sealed class AudioMix
{
    /// <summary>Level of the music, 0 to 1.</summary>
    public float Music { get; set; } = 1f;

    /// <summary>Level of the effects, 0 to 1.</summary>
    public float Effects { get; set; } = 1f;

    /// <summary>The gain <paramref name="source"/> plays at: its volume times the level of its kind, 0 to 1.</summary>
    public float GainOf(AudioSource source) =>
        Math.Clamp(source.Volume, 0f, 1f) * Math.Clamp(source.IsMusic ? Music : Effects, 0f, 1f);
}

/// <summary>A sound source: a clip by name, play, pause, stop and loop.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Name of the clip, such as "Bat".</summary>
    public string Clip { get; set; } = "";

    /// <summary>True for a looping clip (music).</summary>
    public bool Loop { get; set; }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>True for music: a looping source, scaled by the music level; every other source is an effect.</summary>
    public bool IsMusic => Loop;

    /// <summary>Starts playing when the object is created.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying => !IsDestroyed && GameObject.World is not null && World.Audio.IsPlaying(this);

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip.Length > 0 && GameObject.World is not null)
        {
            World.Audio.Play(this);
        }
    }

    /// <summary>Plays the clip unless it is already playing; a paused clip goes on from where it stopped.</summary>
    public void PlayOrResume()
    {
        UnPause();
        if (!IsPlaying)
        {
            Play();
        }
    }

    /// <summary>Pauses the clip.</summary>
    public void Pause() => GameObject.World?.Audio.Pause(this);

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause() => GameObject.World?.Audio.Resume(this);

    /// <summary>Stops the clip.</summary>
    public void Stop() => GameObject.World?.Audio.Stop(this);

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Audio.Stop(this);
}
