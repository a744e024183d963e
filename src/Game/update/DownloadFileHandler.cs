using Engine;

namespace Game;

/// <summary>Hands the received bytes of a download's web request to its <see cref="DownloadFile"/>.</summary>
public sealed class DownloadFileHandler : ChunkHandler
{
    private readonly DownloadFile _file;

    public DownloadFileHandler(DownloadFile file) : base(new byte[4096]) => _file = file;

    // An empty chunk is refused, which aborts the transfer.
    protected override bool ReceiveData(byte[] buffer, int length) => buffer != null && length > 0 && _file.ReceiveData(buffer, length);
}
