/*
 * Serves files below a ContentRoot over GET and HEAD, and can delay, refuse, stall, cut or slow an
 * answer on request. HandleAsync logs a RequestRecord and calls AnswerAsync, which settles the
 * status and headers before SendBodyAsync streams the bytes; TextAsync writes the short plain
 * answers. The record travels along and collects the status, faults and byte count until
 * HandleAsync finishes it. One token, cancelled when the client leaves or the server stops, ends
 * the waits and transfers, and the delays run on the injected TimeProvider.
 */
using System.Buffers;
using System.Globalization;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace ContentServer;

/// <summary>Answers one request from the content root, with ranges, and with whatever faults the rules give it.</summary>
internal sealed class ContentRequestHandler
{
    /// <summary>
    /// Upper bound for one read and write; paced answers use smaller chunks.
    /// </summary>
    private const int ChunkSize = 64 * 1024;
    private static readonly FileExtensionContentTypeProvider s_types = new();

    private readonly ContentRoot _root;
    private readonly FaultRules _faults;
    private readonly RequestLog _log;
    private readonly Action<string>? _logLine;
    private readonly TimeProvider _time;
    private readonly CancellationToken _stopping;
    /// <summary>
    /// When null, the report path gets no special treatment and is answered like any other path.
    /// </summary>
    private readonly CrashReportEndpoint? _reports;
    private readonly LinkShape _link;

