/*
 * Fills the Lua store at launch through a coroutine that is resumed across frames. LoadLua either
 * decodes one packaged file and stops, or starts a FetchEntry task per manifest entry and waits
 * for them. The tasks report back only through shared fields: bytes in mainBytes and luaPatchs,
 * progress in _completed, failure in m_FailedMsg. Nothing fetched is decoded until every entry has
 * arrived, so a failed fetch leaves the store empty.
 */
using System.Collections;
using Engine;

namespace Game;

public sealed partial class LuaScript
{
    private readonly HashSet<string> _completed = new(StringComparer.Ordinal);

    /// <summary>
    /// Collects the launch's Lua: the package's data.ab outside environment 3, otherwise the manifest's main entry and
    /// patches (a downloaded copy wins over the package's), at most five fetches in flight.
    /// </summary>
    public IEnumerator LoadLua()
    {
        Clear();
        // Must be empty before fetching: the wait loop below takes any text here as a failure and
        // stops.
        m_FailedMsg = "";
        mainBytes = null;
        luaPatchs.Clear();
        _completed.Clear();
        if (GameConst.NET_ENV != 3)
        {
            var packaged = Util.PathCombine(GameConst.ResPath, BundleConst.LuaPath, "data.ab");
            if (File.Exists(packaged))
            {
                LoadFromFullFile(packaged);
                yield break;
            }
        }
        var list = ConfigManager.Instance.GetLuas();
        Log.Info("collect lua files, count: {0}", list.Count);
        int started = 0;
        while (_completed.Count < list.Count)
        {
            if (m_FailedMsg.Length > 0) yield break;
            // The window slides with completions: with 12 entries, five start at once, and after
            // two finish the limit is 7, so two more start.
            while (started < list.Count && started < _completed.Count + 5)
            {
                TaskManager.Instance.Create(FetchEntry(list[started]), true);
                started++;
            }
            yield return null;
        }
        // The main package goes first because it replaces the whole store, while each patch
        // replaces only its own module.
        if (mainBytes != null) LoadFromFullBytes(mainBytes);
        foreach (var patch in luaPatchs) LoadFromSingleBytes(patch);
        Log.Info("LoadLua Done");
    }

    private IEnumerator FetchEntry(LuaConfig entry)
    {
        string relative = entry.GetFilePath();
        string local = GameConst.DataPath + "/" + relative;
        byte[]? bytes = null;
        if (File.Exists(local))
        {
            Log.Info("load data lua: " + local);
            // A failed read leaves bytes null and ends in the "no data" failure below; the
            // package's copy is not tried.
            try { bytes = File.ReadAllBytes(local); }
            catch (IOException e) { Log.Warning("load data lua {0}: {1}", local, e.Message); }
        }
        else
        {
            string address = Util.Path2Www(Util.PathCombine(GameConst.ResPath, relative), true);
            Log.Info("load res lua: " + address);
            using var req = WebRequest.Get(address);
            yield return req.Send();
            if (req.Result != WebResult.Success)
            {
                m_FailedMsg = string.Format("LoadLua failed : error={0}, path={1}", req.Error, Path.GetFileNameWithoutExtension(entry.name));
                Log.Error(m_FailedMsg);
                yield break;
            }
            bytes = req.Handler?.Data;
        }
        if (bytes == null || bytes.Length == 0)
        {
            m_FailedMsg = string.Format("LoadLua failed : no data, path={0}", Path.GetFileNameWithoutExtension(entry.name));
            Log.Error(m_FailedMsg);
            yield break;
        }
        if (entry.IsMain) mainBytes = bytes;
        else luaPatchs.Add(bytes);
        // Marked only after the bytes are stored, so a full count means all data is in place.
        _completed.Add(relative);
    }
}
