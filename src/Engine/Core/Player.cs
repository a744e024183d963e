namespace Engine;

/// <summary>Points in the frame where subsystems (UI events, animation, layout) run their per-frame work.</summary>
public enum FramePhase
{
    /// <summary>Before updates: input and UI events.</summary>
    Input,
    /// <summary>After routines: navigation agents and animation.</summary>
    Animation,
    /// <summary>After late updates: UI layout and mesh rebuilds, tweens that must see final values.</summary>
    Layout,
}

/// <summary>A subsystem that takes part in the frame at a fixed phase.</summary>
public interface IFrameSystem
{
    void RunFrame(Player player);
}

/// <summary>
/// Runs the game one frame at a time, in this order: engine operations complete, input and UI events, start and update
/// callbacks, routines, animation, late updates, layout and mesh rebuilds, end-of-frame destruction. A backend draws after it.
/// Headless: nothing here needs a window.
/// </summary>
public sealed class Player
{
    private static Player? s_current;
    private static int s_worlds;

    /// <summary>Identity of the current player's world; objects made under another player count as missing.</summary>
    internal static int CurrentWorld { get; private set; }

    internal int WorldId { get; }
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();

    public Player(DeviceProfile profile, IClockSource? clock = null)
    {
        Time = new FrameClock(clock ?? new SystemClock());
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler(Time);
        Destroyer = new DestroyQueue();
        Operations = new OperationQueue();
        s_current = this;
        WorldId = CurrentWorld = Interlocked.Increment(ref s_worlds);
        Log.SetMainThread();
        Device = new Device(profile);
        Scenes = new SceneLoader();
        foreach (FramePhase p in Enum.GetValues<FramePhase>()) _systems[p] = new List<IFrameSystem>();
    }

    /// <summary>The player that runs now; the engine has one at a time.</summary>
    public static Player Current => s_current ?? throw new InvalidOperationException("no player has been created");

    public static bool Exists => s_current != null;

    public FrameClock Time { get; }
    public Device Device { get; }
    public SceneLoader Scenes { get; }
    public InputState Input { get; } = new();
    internal List<Camera> Cameras { get; } = new();
    /// <summary>Enabled mesh renderers, in the order they were enabled.</summary>
    public List<MeshRenderer> Renderers { get; } = new();
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    internal DestroyQueue Destroyer { get; }
    internal OperationQueue Operations { get; }

    public int BehaviourCount => Behaviours.Count;
    public int RoutineCount => Routines.Count;
    public int PendingOperations => Operations.Count;

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Services of the frame (event system, animation, layout) find each other here.</summary>
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems.Values)
            foreach (var s in list)
                if (s is T t) return t;
        return null;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems[phase].Add(system);

    public void RemoveSystem(IFrameSystem system)
    {
        foreach (var list in _systems.Values) list.Remove(system);
    }

    /// <summary>Runs one frame; with a manual clock advance it first.</summary>
    public void Step()
    {
        if (HasQuit) return;
        s_current = this;
        CurrentWorld = WorldId;
        Time.BeginFrame();
        Log.Pump();
        PhoneJava.Deliver();
        Operations.PollAll();
        RunSystems(FramePhase.Input);
        Behaviours.RunUpdates();
        Routines.RunAll();
        RunSystems(FramePhase.Animation);
        Behaviours.RunLateUpdates();
        RunSystems(FramePhase.Layout);
        Destroyer.Flush();
        if (QuitRequested) RunQuit();
    }

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame, as tests do.</summary>
    public void Step(ManualClock clock, float seconds)
    {
        clock.Advance(seconds);
        Step();
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].RunFrame(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Behaviours.RunPause(paused);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every behaviour that the application quits, then saves the preferences.</summary>
    public void RunQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Behaviours.RunQuit();
        Device.Preferences.Save();
    }
}

/// <summary>Objects whose destruction was asked for this frame; they go at its end.</summary>
internal sealed class DestroyQueue
{
    private readonly List<EngineObject> _queue = new();
    private readonly List<EngineObject> _batch = new();

    public void Enqueue(EngineObject o) => _queue.Add(o);

    public void Flush()
    {
        // Destroyed callbacks may destroy more; those go in the same frame.
        while (_queue.Count > 0)
        {
            _batch.AddRange(_queue);
            _queue.Clear();
            foreach (var o in _batch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _batch.Clear();
        }
    }
}
