/*
 * Times manifest parsing and diffing, Lua package loading, LZ4, XXTEA and CRC-32, and prints the
 * rows as one table. The top-level statements set up engine and game state first, then three
 * functions add notes and rows to one shared Report. Manifest and LuaSource make their inputs from
 * seeded generators, so a run can be repeated on the same data. The temporary directory is deleted
 * even when a benchmark throws, but the table is printed only after all three have finished.
 */
using System.Security.Cryptography;
using System.Text;
using Bench;
using Content.Bench;
using Engine;
using Game;
using K4os.Compression.LZ4;

// Benchmarks of the content formats, each beside its alternative measured in the same run.
Log.Console = null;
var dir = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
// The instance is discarded, so only what its construction sets up can matter to the benchmarks.
// Both device paths lie under dir and go away with it.
_ = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android, PersistentDataPath = Path.Combine(dir, "device"), PackageDataPath = Path.Combine(dir, "pkg") }, new ManualClock());
BuildSettings.Current = new BuildSettings { Keys = new KeySettings { LuaKey = "wASPFXtRUNpQaOL" } };
ConfigManager.Instance.m_PkgVersion = new VersionConfig { MainVersion = 1 };
GameConst.NET_ENV = 2;

var report = new Report("content formats");
report.Note("times are the median of several runs after warm-up runs");
try
{
    ManifestBench(report);
    LuaBench(report, dir);
    CrcBench(report);
}
finally
{
    Directory.Delete(dir, true);
}
report.Print();

static void CrcBench(Report report)
{
    var data = new byte[64 << 20];
    new Random(7).NextBytes(data);
    uint expected = FormerCrc32.SliceBy8(data);
    // The three implementations must agree before any is timed, so that the rows compare equal
    // work.
    if (CRC32.Compute(data) != expected || FormerCrc32.Bytewise(data) != expected) throw new InvalidOperationException("CRC implementations disagree");
    double ours = Timing.MedianMilliseconds(() => CRC32.Compute(data), runs: 9);
    double slice = Timing.MedianMilliseconds(() => FormerCrc32.SliceBy8(data), runs: 9);
    double bytewise = Timing.MedianMilliseconds(() => FormerCrc32.Bytewise(data), runs: 5, warmup: 1);
    double mb = data.Length / 1024.0 / 1024.0;
    report.Note($"CRC-32: {mb:F0} MB of random bytes");
    // The timings are milliseconds, hence the factor 1000: 64 MB in 8 ms is 8,000 MB/s. More is
    // better here, so a ratio above 1 means ours is faster.
    report.Row("CRC-32, System.IO.Hashing", mb / ours * 1000, "MB/s", new("former slice-by-8", mb / slice * 1000));
    report.Row("CRC-32, System.IO.Hashing", mb / ours * 1000, "MB/s", new("former byte-wise", mb / bytewise * 1000));
}

static void ManifestBench(Report report)
{
    var a = Manifest(seed: 1, changeEvery: 0);
    // With the same seed, b differs from a only in the crc of each hundredth entry: 200 bundles,
    // 50 files and 20 Lua entries.
    var b = Manifest(seed: 1, changeEvery: 100);
    string text = a.SaveToString();
    report.Note($"manifest: {a.bundles.Count:N0} bundles, {a.files.Count:N0} files, {a.luas.Count:N0} Lua entries, {text.Length / 1024.0 / 1024.0:F1} MB of JSON");

    // Our side includes InitInfo, while the alternative only builds its object tree. Times are
    // compared, so a ratio of 0.5 means half the time.
    double ours = Timing.MedianMilliseconds(() => ResConfig.LoadFromString(text).InitInfo());
    double newtonsoft = Timing.MedianMilliseconds(() => Newtonsoft.Json.Linq.JObject.Parse(text));
    // At least twice as fast as the object-model parse.
    report.Row("manifest parse + InitInfo", ours, "ms", new("Newtonsoft JObject.Parse", newtonsoft), Target.RatioAtMost(0.5));

    var oldRes = ResConfig.LoadFromString(text);
    oldRes.InitInfo();
    var newRes = ResConfig.LoadFromString(b.SaveToString());
    newRes.InitInfo();
    int listed = 0;
    // The lambda stores the count for the row's label, so the label has to be built after this
    // timing.
    double diff = Timing.MedianMilliseconds(() => listed = newRes.GetAllUpdateFiles(oldRes, ResFileType.Optional).Count, runs: 21);
    double same = Timing.MedianMilliseconds(() => oldRes.GetAllUpdateFiles(oldRes, ResFileType.Optional), runs: 21);
    report.Row($"GetAllUpdateFiles, 1% changed ({listed} listed)", diff, "ms", target: Target.AtMost(10));
    report.Row("GetAllUpdateFiles against itself", same, "ms");
}

