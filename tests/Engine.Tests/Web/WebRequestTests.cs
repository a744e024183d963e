/*
 * Checks WebRequest from end to end against loopback servers: results, headers, redirects, errors,
 * time-outs, uploads and progress. Most tests start a server with a fixed or scripted answer, send
 * a request and let StepUntilDone run frames until it is finished. The transfer itself runs in the
 * background, but its results become visible through the world's steps, so a test has to step to
 * see progress. Abort and Dispose are the exception and complete a request within the call.
 */
using System.Diagnostics;
using System.Text;
using static Engine.Tests.Web.WebTestSupport;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Gives the same answer to any request. The variable is assigned in a second statement so that
    /// the lambda can refer to the server.
    /// </summary>
    private static LoopbackHttpServer Serve(int code, string reason, byte[] body, params (string, string)[] headers)
    {
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer((req, s, ct) => server!.RespondAsync(s, code, reason, body, ct, headers));
        return server;
    }

    /// <summary>
    /// Accepts and records the request but sends nothing. The wait ends when the server is disposed
    /// and cancels the token.
    /// </summary>
    private static LoopbackHttpServer Stalling() =>
        new((req, s, ct) => Task.Delay(Timeout.Infinite, ct));

    [Fact]
    public void A_get_delivers_the_whole_body_and_completes_the_operation()
    {
        using var w = new TestWorld();
        var body = Pattern(300_000);
        using var server = Serve(200, "OK", body);
        using var request = WebRequest.Get(server.Url + "/files/a.bin");
        var op = request.Send();
        int completions = 0;
        // Attached after Send and still in time, because the operation completes in a later step.
        op.Completed += _ => completions++;

        StepUntilDone(w, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Handler!.Data);
        Assert.IsType<BufferHandler>(request.Handler);
        Assert.True(request.Handler.IsDone);
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
        Assert.True(op.IsDone);
        // The event must fire exactly once, although stepping may go on after the request is done.
        Assert.Equal(1, completions);
        Assert.Equal("/files/a.bin", Assert.Single(server.Requests).Path);
        // A finished operation must leave the loop's pending list.
        Assert.Equal(0, w.Loop.PendingOperations);
    }

    [Fact]
    public void An_empty_200_body_is_a_success_with_empty_data()
    {
        using var w = new TestWorld();
        using var server = Serve(200, "OK", []);
        using var request = WebRequest.Get(server.Url);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Empty(request.Handler!.Data!);
        Assert.Equal("", request.Handler.Text);
        // Progress reports 1 for a finished request even though the declared length is 0 and gives
        // no ratio.
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void The_text_is_utf8_without_a_byte_order_mark()
    {
        using var w = new TestWorld();
        // The first three bytes are the UTF-8 byte order mark. Left in the text, it would come out
        // as an invisible character before the brace.
        using var server = Serve(200, "OK", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"v\":\"été\"}")]);
        using var request = WebRequest.Get(server.Url);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal("{\"v\":\"été\"}", request.Handler!.Text);
    }

    [Fact]
    public void Request_headers_reach_the_server_and_response_headers_are_found_by_any_case()
    {
        using var w = new TestWorld();
        using var server = Serve(200, "OK", "x"u8.ToArray(), ("custom-err", "7"), ("Content-Type", "text/plain"), ("X-Multi", "a"), ("X-Multi", "b"));
        using var request = WebRequest.Get(server.Url);
        request.SetRequestHeader("Range", "bytes=100-");
        request.SetRequestHeader("X-Token", "first");
        // Request header names are matched without regard to case, so the later value wins over
        // the one set as X-Token.
        request.SetRequestHeader("x-token", "second");
        request.Send();
        StepUntilDone(w, request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("bytes=100-", seen.Header("Range"));
        Assert.Equal("second", seen.Header("X-Token"));
        // An Expect header would make the client wait for an interim 100 answer, which this server
        // doesn't send.
        Assert.Null(seen.Header("Expect"));
        Assert.Equal("7", request.GetResponseHeader("Custom-Err"));
        Assert.Equal("text/plain", request.GetResponseHeader("content-type"));
        // A header that the server sends twice is joined into one value, in the order of arrival.
        Assert.Equal("a, b", request.ResponseHeaders["x-multi"]);
        Assert.Null(request.GetResponseHeader("missing"));
    }

    /// <summary>
    /// A line break in a name or value would end the header line and let the rest pass as a header
    /// of its own. A space isn't allowed in a header name.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: 1")]
    [InlineData("X-Bad\r\nInjected", "1")]
    [InlineData("X Bad", "1")]
    public void A_header_that_could_start_another_header_is_refused(string name, string value)
    {
        // Nothing is sent, so the address needs no listener.
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void A_server_that_honours_range_answers_206_with_the_rest_and_one_that_ignores_it_sends_everything()
    {
        using var w = new TestWorld();
        var body = Pattern(10_000);
        LoopbackHttpServer? honouring = null;
        honouring = new LoopbackHttpServer((req, s, ct) =>
        {
            // Takes the number out of the range header: "bytes=4000-" gives 4000. The answer is
            // then the last 6,000 of the 10,000 bytes, with the content range "bytes
            // 4000-9999/10000".
            int from = int.Parse(req.Header("Range")!["bytes=".Length..].TrimEnd('-'));
            return honouring!.RespondAsync(s, 206, "Partial Content", body[from..], ct, ("Content-Range", $"bytes {from}-{body.Length - 1}/{body.Length}"));
        });
        using var ignoring = Serve(200, "OK", body);
        // The variable is assigned after its declaration for the lambda's sake, so it can't be a
        // using declaration and gets its own block.
        using (honouring)
        {
            using var partial = WebRequest.Get(honouring.Url);
            partial.SetRequestHeader("Range", "bytes=4000-");
            using var whole = WebRequest.Get(ignoring.Url);
            whole.SetRequestHeader("Range", "bytes=4000-");
            partial.Send();
            whole.Send();
            // Both requests run in the same world, so stepping for one moves the other along too.
            StepUntilDone(w, partial);
            StepUntilDone(w, whole);

            Assert.Equal(206, partial.ResponseCode);
            Assert.Equal(body[4000..], partial.Handler!.Data);
            Assert.Equal(WebResult.Success, whole.Result);
            // The status is how a caller tells the cases apart: 206 means append to what it has,
            // 200 means start over with the full body.
            Assert.Equal(200, whole.ResponseCode);
            Assert.Equal(body, whole.Handler!.Data);
            Assert.Equal("bytes=4000-", Assert.Single(ignoring.Requests).Header("Range"));
        }
    }

    [Fact]
    public void A_redirect_is_followed_to_the_final_answer()
    {
        using var w = new TestWorld();
        LoopbackHttpServer? server = null;
        // The Location is relative, so the client has to resolve it against the address of the
        // first request.
        server = new LoopbackHttpServer((req, s, ct) => req.Path == "/old"
            ? server!.RespondAsync(s, 302, "Found", [], ct, ("Location", "/new"))
            : server!.RespondAsync(s, 200, "OK", "moved here"u8.ToArray(), ct));
        using (server)
        {
            using var request = WebRequest.Get(server.Url + "/old");
            request.Send();
            StepUntilDone(w, request);

            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("moved here", request.Handler!.Text);
            // The server sees both requests in order, while the caller gets only the final status
            // and body.
            Assert.Equal(["/old", "/new"], server.Requests.Select(r => r.Path));
        }
    }

    /// <summary>
    /// The third case sends no reason phrase, and the error fills in the standard one for 503.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable")]
    public void An_error_status_is_a_protocol_error_whose_body_stays_readable(int code, string reason, string error)
    {
        using var w = new TestWorld();
        using var server = Serve(code, reason, Encoding.UTF8.GetBytes("{\"err\":\"no such file\"}"), ("custom-err", "3"));
        using var request = WebRequest.Get(server.Url);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(code, request.ResponseCode);
        // Error pages go through the handler like other bodies, so a caller can read details that
        // the server put there.
        Assert.Equal("{\"err\":\"no such file\"}", request.Handler!.Text);
        Assert.Equal("3", request.GetResponseHeader("custom-err"));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var w = new TestWorld();
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/version.json");
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // No answer came, so the code stays 0. That separates a failed connection from an HTTP
        // error.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_connection_cut_in_the_middle_of_the_body_is_a_connection_error()
    {
        using var w = new TestWorld();
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer(async (req, s, ct) =>
        {
            // Promises 100,000 bytes and sends 30,000. The delegate then returns, which closes the
            // connection early.
            await server!.WriteAsync(s, LoopbackHttpServer.Head(200, "OK", 100_000), ct);
            await server.WriteAsync(s, Pattern(30_000), ct);
        });
        using (server)
        {
            using var request = WebRequest.Get(server.Url);
            request.Send();
            StepUntilDone(w, request);

            Assert.Equal(WebResult.ConnectionError, request.Result);
            Assert.Equal("The connection closed before the response was complete", request.Error);
            // The head had arrived, so the status stays 200 although the request failed. A caller
            // has to check Result and not only the code.
            Assert.Equal(200, request.ResponseCode);
            // The part that arrived before the cut is still delivered and counted.
            Assert.Equal(30_000UL, request.DownloadedBytes);
        }
    }

    [Fact]
    public void A_connection_closed_before_any_answer_is_a_connection_error()
    {
        using var w = new TestWorld();
        // Returns without writing, so the connection closes with no status line at all.
        using var server = new LoopbackHttpServer((req, s, ct) => Task.CompletedTask);
        using var request = WebRequest.Get(server.Url);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Only the presence of a message is checked, not its wording.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Abort_completes_the_request_and_its_operation_at_once()
    {
        using var w = new TestWorld();
        using var server = Stalling();
        using var request = WebRequest.Get(server.Url);
        var op = request.Send();
        // Waits until the server has the request, so that the abort hits a transfer that is really
        // under way.
        Assert.True(WaitFor(() => !server.Requests.IsEmpty));
        w.Step(3);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);

        request.Abort();

        // Checked before another step runs: Abort finishes the request and its operation within
        // the call.
        Assert.True(request.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // The loop needs one step to drop the finished operation from its pending list.
        w.Step();
        Assert.Equal(0, w.Loop.PendingOperations);
    }

    [Fact]
    public void Dispose_aborts_a_running_request_and_frees_its_handler()
    {
        using var w = new TestWorld();
        using var server = Stalling();
        var handler = new RecordingChunkHandler();
        // No using here, since the disposal is what is being tested.
        var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        request.Send();

        request.Dispose();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        // The handler is finished along with the request, so it isn't left waiting for more data.
        Assert.True(handler.IsDone);
        // Disposal is reported ahead of the rule that a request can be sent only once, which would
        // give an InvalidOperationException.
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void A_stalled_server_times_out_after_the_requests_time_out()
    {
        using var w = new TestWorld();
        using var server = Stalling();
        using var request = WebRequest.Get(server.Url);
        // The time-out is given in whole seconds.
        request.Timeout = 1;
        var watch = Stopwatch.StartNew();
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The lower bound shows that the request really waited. It is 900 ms and not 1000 to allow
        // for timer inaccuracy.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(900), $"timed out after {watch.Elapsed}");
    }

    [Fact]
    public void A_time_out_also_stops_a_body_that_stalls_half_way()
    {
        using var w = new TestWorld();
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer(async (req, s, ct) =>
        {
            await server!.WriteAsync(s, LoopbackHttpServer.Head(200, "OK", 10_000), ct);
            await server.WriteAsync(s, Pattern(5_000), ct);
            // Keeps the connection open after half of the body. Returning here would close it and
            // give the error for a cut connection instead.
            await Task.Delay(Timeout.Infinite, ct);
        });
        using (server)
        {
            using var request = WebRequest.Get(server.Url);
            // The limit keeps running after the head has arrived, so a server can't hold the
            // request open by starting an answer.
            request.Timeout = 1;
            request.Send();
            StepUntilDone(w, request);

            Assert.Equal("Request timeout", request.Error);
            // The half that came before the stall is delivered and counted.
            Assert.Equal(5_000UL, request.DownloadedBytes);
        }
    }

    [Fact]
    public void A_post_sends_its_utf8_body_with_its_content_type()
    {
        using var w = new TestWorld();
        using var server = Serve(200, "OK", "ok"u8.ToArray());
        // The accented letter takes two bytes in UTF-8, so a wrong encoding or a length counted in
        // characters would spoil the body.
        using var request = WebRequest.Post(server.Url + "/log", "{\"name\":\"héros\"}");
        request.Send();
        StepUntilDone(w, request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        // The expected type is JSON although the call names none, so this is what Post uses for a
        // text body here.
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("{\"name\":\"héros\"}", seen.BodyText);
        Assert.Null(seen.Header("Expect"));
        Assert.Equal("ok", request.Handler!.Text);
    }

    [Fact]
    public void A_form_post_sends_url_encoded_fields()
    {
        using var w = new TestWorld();
        using var server = Serve(200, "OK", []);
        // The second value holds a space, & and =, which would break the form apart if sent
        // unescaped. They become +, %26 and %3D.
        using var request = WebRequest.Post(server.Url, new Dictionary<string, string> { ["uid"] = "42", ["msg"] = "a b&c=d" });
        request.Send();
        StepUntilDone(w, request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        // Compares only the start, so that a charset after the type is accepted.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("uid=42&msg=a+b%26c%3Dd", seen.BodyText);
    }

    [Fact]
    public void A_put_sends_its_bytes()
    {
        using var w = new TestWorld();
        using var server = Serve(201, "Created", []);
        var bytes = Pattern(70_000);
        using var request = WebRequest.Put(server.Url + "/upload/shot.jpg", bytes);
        request.Send();
        StepUntilDone(w, request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("PUT", seen.Method);
        Assert.Equal(bytes, seen.Body);
        // 201 is a success as well, so the result doesn't depend on the code being exactly 200.
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(201, request.ResponseCode);
    }

    [Fact]
    public void Progress_follows_the_declared_length_and_reaches_one_when_done()
    {
        using var w = new TestWorld();
        var body = Pattern(2_000_000);
        using var server = Serve(200, "OK", body);
        var handler = new RecordingChunkHandler();
        using var request = WebRequest.Get(server.Url);
        request.Handler = handler;
        var op = request.Send();
        var seen = new List<float>();
        // Reads the progress from within the delivery of a chunk, which shows what a handler sees
        // at that point.
        handler.OnChunk = () => seen.Add(request.DownloadProgress);
        // No frame has run since Send, so nothing has been delivered yet, whatever has arrived in
        // the background.
        Assert.Equal(0f, request.DownloadProgress);

        StepUntilDone(w, request);

        Assert.Equal(["length 2000000", "complete"], handler.Calls);
        // A chunk is counted after the handler has taken it, so the first chunk still sees 0.
        Assert.Equal(0f, seen[0]);
        // The last chunk sees everything but itself. If it holds 1,152 bytes, that is 1,998,848 /
        // 2,000,000, or about 0.9994.
        Assert.Equal((float)(body.Length - handler.ChunkSizes[^1]) / body.Length, seen[^1], 4);
        // Strictly rising, because a chunk holds at least one byte and is counted before the next
        // one is handed over.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1]);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1f, op.Progress);
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
    }

    [Fact]
    public void Progress_stays_zero_while_the_length_is_unknown()
    {
        using var w = new TestWorld();
        LoopbackHttpServer? server = null;
        // No length: the body runs until the server closes the connection.
        server = new LoopbackHttpServer(async (req, s, ct) =>
        {
            // The null leaves out Content-Length, so the client can't compute a ratio while the
            // body is arriving.
            await server!.WriteAsync(s, LoopbackHttpServer.Head(200, "OK", null), ct);
            await server.WriteAsync(s, Pattern(200_000), ct);
        });
        using (server)
        {
            var handler = new RecordingChunkHandler();
            using var request = WebRequest.Get(server.Url);
            request.Handler = handler;
            request.Send();
            var seen = new List<float>();
            handler.OnChunk = () => seen.Add(request.DownloadProgress);
            StepUntilDone(w, request);

            Assert.Equal(WebResult.Success, request.Result);
            // The handler gets no length call when the server declares none, so it must not rely
            // on one to prepare itself.
            Assert.Equal(["complete"], handler.Calls);
            Assert.All(seen, p => Assert.Equal(0f, p));
            Assert.Equal(200_000UL, request.DownloadedBytes);
            // Completion sets the progress to 1 by itself, without a length to measure against.
            Assert.Equal(1f, request.DownloadProgress);
        }
    }

    /// <summary>
    /// The cases are a path without a root, a scheme that isn't supported, a file address whose
    /// path isn't absolute, and an empty address.
    /// </summary>
    [Theory]
    [InlineData("relative/path.txt")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file://relative/path")]
    [InlineData("")]
    public void An_address_that_is_neither_http_nor_an_absolute_path_fails_clearly(string url)
    {
        using var w = new TestWorld();
        using var request = WebRequest.Get(url);
        var op = request.Send();
        // One step is enough, as the address is refused without any network traffic. Send itself
        // doesn't throw, so callers handle this like other failed requests.
        w.Step();

        Assert.True(request.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.StartsWith("Unsupported URL", request.Error);
    }

    [Fact]
    public void A_request_is_sent_once_and_only_from_the_main_thread()
    {
        using var w = new TestWorld();
        using var other = WebRequest.Get("http://127.0.0.1:1/");
        Exception? fromWorker = null;
        // The exception is caught inside the thread, because an unhandled one there would end the
        // test process.
        var worker = new Thread(() => fromWorker = Record.Exception(() => other.Send()));
        worker.Start();
        // Waiting for the thread to end makes its result visible here before it is checked.
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);

        using var server = Serve(200, "OK", []);
        using var request = WebRequest.Get(server.Url);
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Settings are locked once the request has been sent, so a late change fails instead of
        // being ignored.
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
        StepUntilDone(w, request);
    }

    [Fact]
    public void A_routine_waiting_for_the_operation_resumes_when_the_body_has_arrived()
    {
        using var w = new TestWorld();
        using var server = Serve(200, "OK", "hello"u8.ToArray());
        var host = new SceneObject("h").AddComponent<Recorder>();
        string? seen = null;
        using var request = WebRequest.Get(server.Url);
        // The routine sends the request itself, so the stepping below drives both the routine and
        // the transfer.
        host.StartRoutine(Wait());
        StepUntilDone(w, request);
        // One more step lets the routine resume in case the request finished after the routine's
        // turn in the last frame.
        w.Step();

        Assert.Equal("hello", seen);

        System.Collections.IEnumerator Wait()
        {
            // Yielding the operation suspends the routine until the request is done, so the next
            // line can read the full text.
            yield return request.Send();
            seen = request.Handler!.Text;
        }
    }
}
