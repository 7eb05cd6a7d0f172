namespace CreaseRush.Desktop.Audio;

/// <summary>The two music loops: eight bars each, composed here as note lists.</summary>
internal static class Tunes
{
    /// <summary>The menus' tune: an easy 96 bpm in C, pad and electric piano with a bell melody and a shaker.</summary>
    public static float[] Menu(int sampleRate)
    {
        var loop = new MusicLoop(sampleRate, 96f, 8, seed: 21);

        // Cmaj7 Am7 Fmaj7 G6 | Cmaj7 Em7 Fmaj7 Gsus4-G7, as bass root and voicing.
        (int Root, int[] Voicing)[] chords =
        [
            (36, [60, 64, 67, 71]), (45, [57, 60, 64, 67]), (41, [57, 60, 64, 65]), (43, [55, 59, 62, 64]),
            (36, [60, 64, 67, 71]), (40, [55, 59, 62, 64]), (41, [57, 60, 64, 65]), (43, [55, 60, 62, 67]),
        ];

        int[] arpeggio = [0, 1, 2, 3, 2, 1, 3, 2];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, voicing) = chords[bar];
            var at = bar * 4f;
            foreach (var note in voicing)
            {
                loop.Note(at, 4f, note, Instrument.Pad, 0.045f);
            }

            for (var step = 0; step < 8; step++)
            {
                var note = voicing[arpeggio[step]] + 12;
                loop.Note(at + (step * 0.5f), 0.5f, note, Instrument.Keys, step % 2 == 0 ? 0.075f : 0.055f);
            }

            loop.Note(at, 1.5f, root, Instrument.Bass, 0.26f);
            loop.Note(at + 2f, 1f, root + 7, Instrument.Bass, 0.2f);
            loop.Note(at + 3.5f, 0.5f, root + 12, Instrument.Bass, 0.14f);
            for (var step = 0; step < 8; step++)
            {
                loop.Shaker(at + (step * 0.5f), step % 2 == 1 ? 0.05f : 0.028f);
            }
        }

        // The last bar turns from the suspended chord to G7.
        loop.Note(30f, 2f, 65, Instrument.Pad, 0.045f);
        loop.Note(30f, 2f, 59, Instrument.Pad, 0.04f);

        (float Beat, float Beats, int Midi)[] melody =
        [
            (0f, 1.5f, 76), (1.5f, 0.5f, 79), (2f, 2f, 74),
            (4f, 1f, 72), (5f, 1f, 76), (6f, 2f, 81),
            (8f, 1.5f, 81), (9.5f, 0.5f, 79), (10f, 2f, 76),
            (12f, 1f, 74), (13f, 1f, 79), (14f, 2f, 74),
            (16f, 1.5f, 76), (17.5f, 0.5f, 79), (18f, 1f, 84), (19f, 1f, 83),
            (20f, 2f, 79), (22f, 1f, 76), (23f, 1f, 74),
            (24f, 1.5f, 72), (25.5f, 0.5f, 74), (26f, 2f, 76),
            (28f, 1f, 74), (29f, 1f, 76), (30f, 2f, 74),
        ];

        foreach (var (beat, beats, midi) in melody)
        {
            loop.Note(beat, beats, midi, Instrument.Bell, 0.15f);
        }

        return loop.Finish(0.8f);
    }

    /// <summary>The match's tune: a bright 124 bpm in G, plucked riff over a bouncing bass, kick, clap and hats.</summary>
    public static float[] Match(int sampleRate)
    {
        var loop = new MusicLoop(sampleRate, 124f, 8, seed: 42);

        // G Em C D, twice: bass root and a light pad voicing.
        (int Root, int[] Voicing)[] chords =
        [
            (43, [59, 62, 67]), (40, [59, 64, 67]), (36, [60, 64, 67]), (38, [57, 62, 66]),
            (43, [59, 62, 67]), (40, [59, 64, 67]), (36, [60, 64, 67]), (38, [57, 62, 66]),
        ];

        int[] bassSteps = [0, 0, 12, 0, 0, 12, 0, 7];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, voicing) = chords[bar];
            var at = bar * 4f;
            foreach (var note in voicing)
            {
                loop.Note(at, 4f, note, Instrument.Pad, 0.03f);
            }

            for (var step = 0; step < 8; step++)
            {
                loop.Note(at + (step * 0.5f), 0.42f, root + 12 + bassSteps[step], Instrument.Bass, step % 2 == 0 ? 0.13f : 0.09f);
            }

            for (var beat = 0; beat < 4; beat++)
            {
                loop.Kick(at + beat, 0.3f);
                loop.Hat(at + beat + 0.5f, 0.14f, open: bar % 4 == 3 && beat == 3);
                loop.Hat(at + beat, 0.06f);
                loop.Shaker(at + beat + 0.25f, 0.08f);
                loop.Shaker(at + beat + 0.75f, 0.08f);
            }

            loop.Clap(at + 1f, 0.4f);
            loop.Clap(at + 3f, 0.4f);

            // Keys stabs on the off-beats lift the groove.
            foreach (var stab in (ReadOnlySpan<float>)[0.5f, 1.5f, 2.75f])
            {
                foreach (var note in voicing)
                {
                    loop.Note(at + stab, 0.25f, note + 12, Instrument.Keys, 0.05f);
                }
            }
        }

        (float Beat, float Beats, int Midi)[] riff =
        [
            (0.5f, 0.5f, 74), (1f, 0.5f, 76), (1.5f, 0.5f, 74), (2.5f, 0.5f, 71), (3f, 1f, 69),
            (4.5f, 0.5f, 71), (5f, 0.5f, 74), (5.5f, 0.5f, 71), (6.5f, 0.5f, 67), (7f, 1f, 64),
            (8.5f, 0.5f, 72), (9f, 0.5f, 76), (9.5f, 0.5f, 72), (10.5f, 0.5f, 67), (11f, 1f, 69),
        ];

        // The fourth bar answers differently each time round: a question, then a climb back to the top.
        (float Beat, float Beats, int Midi)[] endings =
        [
            (12.5f, 0.5f, 74), (13f, 0.5f, 78), (13.5f, 0.5f, 76), (14f, 1f, 74), (15f, 0.5f, 69), (15.5f, 0.5f, 71),
            (28.5f, 0.5f, 74), (29f, 0.5f, 76), (29.5f, 0.5f, 78), (30f, 1f, 81), (31f, 0.5f, 78), (31.5f, 0.5f, 76),
        ];

        // The riff is doubled an octave up by a soft bell, so it carries in the 1-4 kHz a small speaker plays best.
        foreach (var (beat, beats, midi) in riff)
        {
            foreach (var offset in (ReadOnlySpan<float>)[0f, 16f])
            {
                loop.Note(beat + offset, beats, midi, Instrument.Pluck, 0.16f);
                loop.Note(beat + offset, beats, midi + 12, Instrument.Bell, 0.05f);
            }
        }

        foreach (var (beat, beats, midi) in endings)
        {
            loop.Note(beat, beats, midi, Instrument.Pluck, 0.16f);
            loop.Note(beat, beats, midi + 12, Instrument.Bell, 0.05f);
        }

        return loop.Finish(0.7f, topHz: 9000f);
    }
}
