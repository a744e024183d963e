using System.Security.Cryptography;
using System.Text;
using Game;

namespace ContentBuilder;

/// <summary>
/// A digest of everything the build reads: the content files, the settings that shape the output and the
/// builder's own code. Equal digests mean the trees on disk are still what a build would make.
/// </summary>
internal static class InputStamp
{
    public const string FileName = "content.stamp";

    public static string Compute(string contentDir, BuildSettings settings, IReadOnlyList<int> environments, string? signingKey, string? generatedDir = null)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            sha.AppendData(BitConverter.GetBytes(bytes.Length));
            sha.AppendData(bytes);
        }

        Text(typeof(InputStamp).Assembly.ManifestModule.ModuleVersionId.ToString());
        Text(typeof(ResConfig).Assembly.ManifestModule.ModuleVersionId.ToString());
        Text(ContentArt.BundleArt.Version);
        // The engine bakes the navigation meshes.
        Text(typeof(Engine.NavMeshBuilder).Assembly.ManifestModule.ModuleVersionId.ToString());
        // The key itself never lands in the stamp, only inside this digest.
        Text(settings.Keys.LuaKey);
        Text(settings.Keys.AssetBundleDecryptKey);
        Text(string.Join(",", settings.Keys.AssetBundleKeyOrder));
        Text(settings.Servers.IntranetFileServer);
        Text(settings.Servers.IntranetAssetServer);
        Text(settings.Servers.ContentServer);
        Text(settings.Servers.GameServer);
        Text(string.Join(",", environments));
        // Another signing key makes other signatures, so the trees are built again.
        Text(signingKey ?? "");
        foreach (var dir in generatedDir == null ? [contentDir] : new[] { contentDir, generatedDir })
        {
            if (!Directory.Exists(dir)) continue;
            // The content folder's own name starts the source paths that the Lua package records.
            Text(dir == contentDir ? "content:" + Path.GetFileName(Path.TrimEndingDirectorySeparator(dir)) : "generated");
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal);
            foreach (var relative in files)
            {
                Text(relative);
                sha.AppendData(File.ReadAllBytes(Path.Combine(dir, relative)));
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static bool IsCurrent(string outDir, string stamp)
    {
        var file = Path.Combine(outDir, FileName);
        return File.Exists(file) && File.ReadAllText(file).Trim() == stamp
            && File.Exists(Path.Combine(outDir, ContentBuild.PackageFolder, "res.json"))
            && Directory.Exists(Path.Combine(outDir, ContentBuild.ServerFolder));
    }
}
