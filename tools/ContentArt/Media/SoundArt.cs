/*
 * Synthesises short effects and voice lines as mono float samples. The effects are mixed by Synth
 * into a stereo buffer, normalised and then folded to mono, since AddNote and AddNoise only write
 * interleaved stereo. Speak works in mono throughout: it lays down a buzzing source for all
 * syllables, then Resonate filters each stretch at its vowel's three formants and sums the
 * results. Both public methods are iterators, so a sound is made only when the caller reaches it,
 * and made again if the sequence is enumerated again.
 */
namespace ContentArt.Media;

/// <summary>The demo's short sounds: button clicks, steps and chimes, and voice lines spoken by a formant synthesiser.</summary>
internal static class SoundArt
{
    /// <summary>Effects by name, mono.</summary>
    public static IEnumerable<(string name, float[] mono)> Effects()
    {
        yield return ("click", Click());
        yield return ("step", Step());
        yield return ("coin", Coin());
        yield return ("hit", Hit());
    }

    /// <summary>Voice lines by name, mono: syllables of (vowel, pitch in Hz, seconds, consonant noise).</summary>
    public static IEnumerable<(string name, float[] mono)> Voices()
    {
        yield return ("greeting", Speak([("i", 190, 0.18, true), ("a", 210, 0.26, true), ("a", 180, 0.2, true), ("e", 170, 0.22, false), ("o", 150, 0.34, true)]));
        yield return ("farewell", Speak([("a", 200, 0.22, true), ("i", 220, 0.2, false), ("u", 180, 0.26, true), ("e", 160, 0.38, true)]));
        yield return ("charge", Speak([("a", 240, 0.16, true), ("o", 260, 0.2, true), ("a", 280, 0.42, false)]));
    }

    private static float[] Click()
    {
        // The length is in seconds times the rate, doubled for two channels; Synth drops whatever
        // would run past the end.
        var s = new float[(int)(0.06 * Synth.Rate) * 2];
        Synth.AddNote(s, 0, 0.05, 1800, 0.6f, 0, (p, _) => Synth.Sine(p), 0.001, 0.02, 0.1f, 0.02);
        Synth.AddNoise(s, 0, 0.02, 0.3f, 200, 7, 0.6);
        Synth.Normalize(s, 0.7f);
        return WavFile.Mono(s);
    }

    private static float[] Step()
    {
        var s = new float[(int)(0.12 * Synth.Rate) * 2];
        // The phase factor 1 - 2t gives a pitch of 90 * (1 - 4t) Hz, falling from 90 to 54 Hz over
        // 0.1 s.
        Synth.AddNote(s, 0, 0.1, 90, 0.8f, 0, (p, t) => Synth.Sine(p * (1 - t * 2)), 0.002, 0.05, 0.2f, 0.04);
        Synth.AddNoise(s, 0, 0.08, 0.25f, 60, 11, 0.15);
        Synth.Normalize(s, 0.6f);
        return WavFile.Mono(s);
    }

    // A blow landing: a falling thump under a short burst of noise.
    private static float[] Hit()
    {
        var s = new float[(int)(0.25 * Synth.Rate) * 2];
        Synth.AddNote(s, 0, 0.2, 140, 0.9f, 0, (p, t) => Synth.Sine(p * (1 - t * 1.5)), 0.001, 0.08, 0.15f, 0.08);
        Synth.AddNoise(s, 0, 0.12, 0.5f, 30, 23, 0.35);
        Synth.Normalize(s, 0.75f);
        return WavFile.Mono(s);
    }

    private static float[] Coin()
    {
        var s = new float[(int)(0.45 * Synth.Rate) * 2];
        Synth.AddNote(s, 0, 0.12, Synth.Note(83), 0.5f, 0, (p, _) => Synth.Square(p, 0.25), 0.002, 0.05, 0.5f, 0.03);
        // Starts 0.03 s before the first note ends, so the two overlap, and lies five semitones
        // higher. It ends at 0.44 s, just inside the buffer.
        Synth.AddNote(s, 0.09, 0.35, Synth.Note(88), 0.5f, 0, (p, _) => Synth.Square(p, 0.25), 0.002, 0.1, 0.4f, 0.2);
        Synth.Normalize(s, 0.6f);
        return WavFile.Mono(s);
    }

