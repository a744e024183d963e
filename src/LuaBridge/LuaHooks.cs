namespace LuaBridge;

/// <summary>Hooks the host sets so the bridge can follow objects whose lifetime it cannot see.</summary>
public static class LuaHooks
{
    /// <summary>
    /// Tells whether an object is still alive; a destroyed one is pushed as nil, and an instance call on it
    /// fails with a "missing" error. Null means every object is alive.
    /// </summary>
    public static Func<object, bool>? IsAlive { get; set; }

    internal static bool Alive(object o)
    {
        var f = IsAlive;
        return f == null || f(o);
    }
}