    public ContentRequestHandler(ContentRoot root, FaultRules faults, RequestLog log, Action<string>? logLine, TimeProvider time, CancellationToken stopping,
        CrashReportEndpoint? reports = null, LinkShape? link = null)
    {
        _reports = reports;
        _link = link ?? LinkShape.None;
        _root = root;
        _faults = faults;
        _log = log;
        _logLine = logLine;
        _time = time;
        _stopping = stopping;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "";
        // Several Range header lines are joined with commas, which ByteRange.TryParse refuses, so
        // such a request gets the whole file.
        var record = new RequestRecord(request.Method, path, request.QueryString.Value ?? "", request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null);
        // Added before the answer starts, so the log also holds requests still in progress.
        _log.Add(record);
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        try
        {
            await AnswerAsync(context, path, record, aborted.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException || aborted.IsCancellationRequested)
        {
            // The client left or the server is stopping: the record keeps what was sent.
            context.Abort();
        }
        finally
        {
            // Runs after success, an abort or an escaping exception, so the line shows what was
            // really sent.
            _logLine?.Invoke(record.ToString());
            record.Finish();
        }
    }

    private async Task AnswerAsync(HttpContext context, string path, RequestRecord record, CancellationToken token)
    {
        var response = context.Response;
        if (_link.FirstByteLatency > TimeSpan.Zero) await Task.Delay(_link.FirstByteLatency, _time, token);
        // Comes before the method check, which would otherwise refuse a POST with 405. Of the
        // fault plan, this branch applies the status alone.
        if (_reports != null && path == CrashReportEndpoint.Path)
        {
            var faulted = _faults.Take(path);
            record.Faults = faulted.IsEmpty ? "" : faulted.ToString();
            if (faulted.Status is Fault refusal) await TextAsync(context, record, refusal.StatusCode, refusal.Body, token);
            else await _reports.HandleAsync(context, record, token);
            return;
        }
        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await TextAsync(context, record, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD are served\n", token);
            return;
        }

        // Taken once per request and before the file lookup, so a status fault can answer even for
        // a path that has no file.
        var plan = _faults.Take(path);
        record.Faults = plan.IsEmpty ? "" : plan.ToString();
        if (plan.Status is Fault status)
        {
            await TextAsync(context, record, status.StatusCode, status.Body, token);
            return;
        }

        var file = _root.Resolve(path);
        if (file == null)
        {
            await TextAsync(context, record, StatusCodes.Status404NotFound, "not found\n", token);
            return;
        }

        // Declared outside the try so that a failure to open becomes a 404, while a later read
        // error reaches HandleAsync, which aborts the connection.
        FileStream stream;
        try
        {
            // The share flags let other processes write, replace or delete the file while it is
            // served. A buffer size of 1 turns off FileStream's own buffering, as SendBodyAsync
            // reads into a pooled buffer.
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await TextAsync(context, record, StatusCodes.Status404NotFound, "not found\n", token);
            return;
        }

        await using (stream)
        {
            // Read once: the ETag, the range and Content-Length must all rest on the same length.
            long length = stream.Length;
            var modified = File.GetLastWriteTimeUtc(file);
            response.Headers.AcceptRanges = "bytes";
            response.Headers.ETag = $"\"{length:x}-{modified.Ticks:x}\"";
            response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
            response.ContentType = s_types.TryGetContentType(file, out var type) ? type : "application/octet-stream";

            var rangeHeader = plan.IgnoreRange ? null : record.Range;
            var range = new ByteRange(0, length);
            if (ByteRange.TryParse(rangeHeader, length, out var asked, out bool unsatisfiable))
            {
                range = asked;
                record.Status = response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{length}";
            }
            else if (unsatisfiable)
            {
                response.Headers.ContentRange = $"bytes */{length}";
                record.Status = response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.ContentLength = 0;
                return;
            }
            else
            {
                record.Status = response.StatusCode = StatusCodes.Status200OK;
            }
            response.ContentLength = range.Length;
            // A cut must end the connection after the last byte it lets through, so the client sees a short body.
            if (plan.CutAfter != null) response.Headers.Connection = "close";

            // HEAD carries the headers GET would have, and a stall holds it whatever its byte
            // offset, since there is no body to count.
            if (head)
            {
                await HoldIfStalledAsync(context, plan, _time, token);
                return;
            }
            stream.Seek(range.Start, SeekOrigin.Begin);
            await SendBodyAsync(context, stream, range.Length, plan, record, PacerFor(context), token);
        }
    }

    // The link's rate belongs to the connection, so answers that share one share its rate.
    private LinkPacer? PacerFor(HttpContext context)
    {
        if (_link.BytesPerSecond <= 0) return null;
        var items = context.Features.Get<IConnectionItemsFeature>()?.Items;
        // Without connection items there is nowhere to share a pacer, so this one serves a single
        // answer.
        if (items == null) return new LinkPacer(_link.BytesPerSecond, _time);
        // Requests can run at the same time on one HTTP/2 connection; without the lock two of them
        // could each create a pacer and double the rate.
        lock (items)
        {
            if (items.TryGetValue(typeof(LinkPacer), out var known) && known is LinkPacer pacer) return pacer;
            pacer = new LinkPacer(_link.BytesPerSecond, _time);
            items[typeof(LinkPacer)] = pacer;
            return pacer;
        }
    }

    private async Task SendBodyAsync(HttpContext context, Stream source, long count, ResponsePlan plan, RequestRecord record, LinkPacer? link, CancellationToken token)
    {
        var body = context.Response.Body;
        // -1 means no such point, as sent starts at 0 and grows. A stall beyond the body moves to
        // its end: after 500 bytes of a 200-byte body it happens at 200. A cut at or past the end
        // is dropped.
        long stallAt = plan.Stall != null ? Math.Min(plan.Stall.Fault.AfterBytes, count) : -1;
        long cutAt = plan.CutAfter is long cut && cut < count ? cut : -1;
        long? rate = plan.BytesPerSecond;
        // A paced answer goes out in tenths of a second's worth, so the rate holds over short spans too.
        long slowest = Math.Min(rate ?? long.MaxValue, link != null ? _link.BytesPerSecond : long.MaxValue);
        // The lower of the two rates counts: 5000 bytes a second gives chunks of 500, and 5 a
        // second gives 0, raised to 1 so the loop advances.
        int chunk = slowest < long.MaxValue ? (int)Math.Clamp(slowest / 10, 1, ChunkSize) : ChunkSize;
        long started = _time.GetTimestamp();
        long sent = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            while (true)
            {
                // Checked before the cut and the end, so a stall at the same offset still happens,
                // even for an empty body.
                if (sent == stallAt)
                {
                    await HoldIfStalledAsync(context, plan, _time, token);
                    stallAt = -1;
                }
                if (sent == cutAt)
                {
                    // Pushes out the bytes let through before the answer ends short of its
                    // Content-Length.
                    await body.FlushAsync(token);
                    return;
                }
                if (sent == count) return;

                // Each chunk ends exactly on the next stall or cut. With 1000 bytes, a stall at
                // 300, a cut at 500 and full-size chunks, the loop writes 300, waits, writes 200
                // and stops.
                long limit = count - sent;
                if (stallAt > sent) limit = Math.Min(limit, stallAt - sent);
                if (cutAt > sent) limit = Math.Min(limit, cutAt - sent);
                int n = (int)Math.Min(limit, chunk);
                // The rented buffer may be larger than asked for, so reads and writes are limited
                // to n.
                int read = await source.ReadAtLeastAsync(buffer.AsMemory(0, n), n, throwOnEndOfStream: false, token);
                // A file that shrank while it was sent cannot fill the length already promised: end the connection.
                if (read < n) throw new IOException("the file shrank while it was sent");
                await body.WriteAsync(buffer.AsMemory(0, n), token);
                sent += n;
                record.AddBytes(n);
                // Both waits may apply to one chunk: the fault's rate covers this answer, the
                // link's the whole connection.
                if (rate is long perSecond) await PaceAsync(started, sent, perSecond, token);
                if (link != null) await link.SendAsync(n, token);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Waits until <paramref name="sent"/> bytes are due at the given rate since <paramref name="started"/>.</summary>
    private async Task PaceAsync(long started, long sent, long bytesPerSecond, CancellationToken token)
    {
        // At 1000 bytes a second, 500 bytes are due after 0.5 s; if 0.2 s have passed, the wait is
        // 0.3 s. Counting from the start keeps delays from adding up, and a stall counts as time
        // passed. Decimal avoids overflowing long when a large count is multiplied by the ticks.
        var due = TimeSpan.FromTicks((long)((decimal)sent * TimeSpan.TicksPerSecond / bytesPerSecond));
        var wait = due - _time.GetElapsedTime(started);
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait, _time, token);
        }
    }

    private static async Task HoldIfStalledAsync(HttpContext context, ResponsePlan plan, TimeProvider time, CancellationToken token)
    {
        var rule = plan.Stall;
        if (rule == null) return;
        // Sends the headers and earlier bytes on, so the client has them while the answer is held.
        await context.Response.Body.FlushAsync(token);
        // The wait starts before the rule reports the stall, so a test that moves its clock at once is not too early.
        var wait = rule.Released.WaitAsync(rule.Fault.MaxStall, time, token);
        rule.SignalStalled();
        // Only the timeout is swallowed; cancellation passes up to HandleAsync, which aborts the
        // connection.
        try
        {
            await wait;
        }
        catch (TimeoutException)
        {
            // A forgotten stall ends by itself and the response goes on.
        }
    }

    private static async Task TextAsync(HttpContext context, RequestRecord record, int status, string text, CancellationToken token)
    {
        var response = context.Response;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        record.Status = response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        // Counts UTF-8 bytes, not characters, and must be set before the first write sends the
        // headers.
        response.ContentLength = bytes.Length;
        // A HEAD answer keeps the length but has no body, so no bytes are recorded.
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await response.Body.WriteAsync(bytes, token);
        record.AddBytes(bytes.Length);
    }
}