    // Formant frequencies (F1, F2, F3) of the vowels.
    private static readonly Dictionary<string, (double f1, double f2, double f3)> s_vowels = new()
    {
        ["a"] = (800, 1200, 2500),
        ["e"] = (500, 1800, 2500),
        ["i"] = (300, 2300, 3000),
        ["o"] = (500, 900, 2400),
        ["u"] = (320, 800, 2300),
    };

    /// <summary>
    /// Syllables follow each other without a gap, and each vowel must be a key of s_vowels, or the
    /// lookup throws.
    /// </summary>
    private static float[] Speak((string vowel, double pitch, double seconds, bool consonant)[] syllables)
    {
        // The extra 0.15 s is 0.05 s of silence before the first syllable and 0.1 s after the
        // last, where the resonators can ring out.
        double total = syllables.Sum(s => s.seconds) + 0.15;
        var source = new float[(int)(total * Synth.Rate)];
        var output = new float[source.Length];
        var rng = new Random(5);
        double t0 = 0.05, phase = 0;
        var formants = new List<(int start, int end, (double, double, double) f)>();
        foreach (var (vowel, pitch, seconds, consonant) in syllables)
        {
            int start = (int)(t0 * Synth.Rate), end = (int)((t0 + seconds) * Synth.Rate);
            for (int i = start; i < end && i < source.Length; i++)
            {
                double t = (i - start) / (double)Synth.Rate;
                // The pitch falls a little through each syllable, as speech does.
                double f0 = pitch * (1.05 - 0.15 * t / seconds);
                // The pitch changes with each sample, so the phase is summed step by step and
                // carried on between syllables; multiplying time by the current pitch would bend
                // the tone wrongly.
                phase += f0 / Synth.Rate;
                // A sawtooth from -1 to 1, whose many harmonics give the resonators something to
                // pick out at each formant.
                float pulse = (float)(2 * (phase - Math.Floor(phase)) - 1);
                float env = Synth.Envelope(t, seconds, 0.03, 0.05, 0.85f, 0.06);
                // The noise fills only the first 0.04 s and skips the envelope, so it is at full
                // strength while the vowel is still fading in.
                float noise = consonant && t < 0.04 ? (float)(rng.NextDouble() * 2 - 1) * 0.6f : 0f;
                source[i] = pulse * env + noise;
            }
            formants.Add((start, end, s_vowels[vowel]));
            t0 += seconds;
        }
        // Each resonator runs 882 samples (20 ms) past its syllable, so its ringing is not cut off
        // at once; Math.Min keeps that inside the buffer.
        foreach (var (start, end, (f1, f2, f3)) in formants)
            foreach (var (f, gain) in new[] { (f1, 1.0f), (f2, 0.6f), (f3, 0.3f) })
                Resonate(source, output, start, Math.Min(end + Synth.Rate / 50, source.Length), f, 90, gain);
        Synth.Normalize(output, 0.8f);
        return output;
    }

    // A two-pole resonator at f Hz with the given bandwidth, added into the output.
    private static void Resonate(float[] input, float[] output, int start, int end, double f, double bandwidth, float gain)
    {
        // The pole radius sets how fast the ringing dies. At 90 Hz bandwidth it is about 0.9936,
        // and any positive bandwidth keeps it below 1, so the filter stays stable.
        double r = Math.Exp(-Math.PI * bandwidth / Synth.Rate);
        double b1 = 2 * r * Math.Cos(2 * Math.PI * f / Synth.Rate), b2 = -r * r, a0 = 1 - r;
        double y1 = 0, y2 = 0;
        for (int i = start; i < end; i++)
        {
            double y = a0 * input[i] + b1 * y1 + b2 * y2;
            y2 = y1;
            y1 = y;
            // Adds rather than assigns, because three formants and the tail of the syllable before
            // share these samples.
            output[i] += (float)y * gain;
        }
    }
}
