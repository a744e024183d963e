namespace ContentBuilder;

/// <summary>What one run of the builder made.</summary>
internal sealed record BuildResult(
    bool Skipped,
    string PackageVersion,
    string ServerVersion,
    int PackageFiles,
    int LuaModules,
    int ServerFiles,
    int LuaPatches,
    IReadOnlyList<string> ServerFolders,
    long Milliseconds,
    int PackageBundles = 0,
    int ServerBundles = 0,
    bool BundlesEncrypted = false)
{
    public string Summary(string outDir) => Skipped
        ? $"content: unchanged, {outDir}/package and {outDir}/server are up to date"
        : $"content: built {outDir}/package {PackageVersion} ({PackageFiles} files, {PackageBundles} bundles, {LuaModules} Lua modules) and {outDir}/server {ServerVersion} " +
          $"({ServerFiles} files, {ServerBundles} bundles, {LuaPatches} Lua patches) for environments 1-5 in {Milliseconds} ms" +
          (BundlesEncrypted ? "; bundles encrypted" : "");
}
