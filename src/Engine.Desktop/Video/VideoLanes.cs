using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;

namespace Engine.Desktop;

/// <summary>
/// The lanes one ffmpeg process deals its pictures out to in turn (picture n to lane n mod lanes): a Unix socket for
/// each, in a folder only this user may open so that no other process connects in ffmpeg's place, read by a thread
/// of its own into a short queue. Pictures are taken lane after lane, so in order.
/// </summary>
internal sealed class VideoLanes : IDisposable
{
    // How often a wait for ffmpeg's connection looks whether ffmpeg is still there.
    private const int PollMicroseconds = 20_000;

    private readonly DirectoryInfo _folder;
    private readonly Socket[] _listeners;
    private readonly BlockingCollection<byte[]>[] _pictures;
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private int _next, _disposed;

    /// <param name="queued">Pictures each lane reads ahead of the one taken.</param>
    public VideoLanes(int count, int queued)
    {
        _folder = Directory.CreateTempSubdirectory("video-");
        _listeners = new Socket[count];
        _pictures = new BlockingCollection<byte[]>[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                _pictures[i] = new BlockingCollection<byte[]>(queued);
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

    /// <summary>The size ffmpeg gave its pictures, once a lane has read its header.</summary>
    public (int Width, int Height)? PictureSize { get; private set; }

    /// <summary>Why a lane failed, if one did.</summary>
    public string? Error { get; private set; }

    /// <summary>Pictures read from all the lanes so far.</summary>
    public int PicturesRead => _read;

    private int _read;

    /// <summary>Ends when every lane has ended.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Every lane has ended and every picture read has been taken.</summary>
    public bool Drained
    {
        get
        {
            if (!Completion.IsCompleted) return false;
            foreach (var lane in _pictures) if (lane.Count > 0) return false;
            return true;
        }
    }

    /// <summary>Where ffmpeg writes lane <paramref name="lane"/>.</summary>
    public string Url(int lane) => "unix:" + Address(lane);

    private string Address(int lane) => Path.Combine(_folder.FullName, lane.ToString(CultureInfo.InvariantCulture));

    /// <summary>Starts reading the lanes of the ffmpeg that writes them; <paramref name="exited"/> ends when it has ended.</summary>
    /// <param name="failed">Called when a lane breaks, so that ffmpeg is stopped instead of waiting on the others.</param>
    public void Start(Task exited, Action failed)
    {
        var readers = new Task[Count];
        for (int k = 0; k < readers.Length; k++)
        {
            int lane = k;
            readers[k] = Task.Factory.StartNew(() => Read(lane, exited, failed), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        Completion = Task.WhenAll(readers);
    }

    /// <summary>The next picture in order if its lane has read it; never waits.</summary>
    public bool TryTake(out byte[] picture)
    {
        if (!_pictures[_next].TryTake(out picture!)) return false;
        _next = (_next + 1) % _pictures.Length;
        return true;
    }

    /// <summary>Gives a picture's buffer back for the next ones.</summary>
    public void Recycle(byte[] picture) => _spare.Add(picture);

    private void Read(int lane, Task exited, Action failed)
    {
        var queue = _pictures[lane];
        try
        {
            // An ffmpeg that ended without connecting says why itself.
            using var socket = Accept(lane, exited);
            if (socket == null) return;
            var reader = new Y4mReader(socket);
            if (!reader.ReadHeader()) return;
            PictureSize ??= (reader.Width, reader.Height);
            int bytes = YuvToRgba.FrameBytes(reader.Width, reader.Height);
            while (!_stop.IsCancellationRequested)
            {
                if (!_spare.TryTake(out var picture) || picture.Length != bytes) picture = new byte[bytes];
                if (!reader.ReadFrame(picture)) break;
                Interlocked.Increment(ref _read);
                queue.Add(picture, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && _stop.IsCancellationRequested) { }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException or ObjectDisposedException)
        {
            Error ??= e.Message;
            failed();
        }
    }

    // A connection made just before ffmpeg ended (a short video written whole) is still taken.
    private NetworkStream? Accept(int lane, Task exited)
    {
        var listener = _listeners[lane];
        while (!listener.Poll(PollMicroseconds, SelectMode.SelectRead))
        {
            if (_stop.IsCancellationRequested) return null;
            if (exited.IsCompleted && !listener.Poll(0, SelectMode.SelectRead)) return null;
        }
        return new NetworkStream(listener.Accept(), ownsSocket: true);
    }

    /// <summary>Stops the readers, once ffmpeg has been stopped so that none waits on its socket.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        foreach (var l in _listeners) l?.Dispose();
        foreach (var q in _pictures) while (q != null && q.TryTake(out _)) { }
        try { _folder.Delete(recursive: true); }
        catch (IOException e) { Log.Warning("video lanes {0}: {1}", _folder.FullName, e.Message); }
    }
}
