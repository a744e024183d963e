using System.Collections;
using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>Loads field map scenes from their bundles and hands the map to the script that asked; a newer request supersedes an older one.</summary>
[LuaExport]
public sealed class MapManager : MonoSingletion<MapManager>
{
    /// <summary>The map of the last finished load, or nil.</summary>
    public Map? m_Map;
    /// <summary>The asset path of the newest map request; an older load that finishes later is dropped.</summary>
    public string m_Target = "";

    /// <summary>Loads the map scene named by its asset path, replacing the loaded scenes, then calls <paramref name="func"/>(map, data).</summary>
    public void LoadMap(string name, LuaFunction? func, object? data)
    {
        m_Target = name ?? "";
        StartRoutine(Load(m_Target, func, data));
    }

    private IEnumerator Load(string name, LuaFunction? func, object? data)
    {
        MapPipeMgr.instance = null;
        if (!GameConst.AssetbundleMode)
        {
            m_Map = FrameLoop.Current.Scenes.FindFirst<Map>();
            Answer(func, m_Map, data);
            yield break;
        }
        var bundles = AssetbundleManager.Instance;
        var key = bundles.AssetPath2AbKey(name);
        var record = key.Length == 0 ? null : bundles.CheckLoadAssetBundle(key);
        if (record == null)
        {
            Log.Error("MapManager Load Error, no bundle holds " + name);
            Answer(func, null, data);
            yield break;
        }
        // Held while waiting; a bundle the manifest keeps open for good stays so afterwards.
        bool permanent = bundles.m_AbConfigs.TryGetValue(key, out var config) && config.IsPermanent;
        record.m_IsPermanent = true;
        while (!record.m_IsAbDone) yield return null;
        if (m_Target != name)
        {
            Log.Error("MapManager Load Error, target: " + m_Target + ", current: " + name);
            Release(bundles, record, permanent);
            func?.Dispose();
            yield break;
        }
        if (record.m_AssetBundle == null)
        {
            Log.Error("MapManager Load Error, the bundle of " + name + " did not open");
            Release(bundles, record, permanent);
            Answer(func, null, data);
            yield break;
        }
        var load = FrameLoop.Current.Scenes.LoadAsync(name, SceneLoadMode.Single);
        yield return load;
        Release(bundles, record, permanent);
        m_Map = load.Scene == null ? null : FrameLoop.Current.Scenes.FindFirst<Map>();
        Answer(func, m_Map, data);
    }

    private static void Release(AssetbundleManager bundles, AssetBundleInfo record, bool permanent)
    {
        record.m_IsPermanent = permanent;
        bundles.UnloadAssetBundle(record, false);
    }

    private static void Answer(LuaFunction? func, Map? map, object? data)
    {
        if (func == null) return;
        if (func.IsAlive) func.Call(map, data);
        func.Dispose();
    }

    /// <summary>The nearest point of the navigation mesh within the distance; false with the point unchanged when there is none.</summary>
    public bool SamplePosition(Vector3 point, float distance, out Vector3 result)
    {
        bool found = NavMesh.SamplePosition(point, out var hit, distance, NavMesh.AllAreas);
        result = found ? hit.position : point;
        return found;
    }
}
