/*
 * Generates the clip bank and measures its samples: the length, peak and level of each clip, the
 * spectrum of the match music, and what the mixer makes of music and effects together. The tests
 * share one lazily built dictionary of sample arrays and only read from it. Render drives a new
 * Mixer block by block with timed events, and Level and Rms turn stretches of sound into numbers
 * that can be compared. The loop test builds a MusicLoop of its own instead of using the bank.
 */
using CreaseRush.Desktop.Audio;
using CreaseRush.Game.Match;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The generated sounds: usable samples for every recipe, and music loops that join without a seam.</summary>
public sealed class ClipBankTests
{
    /// <summary>
    /// Static because xunit makes a new instance of the class for each case: the bank is generated
    /// on first use and then shared. Writing to one of these arrays would change what the other
    /// tests measure.
    /// </summary>
    private static readonly Lazy<Dictionary<string, float[]>> Clips = new(() => ClipBank.GenerateAll().Clips);

    public static TheoryData<string> RecipeNames() => new(ClipBank.Recipes.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void Every_clip_is_finite_within_full_scale_and_audible(string name)
    {
        var samples = Clips.Value[name];
        var recipe = ClipBank.Recipes.Single(r => r.Name == name);
        var seconds = samples.Length / (double)ClipBank.SampleRate;
        // An empty clip is 0 s long and fails here, before its length is used as a divisor below.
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
        // The root mean square catches what the peak misses: a single 0.5 spike in 44,100 silent
        // samples passes the peak check but has a level of only about 0.002.
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.01, $"{name} is nearly silent");
    }

    [Fact]
    public void The_bats_crack_stands_well_clear_of_the_match_music_it_lands_on()
    {
        var music = Clips.Value[MatchArt.MusicMatch];
        var alone = Render(music.Length, (Mixer m) => m.Start(1, music, loop: true, gain: MatchMusicVolume));
        // The places run from 0.5 s to 10.09 s in steps of 1.37 s. Level reads 50 ms from each, so
        // the tune has to last at least 10.14 s.
        for (var k = 0; k < 8; k++)
        {
            // Cracks landing anywhere in the tune, on a beat or between.
            var at = (int)((0.5 + (k * 1.37)) * ClipBank.SampleRate);
            var withCrack = Render(music.Length, m => m.Start(1, music, loop: true, gain: MatchMusicVolume), (at, m => m.Start(2, Clips.Value[MatchArt.ClipBat], loop: false, gain: 1f, ClipBank.DuckDbOf(MatchArt.ClipBat))));
            // Both levels are in decibels, so the difference is a ratio: 9 dB is about eight times
            // the power.
            var lift = Level(withCrack, at) - Level(alone, at);
            Assert.True(lift > 9, $"a crack at {at / (double)ClipBank.SampleRate:F2} s lifts the mix only {lift:F1} dB over the music");
        }
    }

    [Fact]
    public void The_match_music_sits_where_small_speakers_play()
    {
        var shares = Loudness.OctaveShares(Clips.Value[MatchArt.MusicMatch], ClipBank.SampleRate);
        // Adds up the octave bands whose centres lie within the bounds, both included. A band
        // reaches from its centre divided by √2 to its centre times √2, so 2000 to 4000 covers
        // about 1.4 to 5.6 kHz, as the message says.
        double Share(float fromHz, float toHz) => Loudness.OctaveCentres.Select((c, i) => c >= fromHz && c <= toHz ? shares[i] : 0).Sum();

        Assert.True(Share(31, 63) < 0.05, $"{100 * Share(31, 63):F0} % of the energy is under 90 Hz");
        Assert.True(Share(2000, 4000) > 0.04, $"only {100 * Share(2000, 4000):F1} % from 1.4 to 5.6 kHz");
        Assert.True(Share(16000, 16000) < 0.01, $"{100 * Share(16000, 16000):F1} % of hiss over 11 kHz");
    }

