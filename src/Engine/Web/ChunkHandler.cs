namespace Engine;

/// <summary>
/// Streams the body: chunks of at most the preallocated buffer's size are delivered in that buffer on the main thread,
/// so a large download never sits whole in memory.
/// </summary>
public abstract class ChunkHandler : ResponseHandler
{
    private readonly byte[] _buffer;

    protected ChunkHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("the chunk buffer needs at least one byte", nameof(preallocatedBuffer));
        _buffer = preallocatedBuffer;
    }

    internal override byte[]? ChunkBuffer => _buffer;
}
