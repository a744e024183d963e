/*
 * Checks MP3 and Ogg Vorbis decoding, both held in memory and streamed. Fixture loads the sound
 * files beside the test binaries, and Reference reads the expected samples as raw floats. Held
 * clips are compared with those references, and streamed clips are then compared with held ones,
 * first through GetData and then through the mixer.
 */
namespace Engine.Tests.Audio;

public class AudioDecoderTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    private static float[] Reference(string name)
    {
        var bytes = Fixture(name);
        // Four bytes make one float. BlockCopy counts bytes, so a file whose length is not a
        // multiple of four would make it throw.
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
        return samples;
    }

    // One second of a 440 Hz tone at 1/16 of full scale, 22050 Hz; the references are another decoder's first samples.
    [Theory]
    [InlineData("tone440.mp3", AudioType.MPEG, 1, 23616)]
    [InlineData("tone440.ogg", AudioType.OGGVORBIS, 2, 22050)]
    public void Compressed_clips_have_their_length_and_first_samples(string file, AudioType type, int channels, int frames)
    {
        var bytes = Fixture(file);
        Assert.Equal(type, AudioDecoders.Detect(bytes));

        var clip = AudioClip.FromFile("tone", bytes);

        Assert.Equal((channels, 22050, frames), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.False(clip.IsStreamed);
        var expected = Reference(file + ".f32");
        var got = new float[expected.Length];
        Assert.True(clip.GetData(got, 0));
        for (int i = 0; i < expected.Length; i++) Assert.True(System.Math.Abs(expected[i] - got[i]) < 2e-4f, $"sample {i}: {got[i]} against {expected[i]}");
        // The tone peaks near 1/16 = 0.0625, so a sample above 0.04 proves that the comparison was
        // not between two silences.
        Assert.Contains(got, s => System.Math.Abs(s) > 0.04f);
    }

    [Theory]
    [InlineData("tone440.mp3")]
    [InlineData("tone440.ogg")]
    public void A_streamed_clip_reads_the_same_samples_as_a_held_one(string file)
    {
        var bytes = Fixture(file);
        var held = AudioClip.FromFile("held", bytes, stream: false);
        var streamed = AudioClip.FromFile("streamed", bytes, stream: true);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(AudioDataLoadState.Loaded, streamed.LoadState);
        Assert.Equal(held.Samples, streamed.Samples);

        // GetData fills interleaved values, so 6000 samples per channel need that many times the
        // channel count.
        var a = new float[6000 * held.Channels];
        var b = new float[6000 * held.Channels];
        Assert.True(held.GetData(a, 0));
        Assert.True(streamed.GetData(b, 0));
        for (int i = 0; i < a.Length; i++) Assert.True(System.Math.Abs(a[i] - b[i]) < 1e-3f, $"sample {i}: {b[i]} against {a[i]}");
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 }, AudioType.MPEG)]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 }, AudioType.OGGVORBIS)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, AudioType.UNKNOWN)]
    public void Broken_or_unknown_files_are_refused_as_bad_data(byte[] bytes, AudioType detected)
    {
        // Detection goes by the leading bytes, so the first two are recognised although they hold
        // no usable sound; decoding them must still end in InvalidDataException.
        Assert.Equal(detected, AudioDecoders.Detect(bytes));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile("x", bytes));
    }

    [Theory]
    [InlineData("tone440.mp3")]
    [InlineData("tone440.ogg")]
    public void A_streamed_clip_plays_through_the_mixer_like_a_held_one_across_its_chunks(string file)
    {
        var bytes = Fixture(file);
        float[] Play(bool stream)
        {
            // Each run gets its own world, disposed on return, so the held and the streamed
            // playback do not overlap.
            using var w = new TestWorld();
            w.Loop.Audio.OpenOutput(2 * AudioMixer.DefaultRate);
            var s = new SceneObject("s").AddComponent<AudioSource>();
            s.clip = AudioClip.FromFile("c", bytes, stream: stream);
            s.Play();
            // Five steps make 1.25 s. The longer clip lasts 23616 / 22050, about 1.07 s, so both
            // have stopped by then and the output includes the end of the sound.
            w.Step(5, 0.25f);
            Assert.False(s.isPlaying);
            var output = new float[AudioMixer.DefaultRate * 5 / 2];
            w.Loop.Audio.ReadOutput(output);
            return output;
        }

        var held = Play(false);
        var streamed = Play(true);
        for (int i = 0; i < held.Length; i++) Assert.True(System.Math.Abs(held[i] - streamed[i]) < 1e-5f, $"sample {i}: {streamed[i]} against {held[i]}");
    }
}
