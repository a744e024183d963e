/*
 * Tests three services around the engine: saved preferences, the log and the simulated device.
 * Each test works in its own TestWorld, which also supplies the folder for the preferences file
 * and the step that delivers messages from other threads. The log is static and shared by
 * everything in the process, so its test has to undo the changes it makes. The device needs no
 * real hardware, as its size, paths and platform come from a DeviceProfile.
 */
namespace Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void Preferences_persist_in_a_file_and_a_corrupt_file_starts_empty()
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.Dir, "prefs.json");
        var p = new Preferences(file);
        p.SetInt("StartDownloadChoiceKey", 2);
        p.SetString("name", "玩家");
        p.Save();
        // A second instance on the same path can only know the values from the file, so this
        // proves that Save wrote them, text outside ASCII included.
        var again = new Preferences(file);
        Assert.Equal(2, again.GetInt("StartDownloadChoiceKey"));
        Assert.Equal("玩家", again.GetString("name"));
        Assert.Equal(5, again.GetInt("missing", 5));

        File.WriteAllText(file, "{ not json");
        // Text that cannot be parsed must not make the constructor throw; the keys saved earlier
        // are simply absent.
        var broken = new Preferences(file);
        Assert.False(broken.HasKey("StartDownloadChoiceKey"));
    }

    [Fact]
    public void The_log_filter_and_hook_deliver_worker_messages_on_the_main_thread()
    {
        using var w = new TestWorld();
        var seen = new List<(string text, LogType type, int thread)>();
        void Hook(string t, string s, LogType ty) => seen.Add((t, ty, Environment.CurrentManagedThreadId));
        var oldConsole = Log.Console;
        Log.Console = null;
        Log.MessageReceived += Hook;
        try
        {
            // At this level Info and Warning are dropped, while Error and Exception still pass.
            Log.FilterLevel = LogType.Assert;
            Log.Info("dropped");
            Log.Warning("dropped too");
            Log.Error("kept {0}", 1);
            var worker = new Thread(() => Log.Exception(new InvalidOperationException("from worker")));
            worker.Start();
            // Join makes sure that the worker has logged before the count is checked. Its message
            // is still held back at that point and reaches the hook only in the next step, on the
            // main thread.
            worker.Join();
            Assert.Single(seen);
            w.Step();
            Assert.Equal(2, seen.Count);
            Assert.Equal(("kept 1", LogType.Error), (seen[0].text, seen[0].type));
            Assert.Equal(LogType.Exception, seen[1].type);
            Assert.All(seen, m => Assert.Equal(Environment.CurrentManagedThreadId, m.thread));
        }
        finally
        {
            // This runs even when an assertion fails, so that the hook, the filter and the
            // silenced console do not carry over into other tests.
            Log.MessageReceived -= Hook;
            Log.FilterLevel = LogType.Info;
            Log.Console = oldConsole;
        }
    }

    [Fact]
    public void The_device_maps_shared_storage_scales_the_safe_area_and_reports_notifications()
    {
        using var w = new TestWorld();
        var d = new Device(new DeviceProfile
        {
            Platform = DevicePlatform.Android,
            ScreenWidth = 2340,
            ScreenHeight = 1080,
            SafeArea = [80, 0, 2260, 1080],
            SharedStoragePath = "/tmp/shared",
        });
        Assert.True(d.IsMobile);
        // The shared storage prefix of the device is swapped for the profile's folder and the rest
        // of the path is kept. Paths outside the prefix come back unchanged.
        Assert.Equal("/tmp/shared/tavo/a.png", d.MapPath("/storage/emulated/0/tavo/a.png"));
        Assert.Equal("/other/x", d.MapPath("/other/x"));
        // Without a folder of its own the shared storage is one of the device's data, never the machine's root.
        var bare = new Device(new DeviceProfile { Platform = DevicePlatform.Android, PersistentDataPath = "/tmp/device" });
        Assert.Equal("/tmp/device/shared/tavo/a.png", bare.MapPath("/storage/emulated/0/tavo/a.png"));
        // Half the width and half the height scale the safe area by 0.5: its x edges go from 80
        // and 2260 to 40 and 1130, its bottom edge from 1080 to 540.
        d.Resize(1170, 540);
        Assert.Equal(new Rect(40, 0, 1130, 540), d.SafeArea);
        int low = 0;
        d.LowMemory += () => low++;
        d.RaiseLowMemory();
        Assert.Equal(1, low);
        // The address is recorded in OpenedUrls, where a test can read it back.
        d.OpenUrl("https://example.invalid/x");
        Assert.Equal(["https://example.invalid/x"], d.OpenedUrls);
    }
}
