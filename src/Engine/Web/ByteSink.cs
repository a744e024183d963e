namespace Engine;

/// <summary>A growing in-memory copy of a body, shared by the handlers that keep the whole body.</summary>
internal sealed class ByteSink
{
    // A declared length only sizes the first allocation up to this; a lying server cannot make us reserve gigabytes.
    private const long MaxReserve = 64L * 1024 * 1024;

    private byte[] _buffer = [];
    private int _length;
    private byte[]? _snapshot;

    public int Length => _length;

    public void Reserve(long length)
    {
        if (length <= _buffer.Length) return;
        Resize((int)Math.Min(length, MaxReserve));
    }

    /// <summary>Appends a chunk; false when the body would outgrow what one array can hold.</summary>
    public bool Append(byte[] data, int length)
    {
        if (length <= 0) return true;
        long needed = (long)_length + length;
        if (needed > Array.MaxLength) return false;
        if (needed > _buffer.Length) Resize((int)Math.Min(Math.Max(needed, _buffer.Length * 2L), Array.MaxLength));
        Buffer.BlockCopy(data, 0, _buffer, _length, length);
        _length += length;
        _snapshot = null;
        return true;
    }

    /// <summary>The bytes so far as an array of exactly their length, made again only after more arrive.</summary>
    public byte[] ToArray()
    {
        if (_snapshot != null) return _snapshot;
        if (_buffer.Length == _length) return _snapshot = _buffer;
        var copy = new byte[_length];
        Buffer.BlockCopy(_buffer, 0, copy, 0, _length);
        return _snapshot = copy;
    }

    public void Clear()
    {
        _buffer = [];
        _length = 0;
        _snapshot = null;
    }

    private void Resize(int size)
    {
        var bigger = new byte[size];
        Buffer.BlockCopy(_buffer, 0, bigger, 0, _length);
        _buffer = bigger;
    }
}
