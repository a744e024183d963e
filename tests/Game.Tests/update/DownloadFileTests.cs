/*
 * Runs real downloads against local HTTP servers and checks what ends up on disk, how often the
 * server was asked and what the callback was told. Bytes gather in the destination's .temp file,
 * which is moved into place once complete; a .temp written before the start therefore decides the
 * offset asked for. Add goes through the DownloadMgr table, while the batch test uses the PatchMgr
 * queue. DownloadWorld supplies the frames: Tick moves game time, Settle only lets transfers run,
 * and Pump does both until a condition holds.
 */
using System.Text;
using ContentServer;
using Engine;

namespace Game.Tests;

public class DownloadFileTests
{
    /// <summary>
    /// With 1000 of 3000 bytes already in the partial file, a resumed download asks for
    /// "bytes=1000-" and lacks 2000 bytes.
    /// </summary>
    private const int Size = 3000;
    private const int Partial = 1000;

    private sealed class Outcome
    {
        /// <summary>
        /// A list rather than the last result, so that a completion reported twice fails the
        /// comparison.
        /// </summary>
        public readonly List<(bool ok, string error)> Calls = new();
        public void Record(bool ok, string error, object? data) => Calls.Add((ok, error));
    }

    private static DownloadFile Add(string url, string dest, long size, Outcome outcome, string crc = "") =>
        DownloadMgr.Instance.DownLoad(new DownloadInfo { url = url, savePath = dest, size = size, crc = crc, completeFunc = outcome.Record });

    // The N of the "bytes=N-" that every download asks for.
    private static long From(RawHttpServer.Request r) => long.Parse(r.Range!["bytes=".Length..^1]);

    // How the server answers "bytes=N-" for a 3000-byte file; the body bytes are the file's own.
    private static async System.Threading.Tasks.Task Answer(string kind, byte[] content, RawHttpServer.Request request, Stream s, CancellationToken ct)
    {
        long from = From(request);
        // The answer "206 from byte 0" carries 2000 bytes, exactly as many as the client lacks, so
        // a check of the length alone would accept it. Only the start in Content-Range shows that
        // the bytes belong elsewhere.
        byte[] Tail(long start) => content[(int)start..];
        (byte[] head, byte[] body) = kind switch
        {
            "206 from the asked byte" => (RawHttpServer.Head(206, Size - from, ("Content-Range", $"bytes {from}-{Size - 1}/{Size}")), Tail(from)),
            "200 with the whole file" => (RawHttpServer.Head(200, Size), content),
            "206 from byte 0" => (RawHttpServer.Head(206, 2000, ("Content-Range", $"bytes 0-1999/{Size}")), content[..2000]),
            "206 without Content-Range" => (RawHttpServer.Head(206, Size - from), Tail(from)),
            "203 with the rest" => (RawHttpServer.Head(203, Size - from), Tail(from)),
            "204 without a body" => (RawHttpServer.Head(204, null), []),
            "500 with an error page" => (RawHttpServer.Head(500, 12), Encoding.ASCII.GetBytes("server broke")),
            "416" => (RawHttpServer.Head(416, 0, ("Content-Range", $"bytes */{Size}")), []),
            _ => throw new ArgumentException(kind),
        };
        await s.WriteAsync(head, ct);
        await s.WriteAsync(body, ct);
    }

    [Theory]
    [InlineData("206 from the asked byte", null)]
    [InlineData("200 with the whole file", null)]
    [InlineData("206 from byte 0", "the answer to bytes=1000- covers \"bytes 0-1999/3000\"")]
    [InlineData("206 without Content-Range", "the answer to bytes=1000- covers \"\"")]
    [InlineData("203 with the rest", "unexpected answer 203 to bytes=1000-")]
    [InlineData("204 without a body", "unexpected answer 204 to bytes=1000-")]
    [InlineData("500 with an error page", "HTTP/1.1 500 Status500")]
    [InlineData("416", "HTTP/1.1 416 Status416")]
    public void A_resumed_download_appends_only_an_answer_that_continues_the_partial_file(string kind, string? error)
    {
        using var w = new DownloadWorld();
        var content = DownloadWorld.Pattern(Size);
        using var server = new RawHttpServer((r, s, ct) => Answer(kind, content, r, s, ct));
        var dest = w.Dest("a.bin");
        File.WriteAllBytes(dest + ".temp", content[..Partial]);
        var outcome = new Outcome();
        var file = Add(server.Url + "/a.bin", dest, Size, outcome);

        w.Pump(() => outcome.Calls.Count > 0, "the download's end");
        // Further ticks after the end give a second completion or a late request the chance to
        // show up in the checks below.
        w.Tick(3);

        if (error == null)
        {
            Assert.Equal([(true, "")], outcome.Calls);
            Assert.Equal(content, File.ReadAllBytes(dest));
            // For the 200 answer this also shows that the whole body replaced the partial bytes:
            // appending would have given 1000 + 3000 = 4000.
            Assert.Equal(Size, file.GetFinishSize());
            Assert.Equal(["bytes=1000-"], server.Requests.Select(r => r.Range));
            return;
        }
        // Each of the four attempts met the same answer; the partial file is as it was, ready for a later resume.
        Assert.Equal([(false, error)], outcome.Calls);
        // The offset stays at 1000 through all the attempts, so no refused answer added bytes on
        // the way.
        Assert.Equal(Enumerable.Repeat("bytes=1000-", 4), server.Requests.Select(r => r.Range));
        Assert.Equal(content[..Partial], File.ReadAllBytes(dest + ".temp"));
        Assert.False(File.Exists(dest));
    }

