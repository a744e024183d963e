using Engine;

namespace Game;

public sealed partial class ResConfig
{
    /// <summary>
    /// The files to download to go from <paramref name="oldConfig"/> (installed) to this manifest, for the update
    /// type <paramref name="fileType"/>. Local files that the new version dropped or changed are deleted on the way.
    /// Both manifests need their lookup tables. The list returned is reused by the next call.
    /// </summary>
    public List<UpdateFile> GetAllUpdateFiles(ResConfig oldConfig, ResFileType fileType)
    {
        _updateFiles.Clear();
        // Every URL and local path of one call shares its folder, so the folders are worked out once.
        _remoteBase = ConfigManager.Instance.GetRemoteUrl("");
        _localBase = GameConst.DataPath + "/";
        DiffBundles(oldConfig, fileType);
        DiffLuas(oldConfig);
        DiffFiles(oldConfig, fileType);
        return _updateFiles;
    }

    private const string LuaFolder = BundleConst.LuaPath + "/";
    private const string LuaPatchFolder = BundleConst.LuaPatchPath + "/";
    private string _remoteBase = "", _localBase = "";

    private UpdateFile Listed(string folder, string name, long size, string crc, int restype) =>
        new(string.Concat(_remoteBase, folder, name), string.Concat(_localBase, folder, name), size, crc, restype);

    private void DiffBundles(ResConfig old, ResFileType fileType)
    {
        foreach (var o in old.bundles)
            if (!_bundleByName.ContainsKey(o.name) && IsSafe(o.name, false)) DeleteLocal(GetLocalPath(o));

        bool optional = fileType == ResFileType.Optional;
        foreach (var e in bundles)
        {
            if (!e.IsUpdateType(fileType) || !IsSafe(e.name, false)) continue;
            bool changed = true;
            if (old._bundleByName.TryGetValue(e.name, out var o))
            {
                changed = o.size != e.size || !string.Equals(o.crc, e.crc, StringComparison.Ordinal);
                if (changed) DeleteLocal(GetLocalPath(o));
            }
            // An unchanged optional bundle may never have been fetched, so the whole-content download lists it again.
            if (changed || optional && e.restype == (int)ResFileType.Optional)
                _updateFiles.Add(Listed(BundleConst.BundlePath + "/", e.name, e.size, e.crc, e.restype));
        }
    }

    private void DiffLuas(ResConfig old)
    {
        foreach (var o in old.luas)
            if (!_luaByPath.ContainsKey(o.path) && IsSafe(o.name, false)) DeleteLocal(GetLocalPath(o));

        foreach (var e in luas)
        {
            if (!IsSafe(e.name, false)) continue;
            if (old._luaByPath.TryGetValue(e.path, out var o))
            {
                if (o.size == e.size && string.Equals(o.crc, e.crc, StringComparison.Ordinal)) continue;
                if (IsSafe(o.name, false)) DeleteLocal(GetLocalPath(o));
            }
            Log.Info("Add To Update List: " + e.path);
            _updateFiles.Add(Listed(e.flag == 1 ? LuaFolder : LuaPatchFolder, e.name, e.size, e.crc, (int)ResFileType.BuildIn));
        }
    }

    private void DiffFiles(ResConfig old, ResFileType fileType)
    {
        foreach (var o in old.files)
            if (!_fileByPath.ContainsKey(o.path) && IsSafe(o.name, true)) DeleteLocal(GetLocalPath(o));

        bool optional = fileType == ResFileType.Optional;
        foreach (var e in files)
        {
            if (!e.IsUpdateType(fileType) || !IsSafe(e.name, true)) continue;
            bool changed = true;
            if (old._fileByPath.TryGetValue(e.path, out var o))
            {
                changed = o.size != e.size || !string.Equals(o.crc, e.crc, StringComparison.Ordinal);
                if (changed && IsSafe(o.name, true)) DeleteLocal(GetLocalPath(o));
            }
            if (changed || optional && e.restype == (int)ResFileType.Optional)
                _updateFiles.Add(Listed("", e.name, e.size, e.crc, e.restype));
        }
    }

    // Parsed manifests have no unsafe names left; this guards manifests that code put together.
    private static bool IsSafe(string name, bool atDataRoot)
    {
        var why = ManifestPathRule.Check(name, atDataRoot);
        if (why == null) return true;
        Log.Error("[ResConfig] refused entry {0}: {1}", name, why);
        return false;
    }

    private static void DeleteLocal(string path)
    {
        Log.Info("[ResConfig] delete file: " + path);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ResConfig] delete file failed: {0}, {1}", path, e.Message);
        }
    }
}
