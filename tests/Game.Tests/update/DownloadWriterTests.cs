using ContentServer;

namespace Game.Tests;

/// <summary>One download writes a destination at a time; the others wait for it and then finish.</summary>
public class DownloadWriterTests
{
    private const string PatchQueue = "patch queue";
    private const string ScriptTable = "script table";

    // Starts a download the way each user does and reports its end.
    private static void Begin(string user, string url, string dest, long size, List<bool> ends)
    {
        if (user == PatchQueue)
        {
            var q = PatchMgr.Instance;
            q.AddDownLoad(url, dest, size, "");
            q.OnDownloadOverCallback = ends.Add;
            q.StartAll();
            return;
        }
        DownloadHelper.DownloadUrl(url, dest, size, null, (ok, error, data) => ends.Add(ok), null);
    }

    [Theory]
    [InlineData(PatchQueue, true)]
    [InlineData(PatchQueue, false)]
    [InlineData(ScriptTable, true)]
    [InlineData(ScriptTable, false)]
    public void A_download_that_meets_another_writer_of_its_file_starts_once_that_one_has_finished(string user, bool firstSucceeds)
    {
        using var w = new DownloadWorld();
        var content = DownloadWorld.Pattern(5000);
        w.Serve("first/x.bin", content);
        w.Serve("second/x.bin", content);
        var dest = w.Dest("x.bin");
        var hold = w.Server.Faults.Add("/first/x.bin", Fault.Stall(), times: 1);
        var firstEnds = new List<bool>();
        var ends = new List<bool>();
        // A first writer that fails expects one byte more than the server has.
        Begin(user == PatchQueue ? ScriptTable : PatchQueue, w.Server.BaseUrl + "/first/x.bin", dest, content.Length + (firstSucceeds ? 0 : 1), firstEnds);
        w.Tick();
        w.Settle(() => hold.Stalled.IsCompleted, "the first writer's held transfer");

        Begin(user, w.Server.BaseUrl + "/second/x.bin", dest, content.Length, ends);
        w.Tick(20);
        Assert.Empty(ends);
        Assert.Equal(0, w.Server.Log.Count("/second/x.bin"));
        Assert.Contains(w.Logs, l => l.text == $"Download of {dest} waits: another download writes it");

        hold.Release();
        w.Pump(() => firstEnds.Count > 0 && ends.Count > 0, "both downloads' ends");

        Assert.Equal([firstSucceeds], firstEnds);
        Assert.Equal([true], ends);
        Assert.Equal(content, File.ReadAllBytes(dest));
        // The file that the first writer put in place is not fetched again.
        Assert.Equal(firstSucceeds ? 0 : 1, w.Server.Log.Count("/second/x.bin"));
    }
}
