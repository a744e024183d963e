/*
 * Checks how response handlers receive a body, using a loopback server that gives one fixed
 * answer. A network transfer fills a queue in the background, and stepping the world empties it
 * into the handler on the main thread. The tests cover chunk sizes and order, refusing or throwing
 * handlers, back pressure, texture decoding and the binding of a handler to one request. A handler
 * is assigned before Send, and then StepUntilDone runs the frames that deliver the data.
 */
using System.Text;
using static Engine.Tests.Web.WebTestSupport;

namespace Engine.Tests.Web;

public class ResponseHandlerTests
{
    private static LoopbackHttpServer Serve(byte[] body, int code = 200, string reason = "OK")
    {
        // Declared first because the lambda needs the server it is passed to. The lambda runs only
        // when a request arrives, after the assignment.
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer((req, s, ct) => server!.RespondAsync(s, code, reason, body, ct));
        return server;
    }

    /// <summary>
    /// The lengths cover a body of many chunks, one that fills the buffer exactly, and one that
    /// leaves a remainder.
    /// </summary>
    [Theory]
    [InlineData(4096, 100_000)]
    [InlineData(4096, 4096)]
    [InlineData(1000, 1_000_003)]
    public void A_chunk_handler_gets_the_body_in_order_in_chunks_of_its_buffer_on_the_main_thread(int size, int length)
    {
        using var w = new TestWorld();
        var body = Pattern(length);
        using var server = Serve(body);
        var handler = new RecordingChunkHandler(size);
        using var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(body, handler.Received.ToArray());
        // A chunk may be smaller than the buffer but never empty, so a handler need not deal with
        // zero bytes.
        Assert.All(handler.ChunkSizes, n => Assert.InRange(n, 1, size));
        // The test thread steps the world, so its id must be the only one that the handler saw.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
        Assert.Equal($"length {length}", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        // A chunk handler passes the body on without keeping it, so there is no data to read
        // afterwards.
        Assert.Null(handler.Data);
    }

    [Fact]
    public void A_chunk_handler_refusing_a_chunk_aborts_the_transfer()
    {
        using var w = new TestWorld();
        using var server = Serve(Pattern(200_000));
        var handler = new RecordingChunkHandler { RefuseAfterChunks = 3 };
        using var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        var op = request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted by the handler", request.Error);
        // The refused third chunk is in the list as well, because the handler sees a chunk before
        // it can refuse it.
        Assert.Equal([4096, 4096, 4096], handler.ChunkSizes);
        Assert.DoesNotContain("complete", handler.Calls);
        Assert.True(op.IsDone);
        // Further frames must not deliver what was still queued when the request was aborted.
        w.Step(3);
        Assert.Equal(3, handler.ChunkSizes.Count);
    }

    [Fact]
    public void A_handler_that_throws_ends_the_request_with_a_processing_error()
    {
        using var w = new TestWorld();
        using var server = Serve(Pattern(10_000));
        // The exception is thrown while a frame runs. It must end up in the request's result and
        // not escape from the step.
        var handler = new RecordingChunkHandler { OnChunk = () => throw new InvalidDataException("bad chunk") };
        using var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Contains("bad chunk", request.Error);
    }

    [Fact]
    public void A_slow_main_thread_holds_the_transfer_back_instead_of_queueing_the_whole_body()
    {
        using var w = new TestWorld();
        // 40 MiB is meant to exceed what the queue and the socket buffers hold together, so the
        // server can't get rid of it before a frame runs.
        var body = Pattern(40 * 1024 * 1024);
        using var server = Serve(body);
        var handler = new RecordingChunkHandler(65536);
        using var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        request.Send();

        // No frame runs here, so nothing is taken from the queue until the transfer has to wait.
        Assert.True(WaitFor(() => request.TransferWaitingForSpace));
        // The transfer reads in blocks and waits once the capacity is reached, so it can overshoot
        // by at most one block.
        Assert.InRange(request.QueuedBytes, WebTransfer.QueueCapacity, WebTransfer.QueueCapacity + WebTransfer.ReadSize);
        Assert.True(server.BytesWritten < body.Length, $"the server got {server.BytesWritten} bytes out");
        // Downloaded bytes are counted on delivery to the handler, so queued data doesn't show
        // here.
        Assert.Equal(0UL, request.DownloadedBytes);

        StepUntilDone(w, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
        // GetBuffer avoids another 40 MiB copy. Its array may be longer than the content, hence
        // the cut to Length.
        Assert.True(body.AsSpan().SequenceEqual(handler.Received.GetBuffer().AsSpan(0, (int)handler.Received.Length)));
    }

    [Fact]
    public void A_texture_handler_decodes_a_png_and_keeps_the_raw_bytes()
    {
        using var w = new TestWorld();
        var picture = new Texture2D(3, 2);
        // Two different colours in opposite corners reveal a flipped or mirrored picture, and the
        // alpha of 128 shows that transparency survives.
        picture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        picture.SetPixel32(2, 1, new Color32(0, 0, 255, 128));
        var png = picture.EncodeToPng();
        using var server = Serve(png);
        var handler = new TextureHandler();
        using var request = WebRequest.Get(server.Url + "/avatar.png");
        request.Handler = handler;
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.Success, request.Result);
        var texture = Assert.IsType<Texture2D>(handler.Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixel32(2, 1));
        // The PNG bytes stay available beside the decoded texture.
        Assert.Equal(png, handler.Data);
    }

    /// <summary>
    /// In the first case the transfer succeeds and the decoding fails. In the second the 404
    /// decides, and its error must not be replaced by one about the picture format.
    /// </summary>
    [Theory]
    [InlineData("<html>not a picture</html>", 200, "OK", WebResult.DataProcessingError, "The downloaded data is not a PNG or JPEG image")]
    [InlineData("gone", 404, "Not Found", WebResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    public void A_texture_download_that_fails_keeps_its_error_and_the_page(string body, int status, string reason, WebResult result, string error)
    {
        using var w = new TestWorld();
        using var server = Serve(Encoding.UTF8.GetBytes(body), status, reason);
        var handler = new TextureHandler();
        using var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Null(handler.Texture);
        // The body stays readable as text, so a caller can show or log the page that came instead
        // of a picture.
        Assert.Equal(body, handler.Text);
    }

    [Fact]
    public void A_handler_feeds_one_request_only()
    {
        using var w = new TestWorld();
        using var server = Serve([]);
        var handler = new BufferHandler();
        using var first = WebRequest.Get(server.Url);
        first.Handler = handler;
        // Send claims the handler, not the assignment: the second request accepts it too and
        // throws only when it is sent.
        first.Send();
        using var second = WebRequest.Get(server.Url);
        second.Handler = handler;

        Assert.Throws<InvalidOperationException>(() => second.Send());
        // Lets the first request finish normally, which shows that the failed Send didn't disturb
        // it.
        StepUntilDone(w, first);
    }

    [Fact]
    public void A_chunk_handler_needs_a_buffer()
    {
        Assert.Throws<ArgumentException>(() => new RecordingChunkHandler(0));
    }
}