    [Theory]
    [InlineData(0, 200, "more than the 20000 bytes expected arrived for {0}", 1)]
    [InlineData(Partial, 206, "more than the 20000 bytes expected arrived for {0}", 1)]
    [InlineData(Partial, 500, "the 500 answer's body runs past 65536 bytes", 4)]
    public void A_server_that_keeps_sending_never_grows_the_partial_file_past_the_expected_size(int partial, int code, string error, int requests)
    {
        using var w = new DownloadWorld();
        const int size = 20000;
        var content = DownloadWorld.Pattern(size);
        // The file's bytes from the asked offset, then bytes without end, until the client leaves.
        using var server = new RawHttpServer(async (r, s, ct) =>
        {
            long from = From(r);
            // No body length is passed for the head, so the client has to notice the excess by
            // counting the bytes that arrive.
            await s.WriteAsync(code == 206 ? RawHttpServer.Head(206, null, ("Content-Range", $"bytes {from}-{size - 1}/{size}")) : RawHttpServer.Head(code, null), ct);
            await s.WriteAsync(content.AsMemory(code == 206 ? (int)from : 0), ct);
            var more = new byte[4096];
            while (true) await s.WriteAsync(more, ct);
        });
        var dest = w.Dest("endless.bin");
        if (partial > 0) File.WriteAllBytes(dest + ".temp", content[..partial]);
        var outcome = new Outcome();
        Add(server.Url + "/endless.bin", dest, size, outcome);

        w.Pump(() => outcome.Calls.Count > 0, "the download's end");

        // No retry can mend a server that sends more than the file has: the file fails at the first such answer.
        Assert.Equal([(false, string.Format(error, dest))], outcome.Calls);
        // Too many bytes end the download after one request, whereas the endless 500 answer is cut
        // off at its own limit and tried again, four requests in all.
        Assert.Equal(requests, server.Requests.Count);
        var kept = File.ReadAllBytes(dest + ".temp");
        // How much reached the disk before the refusal may vary, so the length is only bounded.
        // The next check catches the body of the 500 answer being appended, because its bytes
        // start from the file's beginning and not from offset 1000.
        Assert.InRange(kept.Length, partial, size);
        Assert.Equal(content[..kept.Length], kept);
    }

    [Fact]
    public void A_step_that_throws_fails_its_file_with_the_reason_and_the_batch_still_ends()
    {
        using var w = new DownloadWorld();
        var good = DownloadWorld.Pattern(500);
        var goodUrl = w.Serve("good.bin", good);
        // A regular file stands where the partial file's folder must be made.
        var blocker = w.Dest("blocked");
        File.WriteAllText(blocker, "a file, not a folder");
        string reason;
        try
        {
            // Making the same folder here yields the platform's own message to compare with, as
            // its wording depends on the system. If the folder could be made, the exception thrown
            // next is no IOException, so it escapes the catch and fails the test.
            Directory.CreateDirectory(Path.Combine(blocker, "sub"));
            throw new InvalidOperationException("the folder was made");
        }
        catch (IOException e) { reason = e.Message; }
        var queue = PatchMgr.Instance;
        var results = new List<bool>();
        queue.OnDownloadOverCallback = results.Add;
        var blocked = queue.AddDownLoad(w.Server.BaseUrl + "/x.bin", Path.Combine(blocker, "sub", "x.bin"), 100, "");
        var fine = queue.AddDownLoad(goodUrl, w.Dest("good.bin"), good.Length, DownloadWorld.Crc(good));
        queue.StartAll();

        w.Pump(() => results.Count > 0, "the batch's end");
        w.Tick(3);

        // One failed file makes the whole batch report false, once, although the other file was
        // downloaded.
        Assert.Equal([false], results);
        Assert.Equal(DownloadFileState.Fail, blocked.downloadFileState);
        Assert.Equal(reason, blocked.GetError());
        // The error text names the file without its extension: x.bin appears as "x".
        Assert.Equal("x : " + reason, queue.GetErrorInfo());
        Assert.Equal(DownloadFileState.Success, fine.downloadFileState);
        Assert.Equal(good, File.ReadAllBytes(w.Dest("good.bin")));
        // The folder is made before the request is sent, so its failure keeps the server from
        // being asked.
        Assert.Equal(0, w.Server.Log.Count("/x.bin"));
    }

