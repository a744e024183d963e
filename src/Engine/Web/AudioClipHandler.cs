namespace Engine;

/// <summary>
/// Downloads a sound file and makes an audio clip of it; <see cref="ResponseHandler.Data"/> gives the raw bytes. The
/// file's own header decides its encoding when it has a known one, the requested type otherwise; long compressed
/// files become streamed clips.
/// </summary>
public sealed class AudioClipHandler : ResponseHandler
{
    private readonly ByteSink _sink = new();
    private readonly string _name;

    public AudioClipHandler(string url, AudioType type)
    {
        Type = type;
        _name = NameOf(url);
    }

    /// <summary>The encoding asked for.</summary>
    public AudioType Type { get; }

    /// <summary>The clip once the request succeeded; null before, after an error, or when the file did not decode.</summary>
    public AudioClip? AudioClip { get; private set; }

    public override byte[]? Data => _sink.ToArray();

    protected internal override void ReceiveContentLength(long length) => _sink.Reserve(length);

    protected internal override bool ReceiveData(byte[] buffer, int length) => _sink.Append(buffer, length);

    protected internal override void CompleteContent()
    {
        if (BodyIsError) return;
        var bytes = _sink.ToArray();
        var detected = AudioDecoders.Detect(bytes);
        try { AudioClip = AudioClip.FromFile(_name, bytes, detected != AudioType.UNKNOWN ? detected : Type); }
        catch (InvalidDataException e) { ProcessingError = "The downloaded data is not a playable sound: " + e.Message; }
    }

    // The clip is named like the file, as clips from bundles are.
    private static string NameOf(string url)
    {
        var path = url;
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        return Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
    }

    protected override void OnDispose() => _sink.Clear();
}
