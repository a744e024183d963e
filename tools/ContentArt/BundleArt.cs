namespace ContentArt;

/// <summary>
/// The generated art that bundles ask for by name in their bundle.json ("art": ["emoji"]): each set paints its files
/// at their asset paths below a folder, the same bytes every time.
/// </summary>
public static class BundleArt
{
    public static readonly IReadOnlyDictionary<string, Action<string>> Sets = new Dictionary<string, Action<string>>(StringComparer.Ordinal)
    {
        ["emoji"] = EmojiArt.Paint,
        ["screens"] = root =>
        {
            ScreenArt.Paint(root);
            ScreenPrefabs.Write(root);
        },
    };

    /// <summary>Changes whenever the painting code does, so painted sets are made again.</summary>
    public static string Version => typeof(BundleArt).Assembly.ManifestModule.ModuleVersionId.ToString();

    /// <summary>The folder holding a set's files, painted into <paramref name="cache"/> unless already there for this version.</summary>
    public static string Ensure(string set, string cache)
    {
        if (!Sets.TryGetValue(set, out var paint)) throw new InvalidDataException($"no generated art set {set}");
        var dir = Path.Combine(cache, set);
        var stamp = Path.Combine(cache, set + ".version");
        if (Directory.Exists(dir) && File.Exists(stamp) && File.ReadAllText(stamp) == Version) return dir;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var staging = dir + ".painting";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        paint(staging);
        Directory.Move(staging, dir);
        File.WriteAllText(stamp, Version);
        return dir;
    }
}