    [Theory]
    [InlineData("a stale .old beside the destination")]
    [InlineData("a stray .old without its destination")]
    [InlineData("a folder where the destination goes")]
    public void Moving_a_finished_file_into_place_survives_a_leftover_old_copy_and_fails_cleanly_when_the_move_cannot_be_made(string leftover)
    {
        using var w = new DownloadWorld();
        var content = DownloadWorld.Pattern(800);
        var dest = w.Dest("done.bin");
        // A complete partial file is checked and moved without any request; the URL is never asked.
        File.WriteAllBytes(dest + ".temp", content);
        switch (leftover)
        {
            case "a stale .old beside the destination":
                File.WriteAllText(dest, "the installed copy");
                File.WriteAllText(dest + ".old", "left by an interrupted replacement");
                break;
            case "a stray .old without its destination":
                File.WriteAllText(dest + ".old", "left by an interrupted replacement");
                break;
            default:
                // The inner folder keeps the destination from being empty, so a plain folder
                // delete cannot clear the way for the move.
                Directory.CreateDirectory(Path.Combine(dest, "inside"));
                break;
        }
        var outcome = new Outcome();
        var file = Add("http://127.0.0.1:1/never", dest, content.Length, outcome, DownloadWorld.Crc(content));

        // One tick is enough, since checking and moving a complete partial file involves no
        // transfer to wait for.
        w.Tick();

        Assert.Single(outcome.Calls);
        Assert.DoesNotContain(w.Logs, l => l.type == LogType.Exception);
        if (leftover == "a folder where the destination goes")
        {
            Assert.False(outcome.Calls[0].ok);
            Assert.StartsWith("replace failed: ", outcome.Calls[0].error);
            Assert.Equal(DownloadFileState.Fail, file.downloadFileState);
            // The checked bytes stay in the partial file after a failed move, so a later start
            // need not fetch them again.
            Assert.Equal(content, File.ReadAllBytes(dest + ".temp"));
            return;
        }
        Assert.Equal((true, ""), outcome.Calls[0]);
        Assert.Equal(content, File.ReadAllBytes(dest));
        Assert.False(File.Exists(dest + ".old"));
        Assert.False(File.Exists(dest + ".temp"));
    }

    [Fact]
    public void A_partial_file_longer_than_the_file_fails_without_a_request_and_the_next_start_fetches_from_zero()
    {
        using var w = new DownloadWorld();
        var content = DownloadWorld.Pattern(1000);
        var url = w.Serve("long.bin", content);
        var dest = w.Dest("long.bin");
        // The seed makes these bytes differ from the real content from the start: the first is 3 *
        // 7 = 21 instead of 0. Any of them surviving into the result would fail the last
        // comparison.
        File.WriteAllBytes(dest + ".temp", DownloadWorld.Pattern(1500, seed: 3));
        var outcome = new Outcome();
        Add(url, dest, content.Length, outcome);

        w.Tick();

        Assert.Equal([(false, "size 1500 failed, expect 1000. initSize: 1500, received: 0")], outcome.Calls);
        Assert.False(File.Exists(dest + ".temp"));
        Assert.Equal(0, w.Server.Log.Count("/long.bin"));

        // Resume restarts the entry the table already holds for this URL, so its end arrives at
        // the same outcome as a second call.
        DownloadMgr.Instance.Resume(url);
        w.Pump(() => outcome.Calls.Count == 2, "the second start");
        Assert.Equal((true, ""), outcome.Calls[1]);
        Assert.Equal("bytes=0-", w.Server.Log.For("/long.bin").Single().Range);
        Assert.Equal(content, File.ReadAllBytes(dest));
    }

