namespace Engine;

/// <summary>
/// Downloads a sound and decodes it into a clip of the asked-for type (WAV, MP3 or Ogg Vorbis; <see
/// cref="AudioType.UNKNOWN"/>: told by the file's first bytes); long compressed files become streamed clips.
/// <see cref="ResponseHandler.Data"/> gives the raw bytes.
/// </summary>
public sealed class AudioClipHandler : ResponseHandler
{
    private readonly ByteSink _sink = new();
    private readonly string _name;

    public AudioClipHandler(AudioType type, string name = "download")
    {
        Type = type;
        _name = name;
    }

    public AudioType Type { get; }

    /// <summary>The decoded clip once the request succeeded; null before, after an error, or when it did not decode.</summary>
    public AudioClip? Clip { get; private set; }

    public override byte[]? Data => _sink.ToArray();

    protected internal override void ReceiveContentLength(long length) => _sink.Reserve(length);

    protected internal override bool ReceiveData(byte[] buffer, int length) => _sink.Append(buffer, length);

    protected internal override void CompleteContent()
    {
        if (BodyIsError) return;
        try
        {
            Clip = AudioClip.FromFile(_name, _sink.ToArray(), Type);
        }
        catch (InvalidDataException e)
        {
            ProcessingError = $"The downloaded data is not {(Type == AudioType.UNKNOWN ? "a sound" : Type + " audio")}: " + e.Message;
        }
    }

    protected override void OnDispose() => _sink.Clear();
}
