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

/// <summary>An audio backend that plays nothing and records what was played.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly HashSet<AudioSource> looping = [];
    private readonly HashSet<AudioSource> paused = [];

    /// <summary>Every clip started, in order.</summary>
    public List<string> Played { get; } = [];

    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
        Played.Add(source.Clip);
        paused.Remove(source);
        if (source.Loop)
        {
            looping.Add(source);
        }
    }

    /// <inheritdoc/>
    public void Pause(AudioSource source)
    {
        if (looping.Contains(source))
        {
            paused.Add(source);
        }
    }

    /// <inheritdoc/>
    public void Resume(AudioSource source) => paused.Remove(source);

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        looping.Remove(source);
        paused.Remove(source);
    }

    /// <inheritdoc/>
    public bool IsPlaying(AudioSource source) => looping.Contains(source) && !paused.Contains(source);
}
