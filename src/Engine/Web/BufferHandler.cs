/*
 * Gathers the body's chunks in a ByteSink and decodes them only when Text is read, keeping the
 * result until more bytes arrive.
 */
namespace Engine;

/// <summary>Keeps the whole body in memory; <see cref="ResponseHandler.Data"/> and Text also work after an HTTP error status.</summary>
public sealed class BufferHandler : ResponseHandler
{
    private readonly ByteSink _sink = new();
    private string? _text;
    /// <summary>
    /// No length equals −1, so even an empty body gets decoded once.
    /// </summary>
    private int _textLength = -1;

    public override byte[]? Data => _sink.ToArray();

    public override string? Text
    {
        get
        {
            // The sink only grows until cleared, so an unchanged length means unchanged bytes.
            if (_textLength != _sink.Length)
            {
                _text = DecodeText(_sink.ToArray());
                _textLength = _sink.Length;
            }
            return _text;
        }
    }

    protected internal override void ReceiveContentLength(long length) => _sink.Reserve(length);

    protected internal override bool ReceiveData(byte[] buffer, int length) => _sink.Append(buffer, length);

    protected override void OnDispose()
    {
        _sink.Clear();
        _text = null;
        _textLength = -1;
    }
}
