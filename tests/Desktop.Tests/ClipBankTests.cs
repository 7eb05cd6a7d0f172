using CreaseRush.Desktop.Audio;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The generated sounds: usable samples for every recipe, and music loops that join without a seam.</summary>
public sealed class ClipBankTests
{
    private static readonly Lazy<Dictionary<string, float[]>> Clips = new(() => ClipBank.GenerateAll().Clips);

    public static TheoryData<string> RecipeNames() => new(ClipBank.Recipes.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void Every_clip_is_finite_within_full_scale_and_audible(string name)
    {
        var samples = Clips.Value[name];
        var recipe = ClipBank.Recipes.Single(r => r.Name == name);
        var seconds = samples.Length / (double)ClipBank.SampleRate;
        Assert.InRange(seconds, recipe.Loop ? 4.0 : 0.03, recipe.Loop ? 40.0 : 4.0);

        var peak = 0f;
        var energy = 0.0;
        foreach (var sample in samples)
        {
            Assert.True(float.IsFinite(sample), $"{name} has a sample that is not a number");
            peak = MathF.Max(peak, MathF.Abs(sample));
            energy += sample * sample;
        }

        // Below full scale so nothing clips in the 16-bit form; loud enough to hear.
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.01, $"{name} is nearly silent");
    }

    [Fact]
    public void The_effects_sit_above_the_music()
    {
        var loudestMusic = ClipBank.Recipes.Where(r => r.Loop).Max(r => Peak(Clips.Value[r.Name]));
        var quietestEffect = ClipBank.Recipes.Where(r => !r.Loop).Min(r => Peak(Clips.Value[r.Name]));
        Assert.True(quietestEffect > loudestMusic * 1.3f, $"music peaks at {loudestMusic:F2}, an effect only at {quietestEffect:F2}");
    }

    [Fact]
    public void A_note_that_rings_past_the_loops_end_carries_on_at_its_start()
    {
        // One bar at 120 bpm is 2 s; a bell struck on the last beat rings well past the end.
        var loop = new MusicLoop(ClipBank.SampleRate, 120f, bars: 1, seed: 1);
        loop.Note(3f, 1f, 69f, Instrument.Bell, 0.5f);
        var samples = loop.Finish(0.5f);

        Assert.Equal(2 * ClipBank.SampleRate, samples.Length);
        var head = Rms(samples, 0, ClipBank.SampleRate / 20);
        var beforeNote = Rms(samples, ClipBank.SampleRate, ClipBank.SampleRate / 20);
        Assert.True(head > 0.01, $"the start of the loop is silent (rms {head:F4}): the tail was cut off at the end");
        Assert.True(beforeNote < head / 10, "sound where nothing was played");

        // Across the seam the wave goes on as it does elsewhere: no step bigger than the note's own.
        var seamStep = MathF.Abs(samples[0] - samples[^1]);
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }

        Assert.True(seamStep <= largestStep, $"a jump of {seamStep:F3} at the seam, {largestStep:F3} at most elsewhere");
    }

    private static float Peak(float[] samples) => samples.Max(MathF.Abs);

    private static double Rms(float[] samples, int from, int count)
    {
        var sum = 0.0;
        for (var i = from; i < from + count; i++)
        {
            sum += samples[i] * samples[i];
        }

        return Math.Sqrt(sum / count);
    }
}
