using ContentArt;
using Engine;

// Paints the generated images of the package's built-in resources into the folder given.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ContentArt OUTPUT_DIR");
    return 2;
}
var font = ArtFont.Load();
if (font == null)
{
    Console.Error.WriteLine("no font with Chinese characters found (install fonts-droid-fallback and fonts-dejavu-core)");
    return 1;
}
var watch = System.Diagnostics.Stopwatch.StartNew();
UpdateArt.Generate(args[0], font);
Console.WriteLine($"ContentArt: update screen images written to {args[0]} in {watch.Elapsed.TotalSeconds:F1} s");
return 0;

/// <summary>The faces the art is painted with: a Latin one and a Chinese one.</summary>
static class ArtFont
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
