/*
 * Renders the mixer into plain float arrays, with no audio device, and compares the samples with
 * values worked out by hand. RenderInBlocks stands in for the device's callback, and the mixer
 * carries its positions and fades from one call to the next, so successive calls continue the same
 * sound. Tests that need exact sums keep the signal under a ceiling of 1, and the limiter is
 * pushed in a test of its own.
 */
using CreaseRush.Desktop.Audio;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The mixer every sound goes through: effects overlap, fades instead of cuts, and a limiter under the ceiling.</summary>
public sealed class MixerTests
{
    private const int Rate = ClipBank.SampleRate;
    /// <summary>
    /// The cast drops any part sample, so checks for silence allow one sample beyond this.
    /// </summary>
    private const int FadeSamples = (int)(Mixer.FadeSeconds * Rate);

    /// <summary>
    /// Generated on first use and shared by the tests, which must therefore not alter the arrays.
    /// </summary>
    private static readonly Lazy<Dictionary<string, float[]>> Clips = new(() => ClipBank.GenerateAll().Clips);

    [Fact]
    public void A_bat_crack_and_a_chime_started_in_the_same_frame_are_both_heard_in_full()
    {
        var bat = Clips.Value["Bat"];
        var chime = Clips.Value["PopUpTone"];
        // With clips inside ±1, two gains of 0.4 add up to at most 0.8, so the limiter has no
        // reason to act and the plain sum is expected.
        var mixer = new Mixer(Rate) { Ceiling = 1f };

        // One source, as the game's effects player is: the chime is asked for right after the crack.
        mixer.Start(owner: 1, bat, loop: false, gain: 0.4f);
        mixer.Start(owner: 1, chime, loop: false, gain: 0.4f);
        Assert.True(mixer.IsPlaying(1));

        // The extra 1000 samples run past the end of the longer clip, so both voices must have
        // finished by the last check.
        var output = RenderInBlocks(mixer, Math.Max(bat.Length, chime.Length) + 1000, block: 441);
        var worst = 0f;
        for (var i = 0; i < output.Length; i++)
        {
            var expected = 0.4f * (At(bat, i) + At(chime, i));
            worst = MathF.Max(worst, MathF.Abs(output[i] - expected));
        }

        Assert.True(worst < 1e-4f, $"the mix strays {worst:F4} from crack plus chime");
        Assert.False(mixer.IsPlaying(1));
    }

