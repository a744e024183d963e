using ContentArt;
using Engine;

// Paints the generated images of the package's built-in resources into the first folder, and models the demo's
// characters, makes its sounds, music, video and gallery pictures and builds its map scenes into the generated content
// folder (the second) that the content build lays over content/.
if (args.Length is not (1 or 2))
{
    Console.Error.WriteLine("usage: ContentArt OUTPUT_DIR [GENERATED_CONTENT_DIR]");
    return 2;
}
var font = ArtFont.Load();
if (font == null)
{
    Console.Error.WriteLine("no font with Chinese characters found (install fonts-droid-fallback and fonts-dejavu-core)");
    return 1;
}
if (args.Length == 2)
    foreach (var line in GeneratedContent.Write(args[1], args[0], font)) Console.WriteLine("ContentArt: " + line);
var watch = System.Diagnostics.Stopwatch.StartNew();
UpdateArt.Generate(args[0], font);
Console.WriteLine($"ContentArt: update screen images written to {args[0]} in {watch.Elapsed.TotalSeconds:F1} s");
return 0;
