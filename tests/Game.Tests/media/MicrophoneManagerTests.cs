/*
 * Checks the microphone component in a fresh game world: the buffer sizes worked out from its
 * settings, then a record, play and stop sequence that runs without a real microphone.
 */
using Engine;

namespace Game.Tests;

public class MicrophoneManagerTests
{
    /// <summary>
    /// The expected sizes fit rate / 60 and rate / 30 rounded down: 8000 gives 133 and 266,
    /// whatever the seconds. A negative rate gives empty buffers, yet is stored unchanged.
    /// </summary>
    [Theory]
    [InlineData(15, 8000, 133, 266)]
    [InlineData(10, 16000, 266, 533)]
    [InlineData(5, -8000, 0, 0)]
    public void The_settings_size_the_two_sample_buffers(int seconds, int rate, int first, int second)
    {
        using var w = new GameWorld();
        var mic = new SceneObject("Main").AddComponent<MicrophoneManager>();
        mic.ConfigMicrophone(seconds, rate);
        Assert.Equal((first, second), mic.BufferSizes);
        Assert.Equal((seconds, rate), (mic.m_MaxRecordTime, mic.m_SamplingRate));
    }

    [Fact]
    public void Recording_reports_success_without_a_microphone_and_playback_keeps_the_source_volume()
    {
        using var w = new GameWorld();
        var mic = new SceneObject("Main").AddComponent<MicrophoneManager>();
        Assert.True(mic.TryStartRecording());
        mic.EndRecording();
        mic.m_AudioSource!.volume = 0.5f;
        var clip = AudioClip.Create("voice", 48000, 1, 48000);

        mic.PlayAudio(clip, 1f);
        Assert.True(mic.m_AudioSource.isPlaying);
        Assert.Equal(0.5f, mic.m_AudioSource.volume);
        mic.StopAudio();
        Assert.False(mic.m_AudioSource.isPlaying);
    }
}
