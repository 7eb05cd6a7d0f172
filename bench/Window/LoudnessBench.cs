using System.Globalization;
using CreaseRush.Desktop.Audio;
using CreaseRush.Game.Match;

namespace CreaseRush.WindowBench;

/// <summary>
/// The game's sound rendered offline, as the device would play it: the clips the game makes, at the gains the game
/// gives them, through the game's own mixer (make-up gain and limiter), for the menu tune, the match tune, and a
/// scripted three-over match (countdowns, a ball a second, cracks, boundaries, wickets, end-of-over chimes, breaks).
/// <c>--before</c> renders the mix as it was before the mixer: no make-up gain or limiter, one effect at a time on the
/// effects player (a new one cuts the last), no countdown beats and no applause. Prints integrated loudness (LUFS),
/// the loudest 400 ms, sample peak (dBFS), each octave's share of the energy, and how far the bat's crack stands over
/// the music. <c>--out DIR</c> writes the renders as WAV files.
/// </summary>
internal static class LoudnessBench
{
    private const int Rate = ClipBank.SampleRate;
    private const int Music = 1;
    private const int Effects = 2;
    private const int Countdown = 3;
    private const int Boo = 4;

    public static void Run(Options options)
    {
        var before = options.Flag("--before");
        var clips = ClipBank.GenerateAll().Clips;
        var menuLoop = clips[MatchArt.MusicMenu];
        var matchLoop = clips[MatchArt.MusicMatch];
        var renders = new (string Name, float[] Samples)[]
        {
            ("menu music", Render(before, menuLoop.Length, [new(0, Music, MatchArt.MusicMenu, BGSoundManager.MenuVolume, true)], clips)),
            ("match music", Render(before, matchLoop.Length, [new(0, Music, MatchArt.MusicMatch, 0.6f, true)], clips)),
            ("whole match", RenderMatch(before, clips)),
        };

        Console.WriteLine(before ? "mix as before the mixer (no make-up gain, no limiter, one effect at a time)" : string.Create(CultureInfo.InvariantCulture, $"mix through the game's mixer: make-up gain {RaylibAudio.MixGain:F2}, ceiling {20 * Math.Log10(new Mixer(Rate).Ceiling):F1} dBFS"));
        Console.WriteLine("octave bands (Hz):        " + string.Join(" ", Loudness.OctaveCentres.Select(c => (c >= 1000 ? $"{c / 1000:0.#}k" : $"{c:0.#}").PadLeft(5))));
        foreach (var (name, samples) in renders)
        {
            var shares = Loudness.OctaveShares(samples, Rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} {Loudness.Integrated(samples, Rate),6:F1} LUFS, loudest 400 ms {Loudness.MomentaryMax(samples, Rate),6:F1} LUFS, peak {Loudness.PeakDbfs(samples),6:F2} dBFS, {samples.Length / (double)Rate:F1} s"));
            Console.WriteLine("  energy share (%):       " + string.Join(" ", shares.Select(s => (100 * s).ToString("F1", CultureInfo.InvariantCulture).PadLeft(5))));
        }

        // The crack as it lands on the music: how much the 50 ms it sounds in outweighs the music alone there
        // (K-weighted), over cracks landing at twelve places in the tune.
        var musicOnly = renders[1].Samples;
        var lifts = new List<double>();
        for (var k = 0; k < 12; k++)
        {
            var at = 1.0 + (k * 1.13);
            var withCrack = Render(before, musicOnly.Length, [new(0, Music, MatchArt.MusicMatch, 0.6f, true), new(at, Effects, MatchArt.ClipBat, 1f, false)], clips);
            var from = (int)(at * Rate);
            lifts.Add(Window(withCrack, from) - Window(musicOnly, from));
        }

        var crack = clips[MatchArt.ClipBat];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bat crack over the match music it lands on (50 ms, K-weighted): {lifts.Average():F1} dB on average, {lifts.Min():F1} dB at least; the crack's share 1-4 kHz {100 * BandShare(crack, 5, 7):F0} %, over 5.6 kHz {100 * BandShare(crack, 8, 9):F0} %"));

        if (options.Text("--out") is { } folder)
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, samples) in renders)
            {
                File.WriteAllBytes(Path.Combine(folder, name.Replace(' ', '-') + (before ? "-before" : "") + ".wav"), Wav.Encode(samples, Rate));
            }
        }
    }

    private static double BandShare(float[] samples, int first, int last) =>
        Loudness.OctaveShares(samples, Rate).Skip(first).Take(last - first + 1).Sum();

    private static double Window(float[] samples, int from) => Loudness.Integrated(Pad(samples.AsSpan(from, Rate / 20).ToArray()), Rate);

    // A 50 ms slice repeated to one 400 ms block, so the gated meter reads its level.
    private static float[] Pad(float[] slice)
    {
        var padded = new float[Rate * 2 / 5];
        for (var i = 0; i < padded.Length; i++)
        {
            padded[i] = slice[i % slice.Length];
        }

        return padded;
    }

    private static float[] RenderMatch(bool before, Dictionary<string, float[]> clips)
    {
        string[] overs = ["140621", "0W4162", "21W406"];
        var events = new List<Cue> { new(0, Music, MatchArt.MusicMatch, 0.6f, true) };
        var t = 1.0;
        for (var over = 0; over < overs.Length; over++)
        {
            events.Add(new(t, Effects, MatchArt.ClipButton, 1f, false));
            for (var beat = 0; beat < 4 && !before; beat++)
            {
                events.Add(new(t + beat, Countdown, beat < 3 ? MatchArt.ClipCountTick : MatchArt.ClipCountGo, 1f, false));
            }

            for (var ball = 0; ball < 6; ball++)
            {
                var at = t + 3 + ball + 0.55;
                var outcome = overs[over][ball];
                if (outcome == 'W')
                {
                    events.Add(new(at + 0.3, Boo, MatchArt.ClipBoo, 1f, false));
                }
                else
                {
                    events.Add(new(at, Effects, MatchArt.ClipBat, 1f, false));
                    if (outcome is '4' or '6' && !before)
                    {
                        events.Add(new(at, Effects, MatchArt.ClipApplause, 1f, false));
                    }
                }

                if (ball == 5)
                {
                    events.Add(new(at, Effects, MatchArt.ClipPopUpTone, 1f, false));
                }
            }

            t += 3 + 6 + 3;
        }

        return Render(before, (int)((t + 2) * Rate), events, clips);
    }

    private static float[] Render(bool before, int length, List<Cue> cues, Dictionary<string, float[]> clips)
    {
        var mixer = before ? new Mixer(Rate) { MakeUpGain = 1f, Ceiling = float.MaxValue } : new Mixer(Rate) { MakeUpGain = RaylibAudio.MixGain };
        cues = [.. cues.OrderBy(c => c.Seconds)];
        var output = new float[length];
        const int frame = Rate / 100;
        var next = 0;
        for (var at = 0; at < length; at += frame)
        {
            while (next < cues.Count && cues[next].Seconds * Rate <= at)
            {
                var cue = cues[next++];
                if (before && !cue.Loop)
                {
                    mixer.Stop(cue.Owner);
                }

                mixer.Start(cue.Owner, clips[cue.Clip], cue.Loop, cue.Gain, before ? 0f : ClipBank.DuckDbOf(cue.Clip));
            }

            mixer.Render(output.AsSpan(at, Math.Min(frame, length - at)));
        }

        return before ? output.Select(x => Math.Clamp(x, -1f, 1f)).ToArray() : output;
    }

    private readonly record struct Cue(double Seconds, int Owner, string Clip, float Gain, bool Loop);
}
