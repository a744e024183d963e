using Engine;

namespace ContentArt;

/// <summary>Everything the content tools make for the bundles of content/: the characters' models and the map scenes.</summary>
public static class GeneratedContent
{
    /// <summary>Writes below <paramref name="dir"/>/bundles/ and gives a line for each thing made.</summary>
    public static IReadOnlyList<string> Write(string dir, Font font)
    {
        var lines = new List<string>();
        foreach (var (name, vertices, bones, clips) in Models.ModelArt.Generate(dir))
            lines.Add($"model {name}: {vertices} vertices, {bones} bones, {clips} clips");
        foreach (var scene in Maps.MapArt.Generate(dir, font)) lines.Add("map " + scene);
        return lines;
    }

    /// <summary>As <see cref="Write(string, Font)"/> with the art's own faces.</summary>
    public static IReadOnlyList<string> Write(string dir) =>
        Write(dir, ArtFont.Load() ?? throw new InvalidOperationException("no font with Chinese characters found (install fonts-droid-fallback and fonts-dejavu-core)"));
}