// A changeEvery of 0 changes nothing; otherwise the entries whose index is a multiple of it, 0
// included, get a crc with some bits flipped. A changed entry draws from rng exactly as often as
// an unchanged one. Were a draw added or skipped for changed entries, each later value would shift
// and two manifests of one seed would differ almost everywhere.
static ResConfig Manifest(int seed, int changeEvery)
{
    var c = new ResConfig();
    var rng = new Random(seed);
    for (int i = 0; i < 20000; i++)
    {
        bool changed = changeEvery > 0 && i % changeEvery == 0;
        var bundle = new BundleConfig
        {
            id = i + 1,
            name = $"prefabs/ui/panel_{i:D5}.ab",
            crc = (changed ? rng.Next() ^ 0x5555 : rng.Next()).ToString("x8"),
            flag = i % 7 == 0 ? 1 : 0,
            restype = 1 + i % 3,
            size = 1000 + rng.Next(1 << 20),
        };
        for (int k = 0; k < 3; k++) bundle.assets.Add($"Assets/_PkgRes/UI/Panel{i:D5}/item_{k}.prefab");
        // rng.Next(i) gives 0 to i - 1, so a dependency is an id from 1 to i, below this bundle's
        // own i + 1. The graph therefore has no cycles, though both draws may pick the same id.
        if (i > 2) { bundle.depends.Add(1 + rng.Next(i)); bundle.depends.Add(1 + rng.Next(i)); }
        c.bundles.Add(bundle);
    }
    for (int i = 0; i < 5000; i++)
    {
        bool changed = changeEvery > 0 && i % changeEvery == 0;
        c.files.Add(new FileConfig { name = $"files/video/clip_{i:D4}.mp4", path = $"video/clip_{i:D4}.mp4", crc = (changed ? rng.Next() ^ 0x5555 : rng.Next()).ToString("x8"), size = rng.Next(1 << 24), restype = 1 + i % 4 });
    }
    for (int i = 0; i < 2000; i++)
    {
        bool changed = changeEvery > 0 && i % changeEvery == 0;
        c.luas.Add(new LuaConfig { name = i == 0 ? "data.ab" : $"patch_{i:D4}.ab", path = $"luas/{i:D4}", crc = (changed ? rng.Next() ^ 0x5555 : rng.Next()).ToString("x8"), flag = i == 0 ? 1 : 0, size = rng.Next(1 << 16) });
    }
    return c;
}

