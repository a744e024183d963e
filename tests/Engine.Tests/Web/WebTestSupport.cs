namespace Engine.Tests.Web;

/// <summary>Waiting for real network completion while the frame loop runs frames.</summary>
public static class WebTestSupport
{
    /// <summary>Steps frames until the request is done; the network runs in real time, so each empty frame yields briefly.</summary>
    public static void StepUntilDone(TestWorld w, WebRequest request, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames && !request.IsDone; i++)
        {
            w.Step();
            if (!request.IsDone) Thread.Sleep(1);
        }
        Assert.True(request.IsDone, $"{request.Url} did not finish within {maxFrames} frames");
    }

    /// <summary>Waits, without running frames, until the condition holds; false when it never did.</summary>
    public static bool WaitFor(Func<bool> condition, int maxTries = 5000)
    {
        for (int i = 0; i < maxTries; i++)
        {
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Bytes 0, 1, 2, ... 255, 0, ... so any misplaced chunk shows.</summary>
    public static byte[] Pattern(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 7 + i / 251);
        return data;
    }
}

/// <summary>A streaming handler that keeps a copy of every chunk and can refuse one.</summary>
public sealed class RecordingChunkHandler : ChunkHandler
{
    public readonly List<int> ChunkSizes = new();
    public readonly MemoryStream Received = new();
    public readonly HashSet<int> Threads = new();
    public readonly List<string> Calls = new();
    public int RefuseAfterChunks = int.MaxValue;
    public Action? OnChunk;

    public RecordingChunkHandler(int size = 4096) : base(new byte[size]) { }

    protected internal override void ReceiveContentLength(long length) => Calls.Add("length " + length);

    protected internal override bool ReceiveData(byte[] buffer, int length)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        ChunkSizes.Add(length);
        Received.Write(buffer, 0, length);
        OnChunk?.Invoke();
        return ChunkSizes.Count < RefuseAfterChunks;
    }

    protected internal override void CompleteContent() => Calls.Add("complete");
}
