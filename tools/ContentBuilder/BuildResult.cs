/*
 * Holds the counts and versions of one builder run and turns them into a one-line report. A
 * skipped run reports only the output folder, because its versions are empty and its counts are
 * zero.
 */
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
    bool BundlesEncrypted = false,
    IReadOnlyList<int>? Environments = null)
{
    public string Summary(string outDir) => Skipped
        ? $"content: unchanged, {outDir}/package and {outDir}/server are up to date"
        : $"content: built {outDir}/package {PackageVersion} ({PackageFiles} files, {PackageBundles} bundles, {LuaModules} Lua modules) and {outDir}/server {ServerVersion} " +
          $"({ServerFiles} files, {ServerBundles} bundles, {LuaPatches} Lua patches) for {EnvironmentText} in {Milliseconds} ms" +
          (BundlesEncrypted ? "; bundles encrypted" : "");

    private string EnvironmentText
    {
        // Null falls back to the full environment list. A list in which each number is one above
        // the last prints as a range, so 1, 2, 3 gives "environments 1-3", while 1, 3 gives
        // "environments 1, 3".
        get
        {
            var list = Environments ?? ServerLayout.Environments;
            if (list.Count == 1) return $"environment {list[0]}";
            bool run = true;
            for (int i = 1; i < list.Count; i++) run &= list[i] == list[i - 1] + 1;
            return run ? $"environments {list[0]}-{list[^1]}" : "environments " + string.Join(", ", list);
        }
    }
}
