using System.Net.Sockets;

namespace Engine.Desktop;

/// <summary>
/// The Unix sockets that one ffmpeg process writes its lanes of pictures to, in a folder that only this user may
/// open, so no other process can connect in ffmpeg's place. Each socket takes one connection.
/// </summary>
internal sealed class VideoLanes : IDisposable
{
    private readonly DirectoryInfo _folder;
    private readonly Socket[] _listeners;
    private int _disposed;

    public VideoLanes(int count)
    {
        _folder = Directory.CreateTempSubdirectory("video-");
        _listeners = new Socket[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                _listeners[i] = listener;
                listener.Bind(new UnixDomainSocketEndPoint(Address(i)));
                listener.Listen(1);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Count => _listeners.Length;

    /// <summary>Where ffmpeg writes lane <paramref name="lane"/>.</summary>
    public string Url(int lane) => "unix:" + Address(lane);

    private string Address(int lane) => Path.Combine(_folder.FullName, lane.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Waits for ffmpeg's connection to a lane; none once <paramref name="exited"/> has ended without one. A connection
    /// made just before ffmpeg ended (a short video written whole) is still taken.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The lanes were closed.</exception>
    public System.IO.Stream? Accept(int lane, Task exited, CancellationToken stop)
    {
        var listener = _listeners[lane];
        while (!listener.Poll(PollMicroseconds, SelectMode.SelectRead))
        {
            if (stop.IsCancellationRequested) return null;
            if (exited.IsCompleted && !listener.Poll(0, SelectMode.SelectRead)) return null;
        }
        return new NetworkStream(listener.Accept(), ownsSocket: true);
    }

    // How often a wait for ffmpeg's connection looks whether ffmpeg is still there.
    private const int PollMicroseconds = 20_000;

    /// <summary>Stops listening; lanes already connected go on.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        foreach (var l in _listeners) l?.Dispose();
        try { _folder.Delete(recursive: true); }
        catch (IOException e) { Log.Warning("video lanes {0}: {1}", _folder.FullName, e.Message); }
    }
}