    public static TheoryData<string> Silencers() => new() { "pause", "stop", "mute" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Silencing_fades_over_about_ten_milliseconds_instead_of_cutting(string how)
    {
        // A constant level means that any change in the output is the fade itself.
        var level = Enumerable.Repeat(0.5f, Rate).ToArray();
        var mixer = new Mixer(Rate) { Ceiling = 1f };
        mixer.Start(owner: 7, level, loop: true, gain: 1f);
        RenderInBlocks(mixer, 500, block: 500);

        switch (how)
        {
            case "pause": mixer.Pause(7); break;
            case "stop": mixer.Stop(7); break;
            default: mixer.Muted = true; break;
        }

        var after = RenderInBlocks(mixer, 2 * FadeSamples, block: 128);
        Assert.True(after[0] > 0.49f, $"the sound dropped to {after[0]:F3} at once");
        // Halfway through an even fade from 0.5 the level is 0.25.
        Assert.InRange(after[FadeSamples / 2], 0.2f, 0.3f);
        for (var i = 1; i < after.Length; i++)
        {
            Assert.True(after[i] <= after[i - 1] + 1e-6f, $"the fade rose at sample {i}");
            // Spread evenly, a fall of 0.5 stays below 0.002 a sample only if it takes more than
            // 250 samples, so a cut or a very short fade fails.
            Assert.True(after[i - 1] - after[i] < 0.002f, $"a step of {after[i - 1] - after[i]:F4} at sample {i}");
        }

        Assert.Equal(0f, after[FadeSamples + 1]);
        Assert.Equal(0f, after[^1]);
    }

    [Fact]
    public void A_paused_loop_fades_back_in_where_it_stopped_and_a_stopped_one_is_gone()
    {
        // Each sample's value gives its own position in the clip, so the output shows where the
        // loop resumed.
        var ramp = Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray();
        var mixer = new Mixer(Rate) { Ceiling = 1f };
        mixer.Start(owner: 3, ramp, loop: true, gain: 1f);
        RenderInBlocks(mixer, 10_000, block: 1000);
        mixer.Pause(3);
        RenderInBlocks(mixer, 5_000, block: 1000);
        Assert.False(mixer.IsPlaying(3));

        mixer.Resume(3);
        Assert.True(mixer.IsPlaying(3));
        var resumed = RenderInBlocks(mixer, 2 * FadeSamples, block: 100);

        // The pause held the loop a fade's length after 10 000 samples in.
        var expected = ramp[10_000 + FadeSamples + (2 * FadeSamples) - 1];
        Assert.InRange(resumed[^1], expected - 0.001f, expected + 0.001f);
        Assert.True(resumed[0] < 0.02f, "resuming jumped straight to full level");

        // Once the stop has faded out, Resume must find nothing to revive, unlike after Pause.
        mixer.Stop(3);
        RenderInBlocks(mixer, 2 * FadeSamples, block: 100);
        mixer.Resume(3);
        Assert.False(mixer.IsPlaying(3));
        Assert.All(RenderInBlocks(mixer, 100, block: 100), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void The_limiter_holds_loud_sums_under_the_ceiling_and_leaves_quiet_ones_alone()
    {
        var bat = Clips.Value["Bat"];
        var loud = new Mixer(Rate) { MakeUpGain = 3f };
        // Six copies at a make-up gain of 3 reach 18 times the clip, far more than the limiter may
        // let through.
        for (var i = 0; i < 6; i++)
        {
            loud.Start(owner: 1, bat, loop: false, gain: 1f);
        }

        var limited = RenderInBlocks(loud, bat.Length, block: 512);
        Assert.True(limited.Max(MathF.Abs) <= loud.Ceiling, $"peak {limited.Max(MathF.Abs):F3} over the ceiling {loud.Ceiling}");
        // Without this lower bound, a limiter that silenced everything would pass.
        Assert.True(limited.Max(MathF.Abs) > loud.Ceiling * 0.95f, "the limiter pulled the peak well under the ceiling");

        var quiet = new Mixer(Rate) { MakeUpGain = 2f };
        // A gain of 0.2 doubled by the make-up gain is the 0.4 expected below.
        quiet.Start(owner: 1, bat, loop: false, gain: 0.2f);
        var passed = RenderInBlocks(quiet, bat.Length, block: 512);
        for (var i = 0; i < bat.Length; i++)
        {
            Assert.True(MathF.Abs(passed[i] - (0.4f * bat[i])) < 1e-5f, $"a quiet sample was changed at {i}");
        }
    }

    [Fact]
    public void More_effects_than_voices_take_the_oldest_effects_place_and_keep_the_music()
    {
        var level = Enumerable.Repeat(0.01f, Rate).ToArray();
        var mixer = new Mixer(Rate) { Ceiling = 1f };
        mixer.Start(owner: 1, level, loop: true, gain: 1f);
        // The music started first, so simply replacing the oldest voice would remove it; twice the
        // limit makes sure voices are taken.
        for (var i = 0; i < Mixer.MaxVoices * 2; i++)
        {
            mixer.Start(owner: 2, Clips.Value["Bat"], loop: false, gain: 0.01f);
        }

        Assert.True(mixer.IsPlaying(1));
        mixer.Stop(2);
        // After the effects fade, the music's 0.01 should be all that is left.
        var rest = RenderInBlocks(mixer, 4 * FadeSamples, block: 256);
        Assert.InRange(rest[^1], 0.0099f, 0.0101f);
    }

    private static float At(float[] clip, int i) => i < clip.Length ? clip[i] : 0f;

    /// <summary>
    /// The last block is cut to fit: 1000 samples in blocks of 441 give 441, 441 and 118. The block
    /// size must be above zero or the loop never ends.
    /// </summary>
    private static float[] RenderInBlocks(Mixer mixer, int count, int block)
    {
        var output = new float[count];
        for (var at = 0; at < count; at += block)
        {
            mixer.Render(output.AsSpan(at, Math.Min(block, count - at)));
        }

        return output;
    }
}
