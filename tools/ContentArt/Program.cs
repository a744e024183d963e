using ContentArt;
using Engine;

// Paints the generated images of the package's built-in resources into the first folder, and models the demo's
// characters and makes its sounds, music, video and gallery pictures into the generated content folder (the second)
// that the content build lays over content/.
if (args.Length is not (1 or 2))
{
    Console.Error.WriteLine("usage: ContentArt OUTPUT_DIR [GENERATED_CONTENT_DIR]");
    return 2;
}
if (args.Length == 2)
{
    var models = ContentArt.Models.ModelArt.Generate(args[1]);
    foreach (var (name, vertices, bones, clips) in models)
        Console.WriteLine($"ContentArt: model {name}: {vertices} vertices, {bones} bones, {clips} clips");
    var media = System.Diagnostics.Stopwatch.StartNew();
    var made = ContentArt.Media.MediaArt.Generate(args[1], args[0]);
    Console.WriteLine($"ContentArt: {made.Count} sounds, music tracks, videos and pictures in {media.Elapsed.TotalSeconds:F1} s");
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
