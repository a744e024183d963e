using Engine;

namespace ContentArt;

/// <summary>
/// Everything the content tools make for the bundles of content/: the characters' models, the sounds, music, video and
/// gallery pictures, and the map scenes.
/// </summary>
public static class GeneratedContent
{
    /// <summary>Writes below <paramref name="dir"/>/bundles/ (pictures of the built-in resources into <paramref name="artDir"/>) and gives a line for each thing made.</summary>
    public static IReadOnlyList<string> Write(string dir, string artDir, Font font)
    {
        var lines = new List<string>();
        foreach (var (name, vertices, bones, clips) in Models.ModelArt.Generate(dir))
            lines.Add($"model {name}: {vertices} vertices, {bones} bones, {clips} clips");
        var media = System.Diagnostics.Stopwatch.StartNew();
        var made = Media.MediaArt.Generate(dir, artDir);
        lines.Add($"{made.Count} sounds, music tracks, videos and pictures in {media.Elapsed.TotalSeconds:F1} s");
        foreach (var scene in Maps.MapArt.Generate(dir, font)) lines.Add("map " + scene);
        return lines;
    }

    /// <summary>As <see cref="Write(string, string, Font)"/> with the art's own faces.</summary>
    public static IReadOnlyList<string> Write(string dir, string artDir) =>
        Write(dir, artDir, ArtFont.Load() ?? throw new InvalidOperationException("no font with Chinese characters found (install fonts-droid-fallback and fonts-dejavu-core)"));
}
