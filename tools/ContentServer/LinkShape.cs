namespace ContentServer;

/// <summary>
/// A network link the server pretends to sit behind: each connection sends at most <see cref="BytesPerSecond"/>, and
/// each answer waits <see cref="FirstByteLatency"/> before its first byte, as a round trip over a real network does.
/// </summary>
public sealed record LinkShape(long BytesPerSecond, TimeSpan FirstByteLatency)
{
    public static readonly LinkShape None = new(0, TimeSpan.Zero);

    public bool IsNone => BytesPerSecond <= 0 && FirstByteLatency <= TimeSpan.Zero;

    public override string ToString() =>
        $"{(BytesPerSecond > 0 ? $"{BytesPerSecond} bytes/s per connection" : "no rate limit")}, {FirstByteLatency.TotalMilliseconds:0} ms to the first byte";
}
