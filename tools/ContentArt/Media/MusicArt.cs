/*
 * Renders two pieces of music into interleaved stereo floats at Synth.Rate. Each method sizes a
 * buffer from tempo and bar count, walks the bars, and lets Synth sum the voices into it at start
 * times in seconds. Normalize has to come last, because overlapping notes only add up and nothing
 * limits them before that.
 */
namespace ContentArt.Media;

/// <summary>The demo's two music tracks, stereo: a calm town theme and a driving battle theme, each a loop of chords.</summary>
internal static class MusicArt
{
    /// <summary>C major, 96 beats a minute: arpeggios over C, A minor, F and G with a soft bass and pad.</summary>
    public static float[] Town()
    {
        const double beat = 60.0 / 96;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int bars = 8;
        // 32 beats of 0.625 s make 20 s; with the extra second that is 926,100 frames, doubled for
        // left and right.
        var s = new float[(int)((bars * 4 * beat + 1) * Synth.Rate) * 2];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            double t = bar * 4 * beat;
            Synth.AddNote(s, t, 4 * beat, Synth.Note(chord[0] - 24), 0.35f, 0, (p, _) => Synth.Sine(p) + 0.3f * Synth.Sine(2 * p), 0.02, 0.3, 0.6f, 0.3);
            foreach (var n in chord)
                Synth.AddNote(s, t, 4 * beat, Synth.Note(n), 0.06f, n % 2 == 0 ? -0.3f : 0.3f, (p, tt) => Synth.Triangle(p) * (1 + 0.2f * Synth.Sine(tt * 5)), 0.4, 0.5, 0.8f, 0.5);
            for (int i = 0; i < 8; i++)
            {
                // Climbs the chord, repeats it an octave up, then starts again: bar 0 gives 60,
                // 64, 67, 72, 76, 79, 60, 64, and the call below lifts all of them by 12.
                int note = chord[i % 3] + (i >= 3 && i < 6 ? 12 : 0);
                Synth.AddNote(s, t + i * beat / 2, beat * 0.45, Synth.Note(note + 12), 0.16f, i % 2 == 0 ? -0.4f : 0.4f, (p, _) => Synth.Triangle(p), 0.005, 0.1, 0.4f, 0.08);
            }
        }
        Synth.Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A minor, 144 beats a minute: a pumping bass, square lead, kick and snare.</summary>
    public static float[] Battle()
    {
        const double beat = 60.0 / 144;
        int[] roots = [45, 41, 43, 40];
        int[] lead = [69, 72, 76, 74, 72, 71, 69, 67, 65, 69, 72, 71, 69, 68, 69, 71];
        int bars = 12;
        var s = new float[(int)((bars * 4 * beat + 1) * Synth.Rate) * 2];
        for (int bar = 0; bar < bars; bar++)
        {
            double t = bar * 4 * beat;
            int root = roots[bar % 4];
            for (int i = 0; i < 8; i++)
                Synth.AddNote(s, t + i * beat / 2, beat * 0.4, Synth.Note(root - 12 + (i % 2) * 12), 0.3f, 0, (p, _) => Synth.Square(p, 0.4), 0.003, 0.05, 0.6f, 0.03);
            for (int i = 0; i < 4; i++)
            {
                // Scaling the phase by 1.6 - 3t makes the pitch 55 * (1.6 - 6t) Hz, a drop from 88
                // Hz to about 29 Hz over the 0.18 s.
                Synth.AddNote(s, t + i * beat, 0.18, 55, 0.8f, 0, (p, tt) => Synth.Sine(p * (1.6 - tt * 3)), 0.001, 0.08, 0.2f, 0.05);
                // The seed differs for each hit, so repeated drums do not sound identical.
                if (i % 2 == 1) Synth.AddNoise(s, t + i * beat, 0.15, 0.35f, 25, 100 + bar * 4 + i, 0.5);
                Synth.AddNoise(s, t + i * beat + beat / 2, 0.04, 0.08f, 90, 300 + bar * 4 + i, 0.9);
            }
            if (bar >= 4)
                for (int i = 0; i < 4; i++)
                {
                    // Bar 4 gives index 16 % 16 = 0, so the lead enters on its first note and
                    // plays through twice by bar 11.
                    int note = lead[(bar * 4 + i) % lead.Length];
                    Synth.AddNote(s, t + i * beat, beat * 0.9, Synth.Note(note), 0.12f, 0.25f, (p, tt) => Synth.Square(p + 0.003 * Synth.Sine(tt * 6), 0.25), 0.01, 0.1, 0.7f, 0.06);
                }
        }
        Synth.Normalize(s, 0.8f);
        return s;
    }
}