// Stores the same generated modules as loose files and as one package and times reading each. The
// package's compressed blocks then serve the LZ4 comparison, and separate random bytes serve
// XXTEA.
static void LuaBench(Report report, string dir)
{
    const int modules = 2000;
    var sources = new byte[modules][];
    var rng = new Random(3);
    long total = 0;
    var loose = Path.Combine(dir, "loose");
    for (int i = 0; i < modules; i++)
    {
        sources[i] = LuaSource(rng, i, 10 * 1024 + rng.Next(1024));
        total += sources[i].Length;
        // A hundred modules share a directory: module 1234 becomes mod12/m1234.lua. The package
        // uses the same name without the extension.
        var path = Path.Combine(loose, $"mod{i / 100:D2}", $"m{i:D4}.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, sources[i]);
    }
    var builder = new LuaScript();
    var names = new string[modules];
    for (int i = 0; i < modules; i++)
    {
        names[i] = $"mod{i / 100:D2}/m{i:D4}";
        builder.luaDict[names[i]] = LuaScript.MakeEntry(names[i], sources[i]);
    }
    // Packs the entries of luaDict, so the loop above has to fill it first.
    var package = builder.GetEncryptByte();
    double mb = total / 1024.0 / 1024.0;
    report.Note($"Lua package: {modules:N0} modules, {mb:F1} MB of source, {package.Length / 1024.0 / 1024.0:F1} MB packed");

    var script = new LuaScript();
    // script keeps what the last timed load left in it; the RequireLua timing and the block lookup
    // further down both depend on that.
    double load = Timing.MedianMilliseconds(() => script.LoadFromFullBytes(package), runs: 9);
    double require = Timing.MedianMilliseconds(() => { foreach (var n in names) script.RequireLua(n); }, runs: 9);
    var files = Directory.GetFiles(loose, "*.lua", SearchOption.AllDirectories);
    double looseRead = Timing.MedianMilliseconds(() => { foreach (var f in files) File.ReadAllBytes(f); }, runs: 9);
    report.Row("Lua package load (decrypt, parse, verify)", load, "ms");
    report.Row("RequireLua of every module", require, "ms");
    // This is the sum of two medians, not the median of combined runs. The alternative only reads
    // the files' bytes.
    report.Row("Lua package load + RequireLua of all", load + require, "ms", new("loose source files read", looseRead));
    report.Row("Lua package load + RequireLua of all", mb / ((load + require) / 1000), "MB/s");

    var blocks = new byte[modules][];
    for (int i = 0; i < modules; i++) blocks[i] = script.luaDict[names[i]].compressData;
    // One buffer, as long as the longest module, serves all decodes, so allocating output is not
    // part of the timing. Each call gets a slice of exactly the module's source length.
    var output = new byte[sources.Max(s => s.Length)];
    double managed = Timing.MedianMilliseconds(() => { for (int i = 0; i < modules; i++) LZ4Codec.Decode(blocks[i], output.AsSpan(0, sources[i].Length)); }, runs: 15);
    double native = Timing.MedianMilliseconds(() => { for (int i = 0; i < modules; i++) NativeLz4.Decode(blocks[i], output.AsSpan(0, sources[i].Length)); }, runs: 15);
    // Checks a sample of 21 modules (0, 97, up to 1940) for both length and content, outside the
    // timed runs.
    for (int i = 0; i < modules; i += 97)
    {
        if (NativeLz4.Decode(blocks[i], output.AsSpan(0, sources[i].Length)) != sources[i].Length || !output.AsSpan(0, sources[i].Length).SequenceEqual(sources[i]))
            throw new InvalidDataException("native liblz4 decoded a block differently");
    }
    // The rate counts decoded bytes, so more is better and the target is a lower bound: the
    // managed decoder must reach 70% of the native speed.
    report.Row("LZ4 block decode, K4os", mb / (managed / 1000), "MB/s", new($"liblz4 {NativeLz4.Version}", mb / (native / 1000)), Target.RatioAtLeast(0.7));

    var plain = new byte[20 * 1024 * 1024];
    new Random(5).NextBytes(plain);
    var key = LuaScript.LUA_KEY;
    // Filled by the encryption runs. The decryption timing works on the result of the last one and
    // so must come after them.
    byte[] cipher = [];
    double enc = Timing.MedianMilliseconds(() => cipher = Xxtea.Encrypt(plain, key), runs: 7);
    double dec = Timing.MedianMilliseconds(() => Xxtea.Decrypt(cipher, key), runs: 7);
    using var aes = Aes.Create();
    // Sixteen bytes select AES-128, as the row's name says.
    aes.Key = new byte[16];
    var iv = new byte[16];
    double aesEnc = Timing.MedianMilliseconds(() => aes.EncryptCbc(plain, iv, PaddingMode.PKCS7), runs: 7);
    double size = plain.Length / 1024.0 / 1024.0;
    report.Note($"XXTEA: {size:F0} MB of random bytes");
    report.Row("XXTEA encrypt", size / (enc / 1000), "MB/s", new("AES-128-CBC encrypt, hardware", size / (aesEnc / 1000)));
    report.Row("XXTEA decrypt", size / (dec / 1000), "MB/s");
}

// The length is a minimum in characters, not an exact size: whole functions are appended until it
// is reached. The Chinese words take three bytes per character in UTF-8, so the byte count is
// higher still. Words are drawn at random, which gives Lua-like text to compress, not code to run.
static byte[] LuaSource(Random rng, int index, int length)
{
    string[] words = ["local", "function", "return", "end", "if", "then", "else", "for", "in", "pairs", "self", "nil", "true", "false", "table.insert", "string.format", "UIManager", "RoleData", "BattleField", "onClick", "hp", "mp", "skillId", "level", "= {}", "==", "~=", "..", "\"技能\"", "\"攻击\""];
    var sb = new StringBuilder($"-- module {index}\nlocal M = {{}}\n");
    while (sb.Length < length)
    {
        sb.Append("function M.f").Append(rng.Next(1000)).Append("(a, b)\n");
        for (int line = 0; line < 6; line++)
        {
            sb.Append("  ");
            for (int w = 0; w < 6; w++) sb.Append(words[rng.Next(words.Length)]).Append(' ');
            sb.Append(rng.Next(100000)).Append('\n');
        }
        sb.Append("end\n");
    }
    sb.Append("return M\n");
    return Encoding.UTF8.GetBytes(sb.ToString());
}
