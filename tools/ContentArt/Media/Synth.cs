namespace ContentArt.Media;

/// <summary>The few sound-making pieces the demo's sounds and music are built from.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    public static float Square(double phase, double duty = 0.5) => phase - Math.Floor(phase) < duty ? 1f : -1f;

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static double Note(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Attack, decay to a sustain level, release at the end; t and length in seconds.</summary>
    public static float Envelope(double t, double length, double attack, double decay, float sustain, double release)
    {
        if (t < 0 || t >= length) return 0;
        float level = t < attack ? (float)(t / attack)
            : t < attack + decay ? 1 - (1 - sustain) * (float)((t - attack) / decay)
            : sustain;
        double left = length - t;
        return left < release ? level * (float)(left / release) : level;
    }

    /// <summary>Adds a note into a stereo buffer (interleaved) with a voice function of (phase, time in the note).</summary>
    public static void AddNote(float[] stereo, double start, double length, double hz, float gain, float pan,
        Func<double, double, float> voice, double attack = 0.01, double decay = 0.1, float sustain = 0.7f, double release = 0.05)
    {
        int first = (int)(start * Rate);
        int count = (int)(length * Rate);
        float left = gain * (1 - pan), right = gain * (1 + pan);
        for (int i = 0; i < count; i++)
        {
            int frame = first + i;
            if (frame * 2 + 1 >= stereo.Length) break;
            double t = i / (double)Rate;
            float s = voice(hz * t, t) * Envelope(t, length, attack, decay, sustain, release);
            stereo[frame * 2] += s * left;
            stereo[frame * 2 + 1] += s * right;
        }
    }

    /// <summary>A noise burst shaped by a falling envelope, for drums and clicks; the same seed gives the same sound.</summary>
    public static void AddNoise(float[] stereo, double start, double length, float gain, double decayPerSecond, int seed, double lowPass = 1.0)
    {
        var rng = new Random(seed);
        int first = (int)(start * Rate);
        int count = (int)(length * Rate);
        float state = 0;
        for (int i = 0; i < count; i++)
        {
            int frame = first + i;
            if (frame * 2 + 1 >= stereo.Length) break;
            state += (float)((rng.NextDouble() * 2 - 1 - state) * lowPass);
            float s = state * gain * (float)Math.Exp(-decayPerSecond * i / Rate);
            stereo[frame * 2] += s;
            stereo[frame * 2 + 1] += s;
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
