extern alias ProtoNet;
using ProtoSet = ProtoNet::Google.Protobuf.Reflection.FileDescriptorSet;

namespace ContentBuilder;

/// <summary>
/// Compiles the message schemas below content/proto into descriptor sets, one per ".proto" file with its imports, so
/// that the scripts' "pb" loads them from the Lua package as the script data "proto/&lt;name&gt;".
/// </summary>
internal static class ProtoStep
{
    public const string Folder = "proto";

    /// <summary>
    /// Module name ("proto/game") → serialized descriptor set, for every schema in the folder; imports are looked for
    /// there first, then in <paramref name="under"/> (the first version's folder, below a second version's).
    /// </summary>
    public static SortedDictionary<string, byte[]> Compile(string folder, string? under = null)
    {
        var sets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return sets;
        foreach (var file in Directory.EnumerateFiles(folder, "*.proto", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var set = new ProtoSet();
            set.AddImportPath(folder);
            if (under != null && Directory.Exists(under)) set.AddImportPath(under);
            set.Add(relative, includeInOutput: true);
            set.Process();
            var errors = set.GetErrors();
            if (errors.Length > 0)
                throw new InvalidDataException($"{file} does not compile: " + string.Join("; ", errors.Select(e => $"line {e.LineNumber}: {e.Message}")));
            using var stream = new MemoryStream();
            ProtoBuf.Serializer.Serialize(stream, set);
            sets[Folder + "/" + relative[..^".proto".Length]] = stream.ToArray();
        }
        return sets;
    }
}
