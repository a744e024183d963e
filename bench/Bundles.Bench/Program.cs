using System.Text;
using Bench;
using Engine;
using Game;

// 500 bundles in dependency chains of five, loaded through the bundle manager's load window, beside opening and loading
// the same files one after another without the manager, in the same run; and the allocations of a steady asset load.
const int Bundles = 500;
const int Chain = 5;

string dir = Path.Combine(Path.GetTempPath(), "bundles-bench-" + Guid.NewGuid().ToString("N"));
var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android, PackageDataPath = Path.Combine(dir, "package"), PersistentDataPath = Path.Combine(dir, "device") }, clock);
Log.Console = null;
Directory.CreateDirectory(Path.Combine(dir, "package", "bundles"));
var payload = new byte[16 * 1024];
new Random(3).NextBytes(payload);
var res = new ResConfig();
res.CreateAllList();
var assets = new string[Bundles];
for (int i = 0; i < Bundles; i++)
{
    string name = $"b{i:D3}";
    assets[i] = $"assets/_pkgres/bench/{name}/data.bytes";
    var writer = new BundleWriter();
    writer.Add(assets[i], BundleEntryKind.Text, payload);
    writer.Add($"assets/_pkgres/bench/{name}/note.txt", BundleEntryKind.Text, Encoding.UTF8.GetBytes(name));
    writer.Save(Path.Combine(dir, "package", "bundles", name));
    var config = new BundleConfig { name = name, assets = [assets[i], $"assets/_pkgres/bench/{name}/note.txt"] };
    // Each bundle but the first of its chain needs the one before it.
    if (i % Chain != 0) config.depends.Add(i);
    res.bundles.Add(config);
}
res.InitInfo();
ConfigManager.Instance.m_PkgRes = res;
GameConst.UpdateMode = false;

// Without the manager: open each file and load its asset, one after another.
var meter = Meter.Start();
foreach (var (i, path) in assets.Index())
{
    var bundle = AssetBundle.LoadFromFile(Path.Combine(dir, "package", "bundles", $"b{i:D3}"))!;
    _ = bundle.LoadAsset(path, typeof(TextAsset));
    bundle.Unload(true);
}
double plainMs = meter.Elapsed.TotalMilliseconds;

// Through the manager: every asset asked for at once; the window takes them, dependencies first.
var manager = new SceneObject("Main").AddComponent<AssetbundleManager>();
var init = manager.StartRoutine(manager.Init());
while (!init.IsFinished) loop.Step(clock, 1f / 60);
int answered = 0;
int frames = 0;
meter = Meter.Start();
foreach (var path in assets) manager.LoadAssetAsync(path, typeof(TextAsset), (a, _) => { if (a != null) answered++; }, null, null);
while (answered < Bundles && frames < 100_000) { loop.Step(clock, 1f / 60); frames++; }
double managerMs = meter.Elapsed.TotalMilliseconds;

// Steady loads: the bundles are open; measure what one more load of an asset allocates, the asset itself aside.
Action<object?, object?> done = (_, _) => answered++;
for (int warm = 0; warm < 3; warm++)
{
    answered = 0;
    foreach (var path in assets) manager.LoadAssetAsync(path, typeof(TextAsset), done, null, null);
    while (answered < Bundles) loop.Step(clock, 1f / 60);
}
answered = 0;
meter = Meter.Start();
foreach (var path in assets) manager.LoadAssetAsync(path, typeof(TextAsset), done, null, null);
while (answered < Bundles) loop.Step(clock, 1f / 60);
long perLoad = meter.AllocatedBytes / Bundles;

var report = new Report("asset bundles");
report.Note($"{Bundles} bundles in chains of {Chain}, 16 KB each; one run of each");
report.Row("load all through the bundle manager's load window", managerMs, "ms", new("one after another, no manager", plainMs));
report.Row($"load window, per frame ({frames} frames)", managerMs / Math.Max(1, frames), "ms");
report.Row("allocated per steady asset load (open bundle, pooled request and record)", perLoad, "bytes");
report.Print();
try { Directory.Delete(dir, true); } catch (IOException) { }