    [Fact]
    public void The_table_gives_back_the_download_it_has_for_a_url_even_when_finished_and_ignores_the_new_request()
    {
        using var w = new DownloadWorld();
        var content = DownloadWorld.Pattern(300);
        var url = w.Serve("once.bin", content);
        var first = new Outcome();
        var file = Add(url, w.Dest("once.bin"), content.Length, first);
        w.Pump(file.IsDone, "the first download");

        var second = new Outcome();
        // The second request differs in destination, size and callback, and all three must be
        // ignored: the table's key is the URL alone.
        Assert.Same(file, Add(url, w.Dest("elsewhere.bin"), 1, second));
        w.Tick(3);
        Assert.Equal([(true, "")], first.Calls);
        Assert.Empty(second.Calls);
        Assert.False(File.Exists(w.Dest("elsewhere.bin")));
        Assert.Equal(1, w.Server.Log.Count("/once.bin"));
    }

    [Theory]
    [InlineData("installed", 0, ResFileType.InitDownload, 1f, 1000f)]
    [InlineData("nothing yet", 0, ResFileType.InitDownload, 0f, 0f)]
    [InlineData("a quarter in the partial file", 250, ResFileType.InitDownload, 0.25f, 250f)]
    [InlineData("a partial file as long as the file", 1000, ResFileType.InitDownload, 0.99f, 1000f)]
    [InlineData("shipped with the package", 0, ResFileType.BuildIn, 1f, 0f)]
    public void Script_progress_of_a_file_comes_from_the_installed_file_or_its_partial_file(string state, int partial, ResFileType type, float progress, float downloaded)
    {
        using var w = new DownloadWorld();
        ConfigManager.Instance.m_DataRes = Manifests.Make(files: [Manifests.PlainFile("maps/m.bytes", size: 1000, type: type)]);
        var path = DownloadHelper.GetFilePath("maps/m.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (state == "installed") File.WriteAllBytes(path, new byte[1000]);
        if (partial > 0) File.WriteAllBytes(path + DownloadMgr.TEMP_EXT, new byte[partial]);

        // The rows trace the rule: 250 of 1000 bytes in the partial file give 0.25, but a full
        // partial file gives only 0.99, because 1 is kept for a file that is in place. A file
        // shipped with the package counts as complete with nothing downloaded.
        Assert.Equal(progress, DownloadHelper.GetFileProgress("maps/m.bytes"));
        Assert.Equal(downloaded, DownloadHelper.GetDownloadedSize("maps/m.bytes"));
        // The size comes from the manifest entry, so it is 1000 even when nothing is on disk.
        Assert.Equal(1000f, DownloadHelper.GetFileSize("maps/m.bytes"));
    }

    [SizedDiskFact]
    public void A_disk_that_fills_during_a_download_fails_the_file_with_the_reason_and_counts_only_what_reached_the_disk()
    {
        using var w = new DownloadWorld();
        // The disk holds 1 << 20 = 1,048,576 bytes, so the 600,000-byte file would fit; only Fill
        // below makes it run out of room.
        using var disk = SizedDisk.Mount(Path.Combine(w.Dir, "disk"), 1 << 20);
        var content = DownloadWorld.Pattern(600_000);
        var url = w.Serve("big.bin", content);
        var hold = w.Server.Faults.Add("/big.bin", Fault.Stall(afterBytes: 300_000), times: 1);
        var dest = Path.Combine(disk.Folder, "big.bin");
        var outcome = new Outcome();
        var file = Add(url, dest, content.Length, outcome);
        w.Tick();
        // The server's stall does not prove that the client has written what was sent, so both are
        // awaited. Four blocks of 65536 are 262,144 bytes, the most whole blocks that fit in the
        // 300,000 sent.
        w.Settle(() => hold.Stalled.IsCompleted && file.GetLocalTempSize() >= 4 * 65536, "the first blocks on the disk");

        // The disk must be full before the transfer is released, or the remaining bytes could
        // still be written.
        disk.Fill();
        hold.Release();
        w.Pump(() => outcome.Calls.Count > 0, "the download's end");

        var (ok, error) = Assert.Single(outcome.Calls);
        Assert.False(ok);
        Assert.StartsWith($"cannot write {dest}.temp: ", error);
        // Retrying cannot help a full disk; the file fails at its first refused block.
        Assert.Single(w.Server.Log.For("/big.bin"));
        var kept = File.ReadAllBytes(dest + ".temp");
        // The received count must match the file's length, so bytes that arrived but were refused
        // by the disk are left out of it.
        Assert.Equal(kept.Length, file.received);
        Assert.Equal(content[..kept.Length], kept);
        Assert.DoesNotContain(w.Logs, l => l.type == LogType.Exception || l.text.Contains("response handler failed"));
    }
}
