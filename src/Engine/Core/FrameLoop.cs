namespace Engine;

/// <summary>
/// Runs the game one frame at a time, in this order: engine operations complete, input and UI events, start and update
/// callbacks, routines, animation, late updates, layout and mesh rebuilds, end-of-frame destruction. A backend draws after it.
/// Headless: nothing here needs a window.
/// </summary>
public sealed class FrameLoop
{
    private static FrameLoop? s_current;
    private static int s_worlds;

    /// <summary>Identity of the current frame loop's world; objects made under another frame loop count as missing.</summary>
    internal static int CurrentWorld { get; private set; }

    internal int WorldId { get; }
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();

    public FrameLoop(DeviceProfile profile, IClockSource? clock = null)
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
        AddSystem(FramePhase.Layout, Audio);
    }

    /// <summary>The frame loop that runs now; the engine has one at a time.</summary>
    public static FrameLoop Current => s_current ?? throw new InvalidOperationException("no frame loop has been created");

    public static bool Exists => s_current != null;

    public FrameClock Time { get; }
    public Device Device { get; }
    public SceneLoader Scenes { get; }
    public InputState Input { get; } = new();
    /// <summary>The package's built-in resources; the launcher points them at the package's built-in folder.</summary>
    public BuiltinResources Builtin { get; set; } = new(null);
    /// <summary>The public keys the HTTPS servers of some hosts must present; set at start-up from the settings.</summary>
    public CertificatePins CertificatePins { get; } = new();
    /// <summary>The sound of this run: every playing source mixed on this loop's clock.</summary>
    public AudioMixer Audio { get; } = new();
    /// <summary>Decodes the videos of this run; none until a backend that has one sets it.</summary>
    public IVideoDecoder? VideoDecoder { get; set; }
    /// <summary>Draws the full-screen passes of image effects; none until a backend that draws sets it.</summary>
    public IBlitter? Blitter { get; set; }
    internal OpenBundles Bundles { get; } = new();
    internal PhoneJavaState Java { get; } = new();
    internal List<Camera> Cameras { get; } = new();
    /// <summary>Enabled renderers (meshes, skinned meshes and particles), in the order they were enabled.</summary>
    public List<Renderer> Renderers { get; } = new();
    /// <summary>The engine's random sequence of this run (<see cref="RandomSource"/>).</summary>
    internal System.Random Random { get; set; } = new();
    /// <summary>Temporary render textures handed out and kept for reuse (<see cref="RenderTexture.GetTemporary"/>).</summary>
    internal RenderTexturePool RenderTextures { get; } = new();
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    internal DestroyQueue Destroyer { get; }
    internal OperationQueue Operations { get; }

    public int BehaviourCount => Behaviours.Count;
    public int RoutineCount => Routines.Count;
    public int PendingOperations => Operations.Count;

    /// <summary>Moves whenever something that UI layout depends on changed; the layout system compares it each frame.</summary>
    public int LayoutGeneration { get; private set; }

    /// <summary>Something that UI layout depends on changed (a rectangle, a child, an activity, a text).</summary>
    public static void MarkLayoutDirty()
    {
        if (s_current != null) s_current.LayoutGeneration++;
    }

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
        PhoneJava.Deliver(Java);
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
