using System.Text.RegularExpressions;
using LuaBridge.Generator;

namespace LuaApi;

/// <summary>Finds the subsystem of a bound type from the folder of the source file that declares it.</summary>
internal sealed partial class SourceFolders
{
    // Game folders are the subsystems; the engine's folders fall under the one that uses them most.
    private static readonly Dictionary<string, string> Subsystems = new(StringComparer.OrdinalIgnoreCase)
    {
        ["boot"] = "launch",
        ["update"] = "update",
        ["resources"] = "resources",
        ["scripting"] = "scripting",
        ["net"] = "network",
        ["ui"] = "UI",
        ["world"] = "world",
        ["media"] = "media",
        ["platform"] = "platform",
        ["Tweening"] = "UI",
        ["Core"] = "world",
        ["Scenes"] = "world",
        ["Rendering"] = "world",
        ["Input"] = "world",
        ["Math"] = "world",
        ["Assets"] = "resources",
        ["Bundles"] = "resources",
        ["IO"] = "resources",
        ["Web"] = "network",
        ["Logging"] = "platform",
        ["Time"] = "scripting",
        ["Routines"] = "scripting",
    };

    // Type name to its folder below the source root.
    private readonly Dictionary<string, string> _folderOfType = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\b(?:class|struct|enum|interface|record)\s+(\w+)")]
    private static partial Regex Declaration();

    public SourceFolders(string? sourceRoot)
    {
        if (sourceRoot == null || !Directory.Exists(sourceRoot)) return;
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var folder = Path.GetRelativePath(sourceRoot, Path.GetDirectoryName(file)!);
            // A type's own file wins over a file that only mentions it.
            _folderOfType[Path.GetFileNameWithoutExtension(file)] = folder;
            foreach (Match m in Declaration().Matches(File.ReadAllText(file)))
                _folderOfType.TryAdd(m.Groups[1].Value, folder);
        }
    }

    public string SubsystemOf(ExportedType export)
    {
        var outer = export.Type;
        while (outer.ContainingType != null) outer = outer.ContainingType;
        if (_folderOfType.TryGetValue(outer.Name, out var folder))
            foreach (var part in folder.Split(Path.DirectorySeparatorChar).Reverse())
                if (Subsystems.TryGetValue(part, out var subsystem)) return subsystem;
        var ns = export.Type.ContainingNamespace.ToDisplayString();
        return ns.EndsWith(".UI", StringComparison.Ordinal) ? "UI" : "scripting";
    }
}
