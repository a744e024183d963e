using System.Security.Cryptography;
using System.Text;
using Content.Bench;
using Engine;
using Game;
using K4os.Compression.LZ4;

// Benchmarks of the content formats, each beside its alternative measured in the same run.
Log.Console = null;
var dir = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
_ = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android, PersistentDataPath = Path.Combine(dir, "device"), PackageDataPath = Path.Combine(dir, "pkg") }, new ManualClock());
BuildSettings.Current = new BuildSettings { Keys = new KeySettings { LuaKey = "wASPFXtRUNpQaOL" } };
ConfigManager.Instance.m_PkgVersion = new VersionConfig { MainVersion = 1 };
GameConst.NET_ENV = 2;

try
{
    ManifestBench();
    LuaBench(dir);
    CrcBench();
}
finally
{
    Directory.Delete(dir, true);
}

static void CrcBench()
{
    var data = new byte[64 << 20];
    new Random(7).NextBytes(data);
    uint expected = FormerCrc32.SliceBy8(data);
    if (CRC32.Compute(data) != expected || FormerCrc32.Bytewise(data) != expected) throw new InvalidOperationException("CRC implementations disagree");
    double ours = Measure.Median(() => CRC32.Compute(data), runs: 9);
    double slice = Measure.Median(() => FormerCrc32.SliceBy8(data), runs: 9);
    double bytewise = Measure.Median(() => FormerCrc32.Bytewise(data), runs: 5, warmup: 1);
    double mb = data.Length / 1024.0 / 1024.0;
    Console.WriteLine($"crc32 of {mb:F0} MB");
    Console.WriteLine($"  System.IO.Hashing       {mb / ours * 1000,8:F0} MB/s   former slice-by-8 {mb / slice * 1000,8:F0} MB/s   ratio {slice / ours:F2}x   former byte-wise {mb / bytewise * 1000,8:F0} MB/s   ratio {bytewise / ours:F2}x");
}

static void ManifestBench()
{
    var a = Manifest(seed: 1, changeEvery: 0);
    var b = Manifest(seed: 1, changeEvery: 100);
    string text = a.SaveToString();
    Console.WriteLine($"manifest: {a.bundles.Count} bundles, {a.files.Count} files, {a.luas.Count} Lua entries, {text.Length / 1024.0 / 1024.0:F1} MB of JSON");

    double ours = Measure.Median(() => ResConfig.LoadFromString(text).InitInfo());
    double newtonsoft = Measure.Median(() => Newtonsoft.Json.Linq.JObject.Parse(text));
    Console.WriteLine($"  parse + InitInfo        {ours,8:F2} ms   Newtonsoft JObject.Parse {newtonsoft,8:F2} ms   ratio {newtonsoft / ours:F2}x (target >= 2)");

    var oldRes = ResConfig.LoadFromString(text);
    oldRes.InitInfo();
    var newRes = ResConfig.LoadFromString(b.SaveToString());
    newRes.InitInfo();
    int listed = 0;
    double diff = Measure.Median(() => listed = newRes.GetAllUpdateFiles(oldRes, ResFileType.Optional).Count, runs: 21);
    double same = Measure.Median(() => oldRes.GetAllUpdateFiles(oldRes, ResFileType.Optional), runs: 21);
    Console.WriteLine($"  GetAllUpdateFiles       {diff,8:F2} ms   ({listed} listed, 1% changed; against itself {same:F2} ms)   target < 10 ms");
}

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

static void LuaBench(string dir)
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
    var package = builder.GetEncryptByte();
    double mb = total / 1024.0 / 1024.0;
    Console.WriteLine($"Lua package: {modules} modules, {mb:F1} MB of source, {package.Length / 1024.0 / 1024.0:F1} MB packed");

    var script = new LuaScript();
    double load = Measure.Median(() => script.LoadFromFullBytes(package), runs: 9);
    double require = Measure.Median(() => { foreach (var n in names) script.RequireLua(n); }, runs: 9);
    var files = Directory.GetFiles(loose, "*.lua", SearchOption.AllDirectories);
    double looseRead = Measure.Median(() => { foreach (var f in files) File.ReadAllBytes(f); }, runs: 9);
    Console.WriteLine($"  load (decrypt, parse, verify) {load,7:F1} ms   RequireLua of all {require,7:F1} ms   together {mb / ((load + require) / 1000):F0} MB/s");
    Console.WriteLine($"  loose source files read       {looseRead,7:F1} ms   ratio package/loose {(load + require) / looseRead:F2}");

    var blocks = new byte[modules][];
    for (int i = 0; i < modules; i++) blocks[i] = script.luaDict[names[i]].compressData;
    var output = new byte[sources.Max(s => s.Length)];
    double managed = Measure.Median(() => { for (int i = 0; i < modules; i++) LZ4Codec.Decode(blocks[i], output.AsSpan(0, sources[i].Length)); }, runs: 15);
    double native = Measure.Median(() => { for (int i = 0; i < modules; i++) NativeLz4.Decode(blocks[i], output.AsSpan(0, sources[i].Length)); }, runs: 15);
    for (int i = 0; i < modules; i += 97)
    {
        if (NativeLz4.Decode(blocks[i], output.AsSpan(0, sources[i].Length)) != sources[i].Length || !output.AsSpan(0, sources[i].Length).SequenceEqual(sources[i]))
            throw new InvalidDataException("native liblz4 decoded a block differently");
    }
    Console.WriteLine($"LZ4 block decode: K4os {mb / (managed / 1000),7:F0} MB/s   liblz4 {NativeLz4.Version} {mb / (native / 1000),7:F0} MB/s   ratio {native / managed:F2} of native (target >= 0.7)");

    var plain = new byte[20 * 1024 * 1024];
    new Random(5).NextBytes(plain);
    var key = LuaScript.LUA_KEY;
    byte[] cipher = [];
    double enc = Measure.Median(() => cipher = Xxtea.Encrypt(plain, key), runs: 7);
    double dec = Measure.Median(() => Xxtea.Decrypt(cipher, key), runs: 7);
    using var aes = Aes.Create();
    aes.Key = new byte[16];
    var iv = new byte[16];
    double aesEnc = Measure.Median(() => aes.EncryptCbc(plain, iv, PaddingMode.PKCS7), runs: 7);
    double size = plain.Length / 1024.0 / 1024.0;
    Console.WriteLine($"XXTEA: encrypt {size / (enc / 1000),7:F0} MB/s   decrypt {size / (dec / 1000),7:F0} MB/s   (AES-128-CBC encrypt, hardware: {size / (aesEnc / 1000):F0} MB/s, XXTEA at {aesEnc / enc:F2} of it)");
}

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
