using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Feeds the engine's mix to the sound device through one Raylib audio stream when the machine has a device; without
/// one the mixer keeps no output and the game plays on its own clock all the same. The device's thread pulls what it
/// needs from the mixer's output; it starts, and starts again after running dry, only once a cushion has built up,
/// so a device that asks for large blocks gets whole sound instead of gaps.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    /// <summary>Frames the device asks for at a time, about 21 ms at 48 kHz.</summary>
    public const int BufferFrames = 1024;
    // Kept by the mixer for the device: enough for a slow frame, small enough to stay close to the picture.
    private const int QueueFrames = AudioMixer.DefaultRate / 2;
    private const int CushionFrames = AudioMixer.DefaultRate / 10;

    // The device's callback has no context argument; one window plays at a time.
    private static SoundOutput? s_current;

    private readonly AudioMixer _mixer;
    private AudioStream _stream;
    private bool _open;
    private bool _primed;

    public SoundOutput(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Whether a device took the stream.</summary>
    public bool IsOpen => _open;

    /// <summary>Frames of silence the device played because the game had not mixed them yet.</summary>
    public long Underruns { get; private set; }

    public unsafe void Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("sound: no audio device; the game plays silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)_mixer.Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("sound: the audio device refused a stream; the game plays silent");
            Raylib.CloseAudioDevice();
            return;
        }
        _mixer.OpenOutput(QueueFrames);
        s_current = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _open = true;
        Log.Info("sound: playing through the audio device at {0} Hz", _mixer.Rate);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * 2);
        var output = s_current;
        if (output == null)
        {
            into.Clear();
            return;
        }
        output.Pull(into);
    }

    private void Pull(Span<float> into)
    {
        int frames = into.Length / 2;
        if (!_primed && _mixer.OutputQueued < CushionFrames + frames)
        {
            into.Clear();
            return;
        }
        _primed = true;
        int got = _mixer.ReadOutput(into);
        if (got < frames)
        {
            into[(got * 2)..].Clear();
            Underruns += frames - got;
            _primed = false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        if (s_current == this) s_current = null;
        _mixer.CloseOutput();
        if (Underruns > 0) Log.Info("sound: the device waited for {0} frames of sound", Underruns);
    }
}
