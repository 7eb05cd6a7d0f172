using System.Diagnostics;

namespace CreaseRush.Desktop.Audio;

/// <summary>
/// A clip made by code: its name, the samples (mono, at <see cref="ClipBank.SampleRate"/>), whether it is a seamless
/// loop, and how many dB the music dips while it starts (so it stands clear).
/// </summary>
internal sealed record ClipRecipe(string Name, Func<float[]> Generate, bool Loop = false, float DuckDb = 0f);

/// <summary>Every clip the game can play, generated at start-up. To add a sound, add a recipe here.</summary>
internal static class ClipBank
{
    public const int SampleRate = 44100;

    public static IReadOnlyList<ClipRecipe> Recipes { get; } =
    [
        new("Button", ButtonClick),
        new("Bat", () => SoundEffects.Bat(SampleRate), DuckDb: 14f),
        new("PopUpTone", () => SoundEffects.PopUpTone(SampleRate)),
        new("PowerUp", () => SoundEffects.PowerUp(SampleRate)),
        new("Boo", () => SoundEffects.Boo(SampleRate)),
        new("Applause", () => SoundEffects.Applause(SampleRate)),
        new("Fireworks", () => SoundEffects.Fireworks(SampleRate)),
        new("CountTick", () => SoundEffects.CountTick(SampleRate)),
        new("CountGo", () => SoundEffects.CountGo(SampleRate)),
        new("Music_Menu", () => Tunes.Menu(SampleRate), Loop: true),
        new("Music_Match", () => Tunes.Match(SampleRate), Loop: true),
    ];

    /// <summary>How many dB the music dips under the clip <paramref name="name"/>.</summary>
    public static float DuckDbOf(string name)
    {
        foreach (var recipe in Recipes)
        {
            if (recipe.Name == name)
            {
                return recipe.DuckDb;
            }
        }

        return 0f;
    }

    /// <summary>Generates every clip, the longest first, spread over the thread pool; returns them with the wall time taken.</summary>
    public static (Dictionary<string, float[]> Clips, double Milliseconds) GenerateAll()
    {
        var started = Stopwatch.GetTimestamp();
        var results = new float[Recipes.Count][];
        Parallel.For(0, Recipes.Count, i => results[i] = Recipes[Recipes.Count - 1 - i].Generate());
        var clips = new Dictionary<string, float[]>(StringComparer.Ordinal);
        for (var i = 0; i < Recipes.Count; i++)
        {
            clips[Recipes[Recipes.Count - 1 - i].Name] = results[i];
        }

        return (clips, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    // A short, soft click: a muted tick of filtered noise over a quick falling blip.
    private static float[] ButtonClick() =>
        new Synth(SampleRate, 0.07f, seed: 7)
            .Noise(0f, 0.02f, brightness: 0.35f, gain: 0.5f, decay: 0.004f)
            .Tone(0f, 0.06f, fromHz: 1500f, toHz: 900f, gain: 0.35f, decay: 0.012f, attack: 0.0015f)
            .Tone(0f, 0.05f, fromHz: 420f, toHz: 300f, gain: 0.25f, decay: 0.015f, attack: 0.002f)
            .Normalised(0.55f);
}
