/*
 * Builds ResConfig objects in memory for the manifest tests, so they need no JSON text; the entry
 * helpers supply defaults, and Make joins their entries into one manifest.
 */
namespace Game.Tests;

/// <summary>Small manifests put together in code, with lookup tables built.</summary>
internal static class Manifests
{
    public static ResConfig Make(IEnumerable<BundleConfig>? bundles = null, IEnumerable<LuaConfig>? luas = null, IEnumerable<FileConfig>? files = null)
    {
        var c = new ResConfig();
        c.bundles.AddRange(bundles ?? []);
        c.luas.AddRange(luas ?? []);
        c.files.AddRange(files ?? []);
        // Must come after the lists are filled, because lookups by name, path or asset find
        // nothing until it has run.
        c.InitInfo();
        return c;
    }

    public static BundleConfig Bundle(string name, long size = 100, string crc = "00000001", ResFileType type = ResFileType.InitDownload, params string[] assets) =>
        new() { id = 1, name = name, size = size, crc = crc, restype = (int)type, assets = assets.ToList() };

    public static LuaConfig Lua(string path, string name, int flag = 2, long size = 10, string crc = "0000000a") =>
        new() { path = path, name = name, flag = flag, size = size, crc = crc };

    /// <summary>
    /// The path is the lookup key and the name is the place on disk: "a.txt" is stored as
    /// "files/a.txt".
    /// </summary>
    public static FileConfig PlainFile(string path, long size = 50, string crc = "00000002", ResFileType type = ResFileType.InitDownload) =>
        new() { path = path, name = "files/" + path, size = size, crc = crc, restype = (int)type };
}
