namespace CreaseRush.Engine;

/// <summary>An audio backend that plays nothing and records what was played.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly HashSet<AudioSource> looping = [];
    private readonly HashSet<AudioSource> paused = [];

    /// <summary>Every clip started, in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>The gain of each clip started, in the order of <see cref="Played"/>.</summary>
    public List<float> PlayedGains { get; } = [];

    /// <inheritdoc/>
    public AudioMix Mix { get; } = new();

    /// <summary>The gain a playing source has now, as a backend applies it each frame; 0 for one that is not playing.</summary>
    public float GainNow(AudioSource source) => IsPlaying(source) ? Mix.GainOf(source) : 0f;

    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
        Played.Add(source.Clip);
        PlayedGains.Add(Mix.GainOf(source));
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
