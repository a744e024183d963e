using System.Diagnostics;
using System.Text;
using Engine;
using K4os.Compression.LZ4;

namespace Game;

/// <summary>
/// The packed Lua sources: reads and writes the encrypted package and single-file patches, and keeps the
/// compressed sources in memory by module name.
/// </summary>
public sealed partial class LuaScript
{
    /// <summary>The store: module name to compressed source.</summary>
    public Dictionary<string, LuaFileInfo> luaDict = new(StringComparer.Ordinal);
    /// <summary>The encrypted main package fetched by the launch.</summary>
    public byte[]? mainBytes;
    /// <summary>The encrypted patches fetched by the launch, in the order their fetches finished.</summary>
    public List<byte[]> luaPatchs = new();
    /// <summary>The first load failure, or empty.</summary>
    public string m_FailedMsg = "";

    // The writer's first buffer; packages of the demo and of the game fit without growing.
    private const int WriteBufferSize = 2097152;

    private static string? s_keySource;
    private static byte[] s_key = [];

    /// <summary>The cipher key: the UTF-8 bytes of the Lua key build setting.</summary>
    public static byte[] LUA_KEY
    {
        get
        {
            var text = BuildSettings.Current.Keys.LuaKey ?? "";
            if (!ReferenceEquals(text, s_keySource))
            {
                if (text.Length != 15) Log.Warning("the Lua key setting should hold 15 characters, it holds {0}", text.Length);
                s_key = Encoding.UTF8.GetBytes(text);
                s_keySource = text;
            }
            return s_key;
        }
    }

    public static byte[] Encrypt(byte[] data) => Xxtea.Encrypt(data, LUA_KEY);

    public static byte[]? Decrypt(byte[] data) => Xxtea.Decrypt(data, LUA_KEY);

    /// <summary>Empties the store.</summary>
    public void Clear() => luaDict.Clear();

    /// <summary>The decompressed source of a module, or null (with an error line) when it is unknown or damaged.</summary>
    public byte[]? RequireLua(string name)
    {
        if (!luaDict.TryGetValue(name, out var info))
        {
            Log.Error("lua load failed: " + name);
            return null;
        }
        var output = new byte[info.uncompressLength];
        if (info.uncompressLength == 0) return output;
        int decoded = LZ4Codec.Decode(info.compressData, output);
        if (decoded != info.uncompressLength)
        {
            Log.Error("lua load failed: " + name + " (the LZ4 block is damaged)");
            return null;
        }
        return output;
    }

    /// <summary>
    /// Replaces the store with the entries of an encrypted package. A package that does not decrypt or parse
    /// leaves the store as it was, sets <see cref="m_FailedMsg"/> and returns false.
    /// </summary>
    public bool LoadFromFullBytes(byte[] bytes)
    {
        if (bytes.Length == 0) return Fail("the Lua package is empty");
        // Decrypt in one padded copy: packages run to tens of megabytes.
        var buffer = new byte[(bytes.Length + 3) / 4 * 4];
        bytes.CopyTo(buffer, 0);
        int length = Xxtea.DecryptInPlace(buffer, LUA_KEY);
        if (length < 0) return Fail("the Lua package does not decrypt (its length word is wrong)");
        var entries = new Dictionary<string, LuaFileInfo>(StringComparer.Ordinal);
        var error = LuaPackageFormat.ReadPackage(buffer.AsSpan(0, length), entries);
        if (error != null) return Fail("the Lua package is damaged: " + error);
        luaDict = entries;
        Log.Info("Load Lua File Cnt: " + entries.Count);
        return true;
    }

    /// <summary>
    /// Adds the one entry of an encrypted patch, replacing the module of the same name. A patch that does not
    /// decrypt or parse leaves the store as it was, sets <see cref="m_FailedMsg"/> and returns false.
    /// </summary>
    public bool LoadFromSingleBytes(byte[] bytes)
    {
        var plain = Decrypt(bytes);
        if (plain == null) return Fail("the Lua patch does not decrypt (its length word is wrong)");
        var error = LuaPackageFormat.ReadPatch(plain, out var info);
        if (error != null) return Fail("the Lua patch is damaged: " + error);
        Log.Info("!! LoadFromFile: Lua File " + info.name + "!");
        luaDict[info.name] = info;
        return true;
    }

    private bool Fail(string message)
    {
        if (m_FailedMsg.Length == 0) m_FailedMsg = message;
        Log.Error(message);
        return false;
    }

