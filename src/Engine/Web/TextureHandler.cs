namespace Engine;

/// <summary>Downloads a PNG or JPEG and decodes it into a texture; <see cref="ResponseHandler.Data"/> gives the raw bytes.</summary>
public sealed class TextureHandler : ResponseHandler
{
    private readonly ByteSink _sink = new();

    /// <summary>The decoded picture once the request succeeded; null before, after an error, or when it did not decode.</summary>
    public Texture2D? Texture { get; private set; }

    public override byte[]? Data => _sink.ToArray();

    protected internal override void ReceiveContentLength(long length) => _sink.Reserve(length);

    protected internal override bool ReceiveData(byte[] buffer, int length) => _sink.Append(buffer, length);

    protected internal override void CompleteContent()
    {
        // An error page is not a picture; decoding it would only log a misleading warning.
        if (BodyIsError) return;
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, "download");
        if (texture.LoadImage(_sink.ToArray())) Texture = texture;
        else ProcessingError = "The downloaded data is not a PNG or JPEG image";
    }

    protected override void OnDispose() => _sink.Clear();
}
