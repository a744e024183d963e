using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with a lifecycle. Order of callbacks for one behaviour:
/// <list type="number">
/// <item><see cref="OnCreated"/> and <see cref="OnEnabled"/>, synchronously inside add-component or clone, when the object is active (otherwise on its first activation);</item>
/// <item><see cref="OnStart"/> once, in the update phase of the next frame, before its first <see cref="OnUpdate"/>;</item>
/// <item>each frame: <see cref="OnUpdate"/>, then routines, then <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnDisabled"/> when it or its object stops being active; <see cref="OnDestroyed"/> at the end of the frame it was destroyed in;</item>
/// <item><see cref="OnPause"/> and <see cref="OnQuit"/> when the application pauses, resumes or quits.</item>
/// </list>
/// Behaviours run in creation order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live;          // OnEnabled ran and OnDisabled has not
    internal bool InStartQueue;
    internal readonly Callbacks Overrides;

    protected Behaviour()
    {
        Overrides = CallbackTable.For(GetType());
    }

    /// <summary>Enabled behaviours get updates while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }

    /// <summary>Starts a frame-driven routine on this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => FrameLoop.Current.Routines.Start(this, routine);

    /// <summary>Stops a routine started on this behaviour; it never resumes. Nil does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null) FrameLoop.Current.Routines.Stop(routine);
    }

    /// <summary>Stops every routine started on this behaviour; they never resume.</summary>
    public void StopAllRoutines() => FrameLoop.Current.Routines.StopAll(this);

    internal override void OnAttached()
    {
        FrameLoop.Current.Behaviours.Register(this);
        if (SceneObject.ActiveInHierarchy) Refresh();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) FrameLoop.Current.Routines.StopAll(this);
        Refresh();
    }

    /// <summary>Brings the callbacks in line with the enabled flag and the object's activity.</summary>
    internal void Refresh()
    {
        if (IsDestroyed) return;
        bool shouldLive = _enabled && SceneObject.ActiveInHierarchy;
        if (shouldLive && !Created)
        {
            Created = true;
            Guard(static b => b.OnCreated());
            if (IsDestroyed) return;
            shouldLive = _enabled && SceneObject.ActiveInHierarchy;
        }
        if (shouldLive == Live) return;
        Live = shouldLive;
        if (shouldLive)
        {
            Guard(static b => b.OnEnabled());
            if (!Started && !InStartQueue) FrameLoop.Current.Behaviours.QueueStart(this);
        }
        else
        {
            Guard(static b => b.OnDisabled());
        }
    }

    internal override void OnRemoved()
    {
        if (Live)
        {
            Live = false;
            Guard(static b => b.OnDisabled());
        }
        if (Created) Guard(static b => b.OnDestroyed());
        FrameLoop.Current.Routines.StopAll(this);
        FrameLoop.Current.Behaviours.Unregister(this);
    }

    internal void RunStart() { Started = true; Guard(static b => b.OnStart()); }
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void RunPause(bool paused) { try { OnPause(paused); } catch (Exception e) { Log.Exception(e); } }
    internal void RunQuit() => Guard(static b => b.OnQuit());

    private void Guard(Action<Behaviour> call)
    {
        try { call(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Which callbacks a behaviour type overrides, so the frame loop only calls those.</summary>
    [Flags]
    internal enum Callbacks { None = 0, Update = 1, LateUpdate = 2, Pause = 4, Quit = 8 }

    private static class CallbackTable
    {
        private static readonly ConcurrentDictionary<Type, Callbacks> s_table = new();

        public static Callbacks For(Type type) => s_table.GetOrAdd(type, static t =>
        {
            var result = Callbacks.None;
            if (Overrides(t, nameof(OnUpdate))) result |= Callbacks.Update;
            if (Overrides(t, nameof(OnLateUpdate))) result |= Callbacks.LateUpdate;
            if (Overrides(t, nameof(OnPause))) result |= Callbacks.Pause;
            if (Overrides(t, nameof(OnQuit))) result |= Callbacks.Quit;
            return result;
        });

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        }
    }
}
