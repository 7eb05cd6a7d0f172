namespace CreaseRush.Desktop.Audio;

/// <summary>A clip made by code: its name, and the samples (mono, at <see cref="ClipBank.SampleRate"/>).</summary>
internal sealed record ClipRecipe(string Name, Func<float[]> Generate);

/// <summary>
/// Every clip the game can play, generated at start-up. To add a sound, add a recipe here
/// (later: "Bat", "Boo", "Applause", the music loops).
/// </summary>
internal static class ClipBank
{
    public const int SampleRate = 44100;

    public static IReadOnlyList<ClipRecipe> Recipes { get; } =
    [
        new("Button", ButtonClick),
    ];

    // A short, soft click: a muted tick of filtered noise over a quick falling blip.
    private static float[] ButtonClick() =>
        new Synth(SampleRate, 0.07f, seed: 7)
            .Noise(0f, 0.02f, brightness: 0.35f, gain: 0.5f, decay: 0.004f)
            .Tone(0f, 0.06f, fromHz: 1500f, toHz: 900f, gain: 0.35f, decay: 0.012f, attack: 0.0015f)
            .Tone(0f, 0.05f, fromHz: 420f, toHz: 300f, gain: 0.25f, decay: 0.015f, attack: 0.002f)
            .Normalised(0.55f);
}
