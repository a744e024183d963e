using System.Collections;
using Engine;

namespace Game;

/// <summary>The scripts' location component. No location service is used: it accepts requests and never answers them.</summary>
[LuaBridge.LuaExport]
public sealed class GpsManager : Behaviour
{
    /// <summary>The location component made last; cleared when the game restarts.</summary>
    public static GpsManager? Instance;

    static GpsManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>The callback of the last request; never called, as no position ever comes.</summary>
    public Action<object?, object?>? m_LuaFunc;
    /// <summary>The user value of the last request.</summary>
    public object? m_UserData;
    /// <summary>Whether an update was started.</summary>
    public bool m_Updating;
    /// <summary>Whether a request was ever made.</summary>
    public bool m_HasUpdated;

    protected override void OnCreated() => Instance = this;

    /// <summary>Stores the callback and user value; the first request starts an update that ends without a position.</summary>
    public void UpdateGps(Action<object?, object?>? lf, object? user)
    {
        m_LuaFunc = lf;
        m_UserData = user;
        m_HasUpdated = true;
        if (m_Updating) return;
        m_Updating = true;
        StartRoutine(ReadPosition());
    }

    private static IEnumerator ReadPosition()
    {
        yield break;
    }

    /// <summary>None: there is no location service.</summary>
    public object? GetGps() => null;

    /// <summary>Does nothing: there is no update to stop.</summary>
    public void StopGPS() { }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
