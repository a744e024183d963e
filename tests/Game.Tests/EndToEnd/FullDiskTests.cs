/*
 * Runs the hot update with the device's data directory on a small mounted disk, once filling up
 * during a transfer and once too small from the start. Both tests add the same 600,000-byte file
 * to the server, mount the disk before Boot and wait for the failure box. They then make room and
 * check that the download continues from the partial file. The recorded version has to stay at
 * 1.0.1 until the update completes.
 */
using ContentServer;
using Engine;

namespace Game.Tests;

/// <summary>The hot update on a phone whose data directory sits on a small disk.</summary>
public class FullDiskTests
{
    private const string Big = "maps/big.bytes";
    private const string BigOnServer = "/assets/files/" + Big;
    private const int BigSize = 600_000;

    private static bool PastUpdate(HotUpdateWorld w) => w.State >= GameManager.State.InitResource;

    private static string FailedBox() => Util.DS("key_41") + "|" + Util.DS("key_50");

    [SizedDiskFact]
    public void A_disk_that_fills_half_way_fails_the_file_keeps_its_partial_file_records_nothing_and_the_next_launch_with_room_completes()
    {
        using var w = new HotUpdateWorld();
        w.DropDemoMedia();
        // Declared after the world, so the disk is disposed before it.
        using var disk = SizedDisk.Mount(w.Loop.Device.PersistentDataPath, 2 << 20);
        w.AddServerFile(Big, BigSize, ResFileType.InitDownload);
        var source = File.ReadAllBytes(w.ServerRoot + "/assets/files/" + Big);
        var hold = w.Server.Faults.Add(BigOnServer, Fault.Stall(afterBytes: BigSize / 2), times: 1);
        w.Boot();
        var temp = w.Data("files/" + Big) + DownloadMgr.TEMP_EXT;
        // The server stalls after 300,000 bytes. Four blocks of 65,536 make 262,144, the last
        // whole block below that, so the wait does not depend on the tail having reached the file.
        w.RunUntil(() => hold.Stalled.IsCompleted && File.Exists(temp) && new FileInfo(temp).Length >= 4 * 65536, what: "half of the big file");

        // The disk is filled while the transfer is held, so the bytes sent after the release are
        // the ones that find no room.
        disk.Fill();
        hold.Release();
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the download-failed box");

        Assert.Equal(FailedBox(), w.Screen.Boxes[^1]);
        Assert.Contains(w.Logs, l => l.type == LogType.Error && l.text.StartsWith("cannot write " + temp + ": "));
        Assert.Contains(("hotupdate_result", "fail"), w.Telemetry());
        Assert.Equal("1.0.1", w.LocalVersion().Version);
        // Read before the relaunch adds to the file; its length is also the offset the next
        // request must start from.
        var kept = File.ReadAllBytes(temp);
        Assert.InRange(kept.Length, 4 * 65536, BigSize / 2);
        Assert.Equal(source[..kept.Length], kept);

        disk.MakeRoom();
        w.Relaunch();
        // What is left is above the size that starts without asking.
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the next launch's large-download box");
        Assert.StartsWith(Util.DS("key_41") + "|", w.Screen.Boxes[^1]);
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w), what: "the next launch past the update");

        Assert.Equal("1.0.2", w.LocalVersion().Version);
        Assert.Equal(source, File.ReadAllBytes(w.Data("files/" + Big)));
        Assert.Equal($"bytes={kept.Length}-", w.Server.Log.For(BigOnServer)[^1].Range);
    }

    [SizedDiskFact]
    public void A_download_that_cannot_fit_fails_at_once_with_the_reason_and_keeps_what_is_there_until_the_disk_has_room()
    {
        using var w = new HotUpdateWorld();
        w.DropDemoMedia();
        // The disk holds 524,288 bytes, less than the big file alone.
        using var disk = SizedDisk.Mount(w.Loop.Device.PersistentDataPath, 512 << 10);
        w.AddServerFile(Big, BigSize, ResFileType.InitDownload);
        var source = File.ReadAllBytes(w.ServerRoot + "/assets/files/" + Big);
        // Left by an earlier launch.
        var temp = w.Data("files/" + Big) + DownloadMgr.TEMP_EXT;
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, source[..100_000]);
        w.Boot();
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the download-failed box");

        Assert.Equal(FailedBox(), w.Screen.Boxes[^1]);
        Assert.Contains(w.Logs, l => l.type == LogType.Error && l.text.StartsWith("The download cannot start: not enough space: "));
        Assert.Equal(0, w.Server.Log.Count("/assets/files/*") + w.Server.Log.Count("/assets/bundles/*") + w.Server.Log.Count("/assets/luas/*"));
        Assert.Equal(source[..100_000], File.ReadAllBytes(temp));
        Assert.Equal("1.0.1", w.LocalVersion().Version);

        // The box is still open here, so OK retries within the same launch.
        disk.Resize(4 << 20);
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w), what: "the retried download");

        Assert.Equal("1.0.2", w.LocalVersion().Version);
        Assert.Equal(source, File.ReadAllBytes(w.Data("files/" + Big)));
        // Single also shows that the failed attempt sent no request for this file.
        Assert.Equal("bytes=100000-", w.Server.Log.For(BigOnServer).Single().Range);
    }
}
