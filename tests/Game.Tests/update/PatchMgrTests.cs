/*
 * Drives the PatchMgr singleton against a local content server and checks its queue frame by
 * frame: how many transfers run at once, when the result callback fires, and what retry, clear and
 * a repeated URL do. A test fills the queue, calls StartAll and then moves time on itself through
 * Tick, Settle and Pump, since the queue advances with the frames. Faults on the server stall or
 * break chosen answers, so the test decides the moment a transfer ends. The order of starts is
 * read back from the log.
 */
using ContentServer;
using Engine;

namespace Game.Tests;

public class PatchMgrTests
{
    private const int FileSize = 200;

    // Files f00, f01, ... on the server, queued in that order.
    private static List<DownloadFile> Queue(DownloadWorld w, int count, List<bool> results)
    {
        var q = PatchMgr.Instance;
        var files = new List<DownloadFile>();
        for (int i = 0; i < count; i++)
        {
            // The same seed goes into the served bytes and into the expected checksum below, so a
            // file passes only with its own content.
            var url = w.Serve(Name(i), DownloadWorld.Pattern(FileSize, seed: i));
            files.Add(q.AddDownLoad(url, w.Dest(Name(i)), FileSize, DownloadWorld.Crc(DownloadWorld.Pattern(FileSize, seed: i))));
        }
        // Collects one bool for each run that ends, so the list shows both the outcome and how
        // often the end was reported.
        q.OnDownloadOverCallback = results.Add;
        return files;
    }

    private static string Name(int i) => $"f{i:00}.bin";

    /// <summary>
    /// Log lines keep the order of the starts; the text after the last slash is the file name, so a
    /// line ending in "/f03.bin" gives "f03.bin". This depends on the wording of the log message.
    /// </summary>
    private static List<string> Starts(DownloadWorld w) =>
        w.Logs.Where(l => l.text.StartsWith("Add to downloading: ")).Select(l => l.text[(l.text.LastIndexOf('/') + 1)..]).ToList();

