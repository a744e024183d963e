using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game;

namespace ContentBuilder;

/// <summary>
/// Builds the package data directory of a fresh install from the first content version and the content server's
/// tree from the second, so that the installed package has a real hot update to fetch.
/// </summary>
internal static class ContentBuild
{
    public const string PackageFolder = "package";
    public const string ServerFolder = "server";
    /// <summary>Generated art sets, painted once per version of the painting code.</summary>
    public const string ArtCacheFolder = "art-cache";
    public const string MainLuaName = "data.ab";
    public static readonly string[] Languages = ["chinese", "english", "japanese", "traditional"];

    /// <summary>
    /// Builds both trees; the server tree holds the folders of <paramref name="environments"/> (all five when none).
    /// Generated content (models and their textures) lays over the bundles when <paramref name="generatedDir"/> is given.
    /// </summary>
    public static BuildResult Run(string contentDir, string outDir, BuildSettings settings, bool force = false, IReadOnlyList<int>? environments = null, string? generatedDir = null)
    {
        environments ??= ServerLayout.Environments;
        var watch = Stopwatch.StartNew();
        contentDir = Path.GetFullPath(contentDir);
        outDir = Path.GetFullPath(outDir);
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"the content folder {contentDir} does not exist");
        if (generatedDir != null) generatedDir = Path.GetFullPath(generatedDir);
        var stamp = InputStamp.Compute(contentDir, settings, environments, SigningKey, generatedDir);
        if (!force && InputStamp.IsCurrent(outDir, stamp))
            return new BuildResult(true, "", "", 0, 0, 0, 0, [], watch.ElapsedMilliseconds);

        var (first, second) = ContentSource.Load(contentDir, generatedDir, Path.Combine(outDir, ArtCacheFolder));
        var staging = Path.Combine(outDir, ".content-staging");
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        var package = Path.Combine(staging, PackageFolder);
        var server = Path.Combine(staging, ServerFolder);
        // Map scenes carry their navigation meshes, baked from the boxes they mark.
        NavMeshBake.Bake(first, Path.Combine(staging, "navmesh", "1"));
        NavMeshBake.Bake(second, Path.Combine(staging, "navmesh", "2"));

