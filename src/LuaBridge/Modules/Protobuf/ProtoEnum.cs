namespace LuaBridge.Modules.Protobuf;

/// <summary>A loaded enum type: numbers by name and names by number.</summary>
internal sealed class ProtoEnum(string fullName, string name)
{
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public Dictionary<string, int> Numbers { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> Names { get; } = new();
    /// <summary>Number → anchor index of its name.</summary>
    public Dictionary<int, int> NameIndex { get; } = new();
    /// <summary>Address of an anchored value name → number.</summary>
    public Dictionary<nint, int> ByKey { get; } = new();
    public string? First { get; set; }
}
