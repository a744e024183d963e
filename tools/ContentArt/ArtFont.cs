using Engine;

namespace ContentArt;

/// <summary>The faces the art is painted with: a Latin one and a Chinese one.</summary>
public static class ArtFont
{
    public static Font? Load()
    {
        string[] latin = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
        string cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        if (!File.Exists(cjk)) return null;
        var l = latin.FirstOrDefault(File.Exists);
        return l == null ? Font.FromFiles(cjk) : Font.FromFiles(l, cjk);
    }
}
