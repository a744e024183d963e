using Game;

namespace ContentBuilder;

/// <summary>One version of the demo content as source files: version document, Lua sources, plain files, documents.</summary>
internal sealed class ContentVersion
{
    public required VersionConfig Version { get; init; }
    /// <summary>Module name → source file.</summary>
    public required SortedDictionary<string, string> LuaSources { get; init; }
    /// <summary>Module name ("proto/game") → descriptor set compiled from the message schemas, packed beside the Lua.</summary>
    public required SortedDictionary<string, byte[]> ProtoSets { get; init; }
    /// <summary>Logical path → source file.</summary>
    public required SortedDictionary<string, string> Files { get; init; }
    public required RestypeRules Restypes { get; init; }
    /// <summary>The info document the content server hands out for every language.</summary>
    public required string InfoFile { get; init; }
    public required string OnlineUpdateFile { get; init; }
    /// <summary>Bundle name → its sources.</summary>
    public required SortedDictionary<string, BundleSource> Bundles { get; init; }
}
