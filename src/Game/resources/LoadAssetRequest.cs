using Engine;
using LuaBridge;

namespace Game;

/// <summary>One asset load waiting on its bundle; pooled by the bundle manager.</summary>
public sealed class LoadAssetRequest
{
    /// <summary>Loads through the engine's asynchronous load; off, the asset is read when the request starts.</summary>
    public static bool ASYNC_MODE = true;

    public Type m_Type = typeof(object);
    public string m_AssetPath = "";
    public LuaFunction? m_LuaFunc;
    public Action<object?, object?>? m_SharpFunc;
    public object? m_Data;
    public object? m_Asset;
    public bool m_Done;
    public bool m_Start;
    public AssetLoadOperation? m_Abr;

    public void Start(AssetBundle? bundle, AssetbundleManager manager)
    {
        m_Start = true;
        if (bundle == null) return;
        var name = manager.AssetPath2AssetName(m_AssetPath);
        // Bundles name their assets by full path; a file name the bundle does not know is asked for by the path.
        if (!bundle.Contains(name)) name = m_AssetPath;
        if (ASYNC_MODE) m_Abr = bundle.LoadAssetAsync(name, m_Type);
        else m_Asset = bundle.LoadAsset(name, m_Type);
    }

    /// <summary>True once the asset (or null) has been handed to the callbacks.</summary>
    public bool IsDone()
    {
        if (!m_Start) return false;
        if (m_Done) return true;
        if (m_Abr != null)
        {
            if (!m_Abr.IsDone) return false;
            m_Asset = m_Abr.Asset;
            m_Abr = null;
        }
        m_Done = true;
        var asset = m_Asset;
        var data = m_Data;
        var sharp = m_SharpFunc;
        m_SharpFunc = null;
        if (sharp != null)
        {
            try { sharp(asset, data); }
            catch (Exception e) { Log.Error("LoadAsset callback failed for {0}: {1}", m_AssetPath, e.ToString()); }
        }
        var lua = m_LuaFunc;
        m_LuaFunc = null;
        if (lua != null)
        {
            try { lua.Call(asset, data); }
            catch (Exception e) { Log.Error("LoadAsset script callback failed for {0}: {1}", m_AssetPath, e.ToString()); }
            finally { lua.Dispose(); }
        }
        m_Data = null;
        return true;
    }

    /// <summary>Clears every field for the pool; a script function still held is released.</summary>
    public void Reset()
    {
        m_Type = typeof(object);
        m_AssetPath = "";
        m_LuaFunc?.Dispose();
        m_LuaFunc = null;
        m_SharpFunc = null;
        m_Data = null;
        m_Asset = null;
        m_Done = false;
        m_Start = false;
        m_Abr = null;
    }
}
