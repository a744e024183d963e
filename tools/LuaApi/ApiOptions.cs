/*
 * Turns the command line into options by reading it as name and value pairs; null tells the caller
 * to print the usage.
 */
namespace LuaApi;

/// <summary>The tool's arguments.</summary>
internal sealed record ApiOptions(string Assembly, string OutDir, string? Sources, string? BridgeApi)
{
    public static ApiOptions? Parse(string[] args)
    {
        string? assembly = null, outDir = null, sources = null, bridgeApi = null;
        // An odd last argument never enters the loop; the length check below rejects it. A
        // repeated option keeps its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--assembly": assembly = args[i + 1]; break;
                case "--out": outDir = args[i + 1]; break;
                case "--sources": sources = args[i + 1]; break;
                case "--bridge-api": bridgeApi = args[i + 1]; break;
                default: return null;
            }
        }
        return assembly == null || outDir == null || args.Length % 2 != 0 ? null : new ApiOptions(assembly, outDir, sources, bridgeApi);
    }
}
