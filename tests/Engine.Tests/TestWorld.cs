/*
 * Gives tests a frame loop they can step by hand and a behaviour that records its callbacks.
 * TestWorld builds the loop on its own manual clock and points the device paths into a new
 * temporary directory, which Dispose deletes. Step advances that clock through the loop, so time
 * moves only as far as a test asks.
 */
namespace Engine.Tests;

/// <summary>A headless frame loop on a manual clock with its own temporary device directories.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly string Dir;

    public TestWorld(DevicePlatform platform = DevicePlatform.LinuxDesktop)
    {
        // The GUID keeps worlds that exist at the same time from sharing files.
        Dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Loop = new FrameLoop(new DeviceProfile
        {
            Platform = platform,
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            AppDataPath = Path.Combine(Dir, "app"),
            PackageDataPath = Path.Combine(Dir, "package"),
        }, Clock);
    }

    /// <summary>Runs frames of the given length.</summary>
    public void Step(int frames = 1, float seconds = 1f / 30)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Clock, seconds);
    }

    public void Dispose()
    {
        // Deletes recursively; an IOException, for instance from a file still open, is swallowed
        // so that cleanup does not fail a test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Several recorders can be given the same list to capture their relative order; Tag then tells
    /// their entries apart.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Recorder>? OnUpdateAction;

    private void Note(string what) => Journal.Add(Tag + what);

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStart() => Note("start");
    /// <summary>
    /// The entry is written before the action runs, so whatever the action triggers appears after
    /// "update".
    /// </summary>
    protected override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnQuit() => Note("quit");
}