        var savedSettings = BuildSettings.Current;
        BuildSettings.Current = settings;
        try
        {
            var bundleKey = BundleStep.Key(settings);
            var firstBundles = BundleStep.Order(first, "version 1");
            var secondBundles = BundleStep.Order(second, "version 2");
            var mainLua = PackLua(contentDir, first);
            var packageRes = BuildPackage(contentDir, first, mainLua, package);
            // Only the shipped bundles are in the package, like the shipped files; the first update fetches the rest.
            packageRes.bundles.AddRange(BundleStep.Write(firstBundles, b => b.Restype == ResFileType.BuildIn, package, bundleKey));
            packageRes.SaveToPath(Path.Combine(package, "res.json"));
            var tree = Path.Combine(staging, "tree");
            var (serverRes, patches) = BuildServerTree(contentDir, first, second, mainLua, tree);
            serverRes.bundles.AddRange(BundleStep.Write(secondBundles, _ => true, tree, bundleKey));
            serverRes.SaveToPath(Path.Combine(tree, "res.json"));
            Sign(Path.Combine(tree, "res.json"));
            Sign(Path.Combine(tree, "version.json"));
            var folders = ServerLayout.Folders(settings, second.Version.MainVersion, environments);
            foreach (var folder in folders) CopyTree(tree, Path.Combine(server, folder));
            Directory.Delete(tree, true);

            Replace(package, Path.Combine(outDir, PackageFolder));
            Replace(server, Path.Combine(outDir, ServerFolder));
            Directory.Delete(staging, true);
            File.WriteAllText(Path.Combine(outDir, InputStamp.FileName), stamp + "\n");

            return new BuildResult(false, first.Version.Version, second.Version.Version,
                packageRes.files.Count, first.LuaSources.Count + first.ProtoSets.Count, serverRes.files.Count, patches, folders, watch.ElapsedMilliseconds,
                packageRes.bundles.Count, serverRes.bundles.Count, bundleKey != null, environments);
        }
        finally
        {
            BuildSettings.Current = savedSettings;
        }
    }

    private static byte[] PackLua(string contentDir, ContentVersion version)
    {
        var script = new LuaScript();
        foreach (var (name, file) in version.LuaSources) script.luaDict[name] = LuaScript.MakeEntry(name, File.ReadAllBytes(file), SourcePath(contentDir, file));
        foreach (var (name, bytes) in version.ProtoSets) script.luaDict[name] = LuaScript.MakeEntry(name, bytes);
        return script.GetEncryptByte();
    }

    private static ResConfig BuildPackage(string contentDir, ContentVersion first, byte[] mainLua, string package)
    {
        var res = new ResConfig();
        res.luas.Add(WriteLua(package, BundleConst.LuaPath + "/" + MainLuaName, MainLuaName, 1, mainLua));
        foreach (var (logical, source) in first.Files)
        {
            var type = first.Restypes.For(logical);
            // Only the shipped files are in the package; its manifest lists what it holds, so the first update fetches the rest.
            if (type != ResFileType.BuildIn) continue;
            res.files.Add(WriteFile(package, logical, source, type));
        }
        first.Version.SaveToPath(Path.Combine(package, "version.json"));

        var builtin = Path.Combine(package, ContentSource.BuiltinFolder);
        Directory.CreateDirectory(builtin);
        foreach (var doc in new[] { BundleConst.gjbFile, BundleConst.configFile })
            File.WriteAllText(Path.Combine(builtin, doc), CheckedObject(Path.Combine(contentDir, doc)));
        File.WriteAllText(Path.Combine(builtin, BundleConst.infoFile), InfoDocument(Path.Combine(contentDir, BundleConst.infoFile)));
        var extra = Path.Combine(contentDir, ContentSource.BuiltinFolder);
        if (Directory.Exists(extra)) CopyTree(extra, builtin);
        return res;
    }

    /// <summary>
    /// The path that script errors name for a source: relative to the folder that holds the content folder
    /// ("content/lua/game/login.lua", "content/v2/lua/game/login.lua"), so the package is the same wherever it is built.
    /// </summary>
    internal static string SourcePath(string contentDir, string file) =>
        Path.GetRelativePath(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(contentDir)) ?? contentDir, file).Replace('\\', '/');

    private static (ResConfig res, int patches) BuildServerTree(string contentDir, ContentVersion first, ContentVersion second, byte[] mainLua, string tree)
    {
        var res = new ResConfig();
        res.luas.Add(WriteLua(tree, BundleConst.LuaPath + "/" + MainLuaName, MainLuaName, 1, mainLua));

        // The main package stays the one the app ships; every module that version 2 changes or adds travels as a patch.
        int patches = 0;
        var patchNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, file) in second.LuaSources)
        {
            if (first.LuaSources.TryGetValue(name, out var old) && File.ReadAllBytes(old).AsSpan().SequenceEqual(File.ReadAllBytes(file))) continue;
            var patchName = name.Replace('/', '.') + ".ab";
            if (!patchNames.Add(patchName)) throw new InvalidDataException($"two Lua modules give the patch file {patchName}");
            var bytes = LuaScript.GetEncryptPatch(LuaScript.MakeEntry(name, File.ReadAllBytes(file), SourcePath(contentDir, file)));
            res.luas.Add(WriteLua(tree, BundleConst.LuaPatchPath + "/" + patchName, patchName, 0, bytes));
            patches++;
        }

        foreach (var (name, bytes) in second.ProtoSets)
        {
            if (first.ProtoSets.TryGetValue(name, out var old) && old.AsSpan().SequenceEqual(bytes)) continue;
            var patchName = name.Replace('/', '.') + ".ab";
            if (!patchNames.Add(patchName)) throw new InvalidDataException($"two Lua modules give the patch file {patchName}");
            res.luas.Add(WriteLua(tree, BundleConst.LuaPatchPath + "/" + patchName, patchName, 0, LuaScript.GetEncryptPatch(LuaScript.MakeEntry(name, bytes))));
            patches++;
        }

        foreach (var (logical, source) in second.Files) res.files.Add(WriteFile(tree, logical, source, second.Restypes.For(logical)));
        second.Version.SaveToPath(Path.Combine(tree, "version.json"));
        var info = InfoDocument(second.InfoFile);
        foreach (var language in Languages) File.WriteAllText(Path.Combine(tree, language + BundleConst.infoFile), info);
        File.Copy(second.OnlineUpdateFile, Path.Combine(tree, "onlineupdate.txt"));
        return (res, patches);
    }

    private static LuaConfig WriteLua(string root, string relative, string name, int flag, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new LuaConfig { name = name, path = relative, crc = CRC32.ToText(CRC32.Compute(bytes)), flag = flag, size = bytes.Length };
    }

    private static FileConfig WriteFile(string root, string logical, string source, ResFileType type)
    {
        var name = BundleConst.FilePath + "/" + logical;
        var bytes = File.ReadAllBytes(source);
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new FileConfig { name = name, path = logical, crc = CRC32.ToText(CRC32.Compute(bytes)), size = bytes.Length, restype = (int)type };
    }

    // The game reads these as JSON objects; a broken one would only show at launch, so it fails the build instead.
    private static string CheckedObject(string path)
    {
        var text = File.ReadAllText(path);
        try
        {
            if (JsonNode.Parse(text) is not JsonObject) throw new InvalidDataException($"{path} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} does not parse: {e.Message}", e);
        }
        return text;
    }

    // The info document's server list names the game server of the settings, so that overriding its address moves both.
    private static string InfoDocument(string path)
    {
        var text = CheckedObject(path);
        var doc = (JsonObject)JsonNode.Parse(text)!;
        if (doc["server_list"] is not JsonArray { Count: > 0 }) return text;
        var address = BuildSettings.Current.Servers.GameServer;
        int colon = address?.LastIndexOf(':') ?? -1;
        if (colon <= 0 || !int.TryParse(address![(colon + 1)..], out int port)) throw new InvalidDataException($"servers.gameServer \"{address}\" of the settings is not host:port");
        if (doc["server_list"] is JsonArray list)
        {
            foreach (var entry in list.OfType<JsonObject>())
            {
                entry["host"] = address[..colon];
                entry["port"] = port;
            }
        }
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static void Replace(string staged, string target)
    {
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.Move(staged, target);
    }

    /// <summary>The private key that signs the server's version documents and manifests; none leaves them unsigned.</summary>
    public static string? SigningKey { get; set; }

    // The detached signature beside a document lets the launch refuse one that did not come from us or changed on the way.
    private static void Sign(string document)
    {
        if (string.IsNullOrWhiteSpace(SigningKey)) return;
        File.WriteAllBytes(document + ".sig", DocumentSignature.Sign(File.ReadAllBytes(document), SigningKey));
    }
}
