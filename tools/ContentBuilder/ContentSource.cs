/*
 * Turns the content folder into two ContentVersion objects, which mostly map logical names to
 * source files. Load drives the work: helpers scan one folder at a time into ordinally sorted
 * maps, generated content joins version 1, and version 2 starts from copies of the version 1 maps,
 * takes the v2 files over them and then loses the removed paths. The order matters: version 1 must
 * be complete before it is copied, and removals must be done before Fill turns the bundle maps
 * into BundleSource objects. Clashing names, bad paths and removals that match nothing end the
 * load with an exception.
 */
using System.Text.Json;
using Game;

namespace ContentBuilder;

/// <summary>
/// Reads content/: the first version is the folder itself; the second is the first with content/v2 laid over it
/// (files there replace or add) and the paths in v2/changes.json removed. A folder of generated content (models,
/// textures, sounds and videos that the content tools make) may add files to the bundles of both versions, its
/// bundles/NAME/ laid over content/bundles/NAME/, and plain files, its files/ beside content/files/.
/// </summary>
internal static class ContentSource
{
    public const string LuaFolder = "lua";
    /// <summary>
    /// Also the prefix that changes.json uses for plain files, while the keys of the file maps
    /// leave it out.
    /// </summary>
    public const string FilesFolder = "files";
    public const string BuiltinFolder = "builtin";
    public const string SecondVersionFolder = "v2";
    public const string BundlesFolder = "bundles";

    /// <summary>
    /// The result is complete or an exception is thrown. With generatedDir null, both versions come
    /// from contentDir alone.
    /// </summary>
    public static (ContentVersion first, ContentVersion second) Load(string contentDir, string? generatedDir = null)
    {
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"the content folder {contentDir} does not exist");
        var first = new ContentVersion
        {
            Version = ReadVersion(Path.Combine(contentDir, "version.json")),
            LuaSources = Sources(Path.Combine(contentDir, LuaFolder)),
            ProtoSets = Protos(Path.Combine(contentDir, ProtoStep.Folder), null, null),
            Files = PlainFiles(Path.Combine(contentDir, FilesFolder)),
            Restypes = ReadRestypes(Path.Combine(contentDir, "restype.json")) ?? RestypeRules.Default,
            InfoFile = Required(Path.Combine(contentDir, BundleConst.infoFile)),
            OnlineUpdateFile = Required(Path.Combine(contentDir, "onlineupdate.txt")),
            Bundles = new(),
        };
        // Kept as plain path maps beside first.Bundles, because version 2 needs these same maps as
        // its base.
        var v1Bundles = BundleFolders(Path.Combine(contentDir, BundlesFolder));
        if (generatedDir != null)
            foreach (var (name, generated) in BundleFolders(Path.Combine(generatedDir, BundlesFolder)))
            {
                // Generated files can extend a bundle of version 1 but not found one, so a
                // misspelt bundle folder stops the build here.
                if (!v1Bundles.TryGetValue(name, out var target)) throw new InvalidDataException($"generated content for the bundle {name}, which content/{BundlesFolder} does not have");
                // TryAdd instead of an overwrite: a generated file never silently replaces a
                // hand-made one at the same path.
                foreach (var (relative, file) in generated)
                    if (!target.TryAdd(relative, file)) throw new InvalidDataException($"{file}: the bundle {name} already has {relative} in content/");
            }
        // Has to follow the generated merge, since BundleSource.Create is given the finished file
        // map.
        Fill(first.Bundles, v1Bundles);
        // Generated plain files (music, videos) join the first version's files, and so the second's.
        if (generatedDir != null)
            foreach (var (path, file) in PlainFiles(Path.Combine(generatedDir, FilesFolder)))
                if (!first.Files.TryAdd(path, file)) throw new InvalidDataException($"{file}: content/{FilesFolder} already has {path}");

