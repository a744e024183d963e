namespace Engine;

/// <summary>Base of everything the engine owns: an identity number, a name and a lifetime that ends with destruction.</summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Name = name;
    }

    /// <summary>Unique while the process runs; never reused.</summary>
    public int Id { get; }

    /// <summary>The object's name; a component's name is its scene object's.</summary>
    public virtual string Name { get; set; }

    /// <summary>True once destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction was asked for, even if it has not taken effect yet.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>The frame loop whose world this object lives in; 0 for assets, which belong to no world.</summary>
    internal int World;

    /// <summary>
    /// The "missing or destroyed" test: null references, destroyed objects and objects of a frame loop that has been
    /// replaced by a new one all read the same.
    /// </summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed || obj.World != 0 && obj.World != FrameLoop.CurrentWorld;

    /// <summary>Asks for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        FrameLoop.Current.Destroyer.Enqueue(obj);
    }

    /// <summary>Destroys at once; for tools and tests, and for objects never handed out.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.IsDestroyRequested = true;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