    public void LoadFromFullFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("脚本文件不存在 " + path);
            return;
        }
        LoadFromFullBytes(File.ReadAllBytes(path));
    }

    public void LoadFromSingleFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("LoadFromFile: Lua File " + path + " not exsit!");
            return;
        }
        LoadFromSingleBytes(File.ReadAllBytes(path));
    }

    /// <summary>A new store filled from the package file, or null when the file is missing.</summary>
    public static LuaScript? CreataFrom(string path)
    {
        if (!File.Exists(path)) return null;
        var script = new LuaScript();
        script.LoadFromFullBytes(File.ReadAllBytes(path));
        return script;
    }

    /// <summary>Clears the store and packs every ".lua" and ".pb" file below <paramref name="root"/>.</summary>
    public void LoadFromDir(string root)
    {
        luaDict.Clear();
        var prefix = root.Replace('\\', '/').TrimEnd('/') + "/";
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var path = file.Replace('\\', '/');
            if (!IsSource(path)) continue;
            var info = MakeEntry(ModuleName(prefix, path), File.ReadAllBytes(file), path);
            if (!luaDict.TryAdd(info.name, info))
                throw new InvalidDataException($"two sources below {root} give the module name {info.name}");
        }
    }

    private static bool IsSource(string path) =>
        path.EndsWith(".lua", StringComparison.Ordinal) || path.EndsWith(".pb", StringComparison.Ordinal);

    private static string ModuleName(string rootPrefix, string path)
    {
        var relative = path.StartsWith(rootPrefix, StringComparison.Ordinal) ? path[rootPrefix.Length..] : Path.GetFileName(path);
        int dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') ? relative[..dot] : relative;
    }

    /// <summary>Compresses one source into an entry; <paramref name="sourcePath"/> is the file that script errors will name.</summary>
    public static LuaFileInfo MakeEntry(string name, byte[] source, string? sourcePath = null)
    {
        var block = new byte[LZ4Codec.MaximumOutputSize(source.Length)];
        int n = LZ4Codec.Encode(source, block, LZ4Level.L09_HC);
        if (n < 0) throw new InvalidDataException($"LZ4 could not compress {name}");
        return new LuaFileInfo(name, Util.md5byte(source), source.Length, block.AsSpan(0, n).ToArray(), sourcePath?.Replace('\\', '/'));
    }

    /// <summary>The file a module was packed from, as the package records it, or null.</summary>
    public string? SourcePathOf(string name) => luaDict.TryGetValue(name, out var info) ? info.SourcePath : null;

    /// <summary>The encrypted package of the current store, entries in ascending order of name.</summary>
    public byte[] GetEncryptByte()
    {
        Log.Info("Write Lua File Cnt: " + luaDict.Count);
        var names = new List<string>(luaDict.Keys);
        names.Sort(StringComparer.Ordinal);
        using var stream = new MemoryStream(WriteBufferSize);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(names.Count);
            foreach (var name in names) LuaPackageFormat.WriteEntry(w, luaDict[name]);
            LuaPackageFormat.WriteSourcePaths(w, names.Select(name => luaDict[name]));
        }
        return Xxtea.Encrypt(stream.GetBuffer().AsSpan(0, (int)stream.Length), LUA_KEY);
    }

    /// <summary>Writes the encrypted package to <paramref name="path"/> and returns its bytes.</summary>
    public byte[] SaveToFile(string path)
    {
        var bytes = GetEncryptByte();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>The project's Lua source root.</summary>
    public static string SourceRoot => Device.Current.AppDataPath + "/Lua";

    /// <summary>Build tool: packs the project's Lua sources into a package file.</summary>
    public static void BuildLuaZip(string destination) => BuildLuaZip(SourceRoot, destination);

    /// <summary>Build tool: packs the sources below <paramref name="root"/> into a package file.</summary>
    public static byte[] BuildLuaZip(string root, string destination)
    {
        var watch = Stopwatch.StartNew();
        var script = new LuaScript();
        script.LoadFromDir(root);
        var bytes = script.SaveToFile(destination);
        Log.Info("DateTime costed for BuildLuaZip is: {0}ms", watch.ElapsedMilliseconds);
        return bytes;
    }

    /// <summary>Build tool: writes one source as a single-file patch; files other than ".lua" and ".pb" are skipped.</summary>
    public static void BuildLuaFile(string source, string destination) => BuildLuaFile(source, destination, SourceRoot);

    /// <summary>Build tool: writes one source below <paramref name="root"/> as a single-file patch; returns false when skipped.</summary>
    public static bool BuildLuaFile(string source, string destination, string root)
    {
        var path = source.Replace('\\', '/');
        if (!IsSource(path)) return false;
        var info = MakeEntry(ModuleName(root.Replace('\\', '/').TrimEnd('/') + "/", path), File.ReadAllBytes(source), path);
        Log.Info("BuildLuaFile: " + info.name);
        var dir = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(destination, GetEncryptPatch(info));
        return true;
    }

    /// <summary>The encrypted single-file patch of one entry.</summary>
    public static byte[] GetEncryptPatch(in LuaFileInfo info)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            LuaPackageFormat.WriteEntry(w, info);
            LuaPackageFormat.WriteSourcePaths(w, [info]);
        }
        return Xxtea.Encrypt(stream.GetBuffer().AsSpan(0, (int)stream.Length), LUA_KEY);
    }
}
