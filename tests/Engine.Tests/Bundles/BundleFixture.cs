/*
 * Supplies the bundle tests with a world whose folder holds the files, builders for small assets
 * with predictable content, and a list of logged errors. The constructor silences the console,
 * listens to the log and resets the decryption key; Dispose undoes this, so the two must stay in
 * step. EveryKind assembles the builders' output into the writer that most of the lookups rely on,
 * and its names and values are repeated in the tests' assertions.
 */
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>A test world with a folder for bundle files, small assets to put in them and a record of error lines.</summary>
internal sealed class BundleFixture : IDisposable
{
    /// <summary>
    /// As long as the wrong key used in the tests, so that case fails on the key's value and not on
    /// its length.
    /// </summary>
    public const string Key = "k3Y0fTheBundLes!";
    /// <summary>
    /// EveryKind reads this file from disk, so tests that use it need the DejaVu font installed at
    /// this path.
    /// </summary>
    public const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public readonly TestWorld World = new();
    public readonly List<string> Errors = new();
    private readonly TextWriter? _console;

    public BundleFixture()
    {
        // Log.Console is static; the previous writer is kept so that Dispose can put it back.
        _console = Log.Console;
        Log.Console = null;
        Log.MessageReceived += OnLog;
        AssetBundle.SetAssetBundleDecryptKey("");
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Relies on the numeric order of LogType: values from Error upwards are recorded, lower
        // ones ignored.
        if (type >= LogType.Error) Errors.Add(text);
    }

    public string PathOf(string file) => Path.Combine(World.Dir, file);

    /// <summary>
    /// Returns the full path for opening. Two saves under the default name in one test write to the
    /// same file.
    /// </summary>
    public string Save(BundleWriter writer, string file = "test.ab", string? key = null)
    {
        var path = PathOf(file);
        writer.Save(path, key);
        return path;
    }

    /// <summary>A w x h PNG whose pixel (x, y) from the bottom has red x, green y.</summary>
    public static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        // The casts keep the low 8 bits, so coordinates stay distinct up to 256 pixels a side.
        // Pixel (3, 1) becomes (3, 1, 200, 255).
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, new Color32((byte)x, (byte)y, 200, 255));
        return t.EncodeToPng();
    }

    /// <summary>A 16-bit mono WAV of the given samples.</summary>
    public static byte[] Wav16(short[] samples, int rate = 8000) => Wav(1, rate, 16, 1, samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray());

    public static byte[] Wav(int format, int rate, int bits, int channels, byte[] data)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; writing a string would put a length prefix before
        // each tag. The size field counts what follows it: 4 for WAVE, 24 for the fmt chunk, 8 for
        // the data header, 36 in total, plus the data.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per sample frame: 16000 and 2 for 16-bit mono at 8000 Hz.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The three references test different lookups: a full path in mixed case, a path without the
    /// package root, and one that no entry in the bundle has. The type and field names must match
    /// AssetHolder.
    /// </summary>
    public const string PanelPrefab = """
        {"name": "Panel", "rect": {"sizeDelta": [200, 100]},
         "components": [{"type": "Engine.Tests.Bundles.AssetHolder",
                         "fields": {"Sprite": {"asset": "Assets/_PkgRes/UI/Bg.png"}, "Icon": {"asset": "ui/icon.png"}, "Outside": {"asset": "assets/_pkgres/common/shared.png"}}}],
         "children": [{"name": "Label", "rect": {}}]}
        """;

    public const string ArenaScene = """
        {"roots": [{"name": "Ground", "components": [{"type": "Engine.Tests.Bundles.AssetHolder", "fields": {"Sprite": {"asset": "assets/_pkgres/ui/bg.png"}}}]},
                   {"name": "Sky"}]}
        """;

    /// <summary>A bundle with one entry of every kind.</summary>
    public static BundleWriter EveryKind()
    {
        var w = new BundleWriter();
        w.Add("Assets/_PkgRes/UI/bg.png", BundleEntryKind.Texture, Png(4, 2));
        w.AddSprite("assets/_pkgres/ui/icon.png", Png(8, 8), """{"pivot": [0, 1], "border": [1, 2, 3, 4]}""");
        w.Add("assets/_pkgres/ui/icons.png", BundleEntryKind.Texture, Png(16, 8));
        // The sheet is 16 x 8, so the two 8 x 8 rects split it into a left half, gold, and a right
        // half, gem.
        w.Add("assets/_pkgres/ui/icons.atlas", BundleEntryKind.Atlas, Utf8("""{"texture": "icons.png", "sprites": [{"name": "gold", "rect": [0, 0, 8, 8]}, {"name": "gem", "rect": [8, 0, 8, 8], "pivot": [0, 0]}]}"""));
        w.Add("assets/_pkgres/config/readme.txt", BundleEntryKind.Text, Utf8("hello bundle"));
        // Silence, half scale and both 16-bit extremes, to pin down how samples are scaled to
        // floats.
        w.Add("assets/_pkgres/audio/beep.wav", BundleEntryKind.Audio, Wav16([0, 16384, -32768, 32767]));
        w.Add("assets/_pkgres/mat/glow.mat", BundleEntryKind.Material, Utf8("""{"shader": "UI/Grey", "properties": {"_Strength": 0.5, "_Color": {"color": "#FF000080"}, "_Offset": {"vector": [1, 2, 3, 4]}, "_MainTex": {"asset": "assets/_pkgres/ui/bg.png"}}}"""));
        w.Add("assets/_pkgres/mesh/quad.mesh", BundleEntryKind.Mesh, Utf8("""{"vertices": [[0,0,0],[1,0,0],[1,1,0],[0,1,0]], "uv": [[0,0],[1,0],[1,1],[0,1]], "triangles": [0,1,2,2,3,0]}"""));
        w.Add("assets/_pkgres/ui/panel.prefab", BundleEntryKind.Prefab, Utf8(PanelPrefab));
        w.Add("assets/_pkgres/scenes/Arena.scene", BundleEntryKind.Scene, Utf8(ArenaScene));
        w.Add("assets/_pkgres/fonts/sans.ttf", BundleEntryKind.Font, File.ReadAllBytes(FontFile));
        return w;
    }

    public void Dispose()
    {
        // Destroys loaded objects as well, before the world they were used in is disposed. The
        // rest resets static members, which would otherwise carry over into the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        AssetBundle.SetAssetBundleDecryptKey("");
        AssetBundle.DefaultResolver = null;
        Log.MessageReceived -= OnLog;
        Log.Console = _console;
        World.Dispose();
    }
}

/// <summary>A component with asset fields of several shapes, for prefabs and the release of unused assets.</summary>
public sealed class AssetHolder : Behaviour
{
    public Sprite? Sprite;
    public Sprite? Icon;
    public Texture2D? Outside;
    public List<Asset> List = new();
    /// <summary>
    /// Held privately, so code that looks at public fields alone would miss this reference.
    /// </summary>
    private Material? _hidden;

    public Material? Hidden { get => _hidden; set => _hidden = value; }
}