    [Fact]
    public void A_match_through_the_mixer_is_as_loud_as_casual_games_and_never_clips()
    {
        var music = Clips.Value[MatchArt.MusicMatch];
        var events = new List<(int, Action<Mixer>)>();
        for (var ball = 0; ball < 12; ball++)
        {
            // Twelve balls at 1.55 s, 2.55 s and so on to 12.55 s, inside the 15 s rendered. Balls
            // 1, 4, 7 and 10 bring applause as well, and the tone after the loop lands on the last
            // ball.
            var at = (int)((1.55 + ball) * ClipBank.SampleRate);
            events.Add((at, m => m.Start(2, Clips.Value[MatchArt.ClipBat], loop: false, gain: 1f, ClipBank.DuckDbOf(MatchArt.ClipBat))));
            if (ball % 3 == 1)
            {
                events.Add((at, m => m.Start(2, Clips.Value[MatchArt.ClipApplause], loop: false, gain: 1f)));
            }
        }

        events.Add((events[^1].Item1, m => m.Start(2, Clips.Value[MatchArt.ClipPopUpTone], loop: false, gain: 1f)));
        var mix = Render(15 * ClipBank.SampleRate, m => m.Start(1, music, loop: true, gain: MatchMusicVolume), [.. events]);

        Assert.InRange(Loudness.Integrated(mix, ClipBank.SampleRate), -19.0, -15.0);
        Assert.True(Loudness.PeakDbfs(mix) < -1.0, $"a peak at {Loudness.PeakDbfs(mix):F2} dBFS");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(9000f)]
    public void A_note_that_rings_past_the_loops_end_carries_on_at_its_start(float topHz)
    {
        // One bar at 120 bpm is 2 s; a bell struck on the last beat rings well past the end.
        var loop = new MusicLoop(ClipBank.SampleRate, 120f, bars: 1, seed: 1);
        // At 120 bpm a beat is 0.5 s, so beat 3, counted from 0, starts at 1.5 s and leaves only
        // 0.5 s before the loop ends.
        loop.Note(3f, 1f, 69f, Instrument.Bell, 0.5f);
        var samples = loop.Finish(0.5f, topHz);

        Assert.Equal(2 * ClipBank.SampleRate, samples.Length);
        var head = Rms(samples, 0, ClipBank.SampleRate / 20);
        // These 50 ms start at 1 s, half a second before the strike. The wrapped tail may still
        // ring faintly there, so the level is held to a tenth of the head's rather than to zero.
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

    // The match tune's source volume in the match scene.
    private const float MatchMusicVolume = 0.6f;

    /// <summary>
    /// Runs start before the first sample, then each event just before the block that holds its
    /// sample, so an event sounds up to 440 samples early. Events in the same block run in list
    /// order, and one at or past length never runs.
    /// </summary>
    private static float[] Render(int length, Action<Mixer> start, params (int At, Action<Mixer> Act)[] events)
    {
        var mixer = new Mixer(ClipBank.SampleRate) { MakeUpGain = RaylibAudio.MixGain };
        start(mixer);
        var output = new float[length];
        const int block = 441;
        for (var at = 0; at < length; at += block)
        {
            foreach (var (when, act) in events)
            {
                if (when >= at && when < at + block)
                {
                    act(mixer);
                }
            }

            mixer.Render(output.AsSpan(at, Math.Min(block, length - at)));
        }

        return output;
    }

    // K-weighted level of the 50 ms from a sample on, read as a 400 ms block of it repeated.
    private static double Level(float[] samples, int from)
    {
        var slice = samples.AsSpan(from, ClipBank.SampleRate / 20);
        var block = new float[ClipBank.SampleRate * 2 / 5];
        for (var i = 0; i < block.Length; i++)
        {
            // The 50 ms slice fits eight times into the 400 ms block.
            block[i] = slice[i % slice.Length];
        }

        return Loudness.Integrated(block, ClipBank.SampleRate);
    }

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
