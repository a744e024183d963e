using Engine;

namespace Game.Tests;

/// <summary>
/// A game world whose package holds one bundle of sounds: each named clip is a steady tone at a level of its own, so
/// what the mixer renders tells which clips play and how many at once. The audio manager sits on "Main".
/// </summary>
public sealed class SoundWorld : IDisposable
{
    public readonly BundleWorld World = new();
    public AudioManager Audio = null!;

    /// <summary>Frames per second of the clips, the mixer's own.</summary>
    public const int Rate = AudioMixer.DefaultRate;

    /// <summary>A mono 16-bit WAV of a steady <paramref name="level"/> for <paramref name="seconds"/>.</summary>
    public static byte[] Wav(float level, float seconds)
    {
        int frames = (int)(seconds * Rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        short v = (short)(level * 32768);
        for (int i = 0; i < frames; i++) w.Write(v);
        return ms.ToArray();
    }

    /// <summary>Sounds by their path below the packaged resources ("Audio/Eft/click.wav"), as (level, seconds).</summary>
    public SoundWorld(params (string path, float level, float seconds)[] sounds)
    {
        // One bundle per sound, as the game's content has them: releasing a clip closes only its own bundle.
        foreach (var (path, level, seconds) in sounds)
        {
            var writer = new BundleWriter();
            writer.Add(("Assets/_PkgRes/" + path).ToLowerInvariant(), BundleEntryKind.Audio, Wav(level, seconds));
            World.Add(path.ToLowerInvariant().Replace('/', '_').Replace('.', '_'), writer);
        }
        World.Install();
        World.RunInit();
        Audio = new SceneObject("Main").AddComponent<AudioManager>();
        World.Loop.Audio.OpenOutput(Rate * 4);
    }

    /// <summary>Runs frames until every queued load is done (bundles open on the frames after a request).</summary>
    public void Settle(int frames = 6) => World.Step(frames, 1f / 30);

    /// <summary>The level of the newest rendered frame, left channel; the output is emptied.</summary>
    public float Level()
    {
        var mixer = World.Loop.Audio;
        var frames = new float[mixer.OutputQueued * 2];
        int n = mixer.ReadOutput(frames);
        return n == 0 ? 0f : frames[2 * (n - 1)];
    }

    public void Dispose() => World.Dispose();
}
