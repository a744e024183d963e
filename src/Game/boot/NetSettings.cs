namespace Game;

/// <summary>Limits of the game socket.</summary>
public sealed class NetSettings
{
    /// <summary>Longest frame (the 2-byte id plus the body) a peer may send; a longer one is a protocol error.</summary>
    public long MaxFrameSize { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Received bytes one frame handles at most; the tick keeps reading while data waits, up to this. 0 handles one
    /// read of at most <see cref="GameSocket.READ_SIZE"/> bytes per frame.
    /// </summary>
    public int ReceiveBudget { get; set; } = 256 * 1024;
}
