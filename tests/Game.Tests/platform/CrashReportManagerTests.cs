using System.Diagnostics;
using System.Text.Json.Nodes;
using ContentServer;
using Engine;

namespace Game.Tests;

/// <summary>Crash reports on the simulated phone, sent to a real content server's report endpoint on 127.0.0.1.</summary>
public sealed class CrashReportManagerTests : IAsyncLifetime
{
    private readonly GameWorld _world = new(DevicePlatform.Android);
    private ContentServerHost _server = null!;

    public async System.Threading.Tasks.Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_world.Dir, "root"));
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(_world.Dir, "root"), ReportFolder = Path.Combine(_world.Dir, "reports") });
        // The endpoint's path on the content server, as the settings give it.
        BuildSettings.Current.Servers.ContentServer = _server.BaseUrl;
        BuildSettings.Current.Servers.CrashReports = "/reports/crash";
    }

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _world.Dispose();
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the bag is empty");
    }

    private CrashReportManager Launch()
    {
        var manager = new SceneObject("Crash").AddComponent<CrashReportManager>();
        manager.Init();
        return manager;
    }

    /// <summary>Steps frames until the reporter has nothing left to send; real sends need real time.</summary>
    private void RunUntilSent(CrashReportManager manager)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            _world.Loop.Step(_world.Clock, 1f / 30);
            Thread.Yield();
        }
        while (manager.Reporter!.IsSending && watch.Elapsed < TimeSpan.FromSeconds(20));
        Assert.False(manager.Reporter.IsSending, "the report was not sent in time");
    }

    private static JsonObject Read(string file) => JsonNode.Parse(File.ReadAllText(file))!.AsObject();

    [Fact]
    public void An_exception_caught_on_the_main_thread_is_reported_once_with_device_scene_and_recent_lines_and_no_secret()
    {
        var manager = Launch();
        var keys = BuildSettings.Current.Keys;
        Log.Info("opening the bag");
        Log.Info("login answer token=9f8e7d6c5b4a&sig=" + keys.PackageSignKey + " with key " + keys.LuaKey);
        new SceneObject("Bag").AddComponent<Thrower>();

        RunUntilSent(manager);
        _world.Step(10);

        var stored = Assert.Single(_server.StoredReports());
        Assert.Equal("exception", stored["kind"]!.GetValue<string>());
        Assert.Equal("InvalidOperationException", stored["name"]!.GetValue<string>());
        Assert.Equal("the bag is empty", stored["message"]!.GetValue<string>());
        Assert.Contains("Thrower", stored["stack"]!.GetValue<string>());
        Assert.Equal(Device.Current.DeviceModel, stored["device"]!["deviceModel"]!.GetValue<string>());
        Assert.Equal(FrameLoop.Current.Scenes.ActiveScene.Name, stored["scene"]!.GetValue<string>());
        Assert.Equal(CrashReportManager.SceneId, stored["sceneId"]!.GetValue<int>());
        Assert.Equal("Android", stored["platform"]!.GetValue<string>());
        var log = stored["log"]!.AsArray().Select(l => l!.GetValue<string>()).ToList();
        Assert.Contains("opening the bag", log);
        Assert.Contains("login answer token=***&sig=*** with key ***", log);
        var json = stored.ToJsonString();
        Assert.DoesNotContain(keys.PackageSignKey, json);
        Assert.DoesNotContain(keys.LuaKey, json);
        Assert.DoesNotContain("9f8e7d6c5b4a", json);
        // The file under the log directory stays, marked sent.
        var file = Assert.Single(Directory.GetFiles(manager.Reporter!.Store.Folder));
        Assert.False(CrashReportStore.IsPending(file));
        Assert.Equal(stored["id"]!.GetValue<string>(), Read(file)["id"]!.GetValue<string>());
    }

    [Fact]
    public void A_crash_of_a_worker_is_written_at_once_and_sent_by_a_later_launch_that_reaches_the_endpoint()
    {
        var first = Launch();
        string? file = null;
        var worker = new Thread(() => file = first.Reporter!.ReportUnhandled(new InvalidOperationException("worker died")));
        worker.Start();
        worker.Join();
        Assert.NotNull(file);
        Assert.True(CrashReportStore.IsPending(file!));
        _world.Step(5);
        Assert.Empty(_server.StoredReports());
        EngineObject.DestroyImmediate(first.SceneObject);

        // The next launch finds the endpoint failing: the report waits for the one after.
        _server.Faults.Add(CrashReportEndpointPath, Fault.ServerError(), times: 1);
        var second = Launch();
        RunUntilSent(second);
        Assert.True(File.Exists(file));
        Assert.True(_world.LoggedStart("crash report " + Path.GetFileName(file) + " was not sent (HTTP/1.1 500", LogType.Warning));
        EngineObject.DestroyImmediate(second.SceneObject);

        var third = Launch();
        RunUntilSent(third);

        var stored = Assert.Single(_server.StoredReports());
        Assert.Equal("unhandled", stored["kind"]!.GetValue<string>());
        Assert.Equal("worker died", stored["message"]!.GetValue<string>());
        Assert.False(File.Exists(file));
        Assert.Equal(2, _server.Log.Count(CrashReportEndpointPath));
    }

    private const string CrashReportEndpointPath = "/reports/crash";

    [Fact]
    public void Low_memory_warnings_are_reported_at_most_once_a_second_from_the_start()
    {
        var manager = Launch();

        Device.Current.RaiseLowMemory();
        _world.Step(40);
        Device.Current.RaiseLowMemory();
        Device.Current.RaiseLowMemory();
        _world.Step(40);
        Device.Current.RaiseLowMemory();

        var messages = Directory.GetFiles(manager.Reporter!.Store.Folder).Order(StringComparer.Ordinal)
            .Select(Read).Where(r => r["kind"]!.GetValue<string>() == "lowmemory").Select(r => r["message"]!.GetValue<string>());
        Assert.Equal(["LowMemory Cnt:1", "LowMemory Cnt:2"], messages.Order());
        Assert.Equal(2f, manager.lowMemCnt);
    }
}

public sealed class CrashReportOffThePhoneTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the bag is empty");
    }

    [Fact]
    public void Off_the_phone_only_low_memory_is_listened_to_and_nothing_is_reported()
    {
        using var desktop = new GameWorld();
        var manager = new SceneObject("Crash").AddComponent<CrashReportManager>();
        manager.Init();
        new SceneObject("Bag").AddComponent<Thrower>();
        desktop.Step(3);
        Device.Current.RaiseLowMemory();

        Assert.Null(manager.Reporter);
        Assert.Equal(0f, manager.lowMemCnt);
        Assert.False(Directory.Exists(Path.Combine(GameConst.LogPath, CrashReportStore.FolderName)));
    }

    [Fact]
    public void A_reporter_left_behind_by_an_ended_run_reports_nothing_of_the_next_one()
    {
        string folder;
        using (new GameWorld(DevicePlatform.Android))
        {
            // The run ends without destroying its objects.
            var manager = new SceneObject("Crash").AddComponent<CrashReportManager>();
            manager.Init();
            folder = manager.Reporter!.Store.Folder;
        }
        using var next = new GameWorld(DevicePlatform.Android);

        Log.Exception(new InvalidOperationException("of the next run"));

        Assert.False(Directory.Exists(folder), "the ended run's reporter wrote a report");
    }
}