        // The v2 folder is mandatory, even though many of the files inside it may be missing and
        // then fall back to version 1.
        var v2 = Path.Combine(contentDir, SecondVersionFolder);
        if (!Directory.Exists(v2)) throw new DirectoryNotFoundException($"the second content version {v2} does not exist");
        // A copy, so that laying v2 over it leaves version 1 unchanged.
        var lua = new SortedDictionary<string, string>(first.LuaSources, StringComparer.Ordinal);
        // The key is the module name without its extension, so v2/lua/data/items.pb also replaces
        // a version 1 module from lua/data/items.lua.
        foreach (var (name, file) in Sources(Path.Combine(v2, LuaFolder))) lua[name] = file;
        var files = new SortedDictionary<string, string>(first.Files, StringComparer.Ordinal);
        foreach (var (path, file) in PlainFiles(Path.Combine(v2, FilesFolder))) files[path] = file;
        // A bundle folder of v2 lays its files over the bundle of the same name, or makes a new bundle.
        var bundles = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        // The inner maps are copied as well. Copying the outer map alone would share them, and the
        // overlay and removals below would then change the bundles of version 1.
        foreach (var (name, own) in v1Bundles) bundles[name] = new SortedDictionary<string, string>(own, StringComparer.Ordinal);
        foreach (var (name, over) in BundleFolders(Path.Combine(v2, BundlesFolder)))
        {
            // A bundle new in v2 starts empty, so its own folder must bring the settings file that
            // Fill demands. One that overlays an existing bundle inherits that file.
            if (!bundles.TryGetValue(name, out var target)) bundles[name] = target = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (relative, file) in over) target[relative] = file;
        }
        // Works on the merged maps, so a removed path is gone from version 2 altogether and does
        // not fall back to the version 1 file.
        ApplyRemovals(Path.Combine(v2, "changes.json"), files, bundles);

        // Documents that v2 lacks are taken from version 1, but version.json is required, as the
        // version must rise.
        var second = new ContentVersion
        {
            Version = ReadVersion(Path.Combine(v2, "version.json")),
            LuaSources = lua,
            ProtoSets = Protos(Path.Combine(v2, ProtoStep.Folder), Path.Combine(contentDir, ProtoStep.Folder), first.ProtoSets),
            Files = files,
            Restypes = ReadRestypes(Path.Combine(v2, "restype.json")) ?? first.Restypes,
            InfoFile = Optional(Path.Combine(v2, BundleConst.infoFile)) ?? first.InfoFile,
            OnlineUpdateFile = Optional(Path.Combine(v2, "onlineupdate.txt")) ?? first.OnlineUpdateFile,
            Bundles = new(),
        };
        Fill(second.Bundles, bundles);
        // Lua sources and compiled schemas share one space of module names: lua/proto/game.pb
        // would give proto/game, the same name as the compiled set. Both versions are checked,
        // since v2 can bring in either side of a clash.
        foreach (var version in new[] { first, second })
            foreach (var name in version.ProtoSets.Keys)
                if (version.LuaSources.ContainsKey(name)) throw new InvalidDataException($"the script data {name} clashes with the schema compiled from {name}.proto");
        if (second.Version.MainVersion != first.Version.MainVersion)
            throw new InvalidDataException("both content versions must share the package's MainVersion; a new main version is a new package");
        // An equal version is refused too, not just an older one.
        if (second.Version.CompareVersion(first.Version) <= 0)
            throw new InvalidDataException($"version 2 ({second.Version.Version}) must be newer than version 1 ({first.Version.Version})");
        return (first, second);
    }

    // A schema of v2/proto replaces the one of the same name; a script data file may not take a compiled schema's name.
    private static SortedDictionary<string, byte[]> Protos(string folder, string? importsUnder, SortedDictionary<string, byte[]>? under)
    {
        // Starts from a copy of the sets passed in, so adding the schemas of v2 does not touch
        // version 1's map. The byte arrays themselves are shared by both maps.
        var sets = under == null ? new SortedDictionary<string, byte[]>(StringComparer.Ordinal) : new SortedDictionary<string, byte[]>(under, StringComparer.Ordinal);
        foreach (var (name, bytes) in ProtoStep.Compile(folder, importsUnder)) sets[name] = bytes;
        return sets;
    }

    private static VersionConfig ReadVersion(string path) => VersionConfig.LoadFromString(File.ReadAllText(Required(path)));

    /// <summary>
    /// Null stands for a missing file and leaves the fallback to the caller: the default rules for
    /// version 1, version 1's rules for version 2. A v2 file replaces the rules as a whole.
    /// </summary>
    private static RestypeRules? ReadRestypes(string path) => File.Exists(path) ? RestypeRules.Parse(File.ReadAllText(path), path) : null;

    /// <summary>
    /// Returns the path itself, so the check can wrap a path where it is used.
    /// </summary>
    private static string Required(string path) => File.Exists(path) ? path : throw new FileNotFoundException($"the content lacks {path}", path);

    private static string? Optional(string path) => File.Exists(path) ? path : null;

    /// <summary>Module name → file for every ".lua" and ".pb" below the folder, named as the package names them.</summary>
    private static SortedDictionary<string, string> Sources(string root)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // A missing folder counts as empty, which lets v2 hold just the folders it changes.
        if (!Directory.Exists(root)) return map;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            // Forward slashes keep the names the same on every platform.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // The match is case-sensitive, and files with other extensions are skipped without an
            // error.
            if (!relative.EndsWith(".lua", StringComparison.Ordinal) && !relative.EndsWith(".pb", StringComparison.Ordinal)) continue;
            // Cuts the last extension alone: game/main.lua becomes game/main, and a.b.lua becomes
            // a.b.
            var name = relative[..relative.LastIndexOf('.')];
            // Happens when main.lua and main.pb lie side by side, as both give the name main.
            if (!map.TryAdd(name, file)) throw new InvalidDataException($"two sources in {root} give the module name {name}");
        }
        return map;
    }

    /// <summary>
    /// Maps the path below the root, without the files/ prefix, to the file on disk. It serves
    /// content/, v2 and the generated folder alike.
    /// </summary>
    private static SortedDictionary<string, string> PlainFiles(string root)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return map;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var logical = Path.GetRelativePath(root, file).Replace('\\', '/');
            // The rule is asked about the path with its files/ prefix, whichever folder the file
            // came from. Null means accepted; otherwise the text is the reason.
            var why = ManifestPathRule.Check(FilesFolder + "/" + logical, atDataRoot: true);
            if (why != null) throw new InvalidDataException($"{file}: {why}");
            map[logical] = file;
        }
        return map;
    }

    /// <summary>Bundle name → (path below the bundle folder → file) for every folder below the bundles folder.</summary>
    private static SortedDictionary<string, SortedDictionary<string, string>> BundleFolders(string root)
    {
        var map = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return map;
        // Sorting makes the first bad folder reported the same on each run.
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            var why = ManifestPathRule.Check(BundleConst.BundlePath + "/" + name, atDataRoot: true);
            if (why != null) throw new InvalidDataException($"{dir}: {why}");
            var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(dir, file).Replace('\\', '/')] = file;
            // An empty folder still gets an entry, so in version 1 it fails later for want of a
            // settings file.
            map[name] = files;
        }
        // A loose file belongs to no bundle and would otherwise be left out unnoticed; README.md
        // is the one exception.
        foreach (var file in Directory.EnumerateFiles(root))
            if (Path.GetFileName(file) != "README.md") throw new InvalidDataException($"{file}: the bundles folder holds one folder per bundle, no loose files");
        return map;
    }

    private static void Fill(SortedDictionary<string, BundleSource> into, SortedDictionary<string, SortedDictionary<string, string>> folders)
    {
        foreach (var (name, files) in folders)
        {
            // Looked up in the merged map, so the settings may come from any layer; removing them
            // in changes.json while keeping the bundle fails here.
            var settings = files.GetValueOrDefault(BundleSource.SettingsFile) ?? throw new InvalidDataException($"the bundle {name} has no {BundleSource.SettingsFile}");
            into[name] = BundleSource.Create(name, settings, files);
        }
    }

    // Removal names paths as they sit below content/ ("files/data/legacy.json", "lua/game/old.lua", "bundles/ui_old",
    // "bundles/ui_main/Assets/_PkgRes/UI/Main/old.png").
    private static void ApplyRemovals(string changesFile, SortedDictionary<string, string> files, SortedDictionary<string, SortedDictionary<string, string>> bundles)
    {
        // Without the file, or without "remove" in it, nothing is removed.
        if (!File.Exists(changesFile)) return;
        using var doc = JsonDocument.Parse(File.ReadAllText(changesFile));
        if (!doc.RootElement.TryGetProperty("remove", out var remove)) return;
        if (remove.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{changesFile}: \"remove\" is not an array");
        foreach (var item in remove.EnumerateArray())
        {
            var path = item.GetString() ?? throw new InvalidDataException($"{changesFile}: a removal is not a text");
            if (path.StartsWith(FilesFolder + "/", StringComparison.Ordinal))
            {
                // "files/data/legacy.json" becomes the key "data/legacy.json". A path that matches
                // nothing is an error, so a typo or a repeated entry is caught.
                if (!files.Remove(path[(FilesFolder.Length + 1)..])) throw new InvalidDataException($"{changesFile}: {path} is not in version 1");
            }
            else if (path.StartsWith(BundlesFolder + "/", StringComparison.Ordinal))
            {
                var rest = path[(BundlesFolder.Length + 1)..];
                // "bundles/ui_old" has no further slash and names the whole bundle. In
                // "bundles/ui_main/Assets/_PkgRes/UI/Main/old.png" the name is ui_main, and the
                // rest after the slash is the key within it.
                int slash = rest.IndexOf('/');
                var name = slash < 0 ? rest : rest[..slash];
                if (!bundles.TryGetValue(name, out var bundle)) throw new InvalidDataException($"{changesFile}: {path} is not in version 1");
                if (slash < 0) bundles.Remove(name);
                else if (!bundle.Remove(rest[(slash + 1)..])) throw new InvalidDataException($"{changesFile}: {path} is not in version 1");
            }
            else if (path.StartsWith(LuaFolder + "/", StringComparison.Ordinal))
            {
                // The main Lua package ships inside the app, so a module can only leave it with a new package.
                throw new InvalidDataException($"{changesFile}: {path}: a Lua module cannot be removed by a hot update");
            }
            else throw new InvalidDataException($"{changesFile}: {path} is below none of files/, bundles/ and lua/");
        }
    }
}