    [Fact]
    public void Twenty_five_files_start_as_ten_and_one_more_starts_in_the_tick_after_each_finishes()
    {
        using var w = new DownloadWorld();
        var results = new List<bool>();
        var files = Queue(w, 25, results);
        // Each of the 25 files gets its own stall, good for one request, so no transfer can finish
        // before the test releases it.
        var holds = Enumerable.Range(0, 25).Select(i => w.Server.Faults.Add("/" + Name(i), Fault.Stall(), times: 1)).ToList();
        var q = PatchMgr.Instance;
        q.StartAll();

        w.Tick();
        Assert.Equal((10, 15), (q.DownloadingCount, q.WaitingCount));
        for (int k = 0; k < 15; k++)
        {
            holds[k].Release();
            // Nine pending operations mean the released answer is in but not yet counted by the
            // queue. The first tick then frees the slot and the second fills it: for k = 0 the
            // counts go from (9, 15) to (10, 14), and f10 is the newest start.
            w.Settle(() => w.Loop.PendingOperations == 9, Name(k) + " arriving");
            w.Tick();
            Assert.Equal((9, 15 - k), (q.DownloadingCount, q.WaitingCount));
            w.Tick();
            Assert.Equal((10, 14 - k), (q.DownloadingCount, q.WaitingCount));
            Assert.Equal(Name(10 + k), Starts(w)[^1]);
        }
        // The loop released f00 to f14 only; f15 to f24 are still held and must go before the
        // batch can end.
        foreach (var hold in holds) hold.Release();
        w.Pump(() => results.Count > 0, "the batch's end");
        // Extra frames give a second end callback the chance to show up in results.
        w.Tick(3);

        Assert.Equal([true], results);
        Assert.Equal(DownloadState.Success, q.downloadState);
        Assert.Equal(Enumerable.Range(0, 25).Select(Name), Starts(w));
        Assert.All(files, f => Assert.Equal(DownloadFileState.Success, f.downloadFileState));
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal(1, w.Server.Log.Count("/" + Name(i))));
        Assert.Equal(25L * FileSize, q.DownloadedBytes);
    }

    [Fact]
    public void One_failure_among_twenty_five_holds_back_new_starts_ends_the_run_once_with_false_and_a_retry_queues_it_last()
    {
        using var w = new DownloadWorld();
        var results = new List<bool>();
        var files = Queue(w, 25, results);
        var broken = w.Server.Faults.Add("/" + Name(3), Fault.ServerError());
        // The other nine of the first ten are held, so f03 fails while they still occupy their
        // slots.
        var holds = Enumerable.Range(0, 10).Where(i => i != 3).Select(i => w.Server.Faults.Add("/" + Name(i), Fault.Stall(), times: 1)).ToList();
        var q = PatchMgr.Instance;
        q.StartAll();

        w.Pump(() => q.FailedCount == 1, "the failure of " + Name(3));
        // A file counts as failed only after four requests, the first and three repeats.
        Assert.Equal(4, w.Server.Log.Count("/" + Name(3)));
        foreach (var hold in holds) hold.Release();
        w.Pump(() => results.Count > 0, "the end of the first run");
        w.Tick(5);

        Assert.Equal([false], results);
        Assert.Equal(DownloadState.Error, q.downloadState);
        // Nine of the first ten finished, f03 failed, and f10 to f24 were left waiting although
        // slots had become free.
        Assert.Equal((0, 15, 1), (q.DownloadingCount, q.WaitingCount, q.FailedCount));
        Assert.StartsWith("f03 : HTTP/1.1 500", q.GetErrorInfo());
        Assert.All(Enumerable.Range(10, 15), i => Assert.Equal(0, w.Server.Log.Count("/" + Name(i))));

        // The fault has no limit on its uses, so it must go before the retry or f03 would fail
        // again.
        w.Server.Faults.Remove(broken);
        int before = Starts(w).Count;
        q.Retry();
        w.Pump(() => results.Count > 1, "the end of the retried run");
        w.Tick(5);

        Assert.Equal([false, true], results);
        // The retried run starts the 15 waiting files first and f03 after them.
        Assert.Equal(Enumerable.Range(10, 15).Append(3).Select(Name), Starts(w).Skip(before));
        Assert.All(files, f => Assert.Equal(DownloadFileState.Success, f.downloadFileState));
    }

    [Fact]
    public void Clear_during_a_transfer_stops_it_empties_every_list_and_later_ticks_do_nothing_until_a_new_start()
    {
        using var w = new DownloadWorld();
        var results = new List<bool>();
        var progress = new List<long>();
        var files = Queue(w, 3, results);
        var holds = Enumerable.Range(0, 3).Select(i => w.Server.Faults.Add("/" + Name(i), Fault.Stall(), times: 1)).ToList();
        var q = PatchMgr.Instance;
        q.OnDownloadProgressCallback = (done, total) => progress.Add(done);
        q.StartAll();
        w.Tick();
        // Clear has to meet transfers that are really under way, so wait until the server has all
        // three requests in its hands.
        w.Settle(() => holds.All(h => h.Stalled.IsCompleted), "three held transfers");

        q.Clear();
        foreach (var hold in holds) hold.Release();
        // Taken after Clear, so any growth during the next ten ticks would be a report from a
        // stopped transfer.
        int reports = progress.Count;
        w.Tick(10);

        Assert.Equal((DownloadState.None, 0, 0, 0), (q.downloadState, q.DownloadingCount, q.WaitingCount, q.FailedCount));
        Assert.Equal((0L, 0L), (q.DownloadedBytes, q.TotalSize));
        Assert.Empty(results);
        Assert.Equal(reports, progress.Count);
        Assert.All(files, f => Assert.False(f.IsDone()));
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(File.Exists(w.Dest(Name(i)))));
        // Three requests from the first start and none from the ticks after Clear.
        Assert.Equal(3, w.Server.Log.Entries.Count);

        // The same URLs make a new batch of their own.
        Queue(w, 3, results);
        // The stalls were used up by the first batch, so these answers come at once.
        q.StartAll();
        w.Pump(() => results.Count > 0, "the new batch");
        Assert.Equal([true], results);
    }

    [Fact]
    public void A_url_added_twice_stays_one_file_and_says_so()
    {
        using var w = new DownloadWorld();
        var q = PatchMgr.Instance;
        var first = q.AddDownLoad("http://127.0.0.1:1/same.bin", w.Dest("a.bin"), 10, "");
        // The file is still waiting at the end of the test, so nothing has to answer at this
        // address.
        var second = q.StartDownLoad("http://127.0.0.1:1/same.bin", w.Dest("b.bin"), 20, "");
        Assert.Same(first, second);
        Assert.Equal(1, q.WaitingCount);
        // The first call wins: its size of 10 stays, and the 20 of the second call is neither
        // taken over nor added.
        Assert.Equal(10, q.TotalSize);
        Assert.True(w.Logged("Download url http://127.0.0.1:1/same.bin already exist.", LogType.Warning));
    }
}
