using System.Diagnostics;
using Bench;
using Engine;
using Game;

// The host's memory over 100,000 (or the argument's number of) mixed calls from Lua into the game's bindings: objects created and dropped, strings,
// tables, arrays, byte strings and script functions handed to the host. The figures after the calls are set beside the
// same figures taken after a warm-up in the same run; a growing host shows as a ratio above 1.
const int Warmup = 10_000;
const int CallsPerFrame = 1_000;
int calls = args.Length > 0 && int.TryParse(args[0], out int n) && n >= CallsPerFrame ? n / CallsPerFrame * CallsPerFrame : 100_000;

string dir = Path.Combine(Path.GetTempPath(), "scripting-bench-" + Guid.NewGuid().ToString("N"));
var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile
{
    Platform = DevicePlatform.Android,
    PackageDataPath = Path.Combine(dir, "package"),
    PersistentDataPath = Path.Combine(dir, "device"),
    SharedStoragePath = Path.Combine(dir, "shared"),
}, clock);
Log.Console = null;
string lastError = "";
Log.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) lastError = text; };
var lua = Path.Combine(dir, "lua");
Directory.CreateDirectory(lua);
File.WriteAllText(Path.Combine(lua, "main.lua"), MixedCalls.Script);
Directory.CreateDirectory(Path.Combine(dir, "listing"));
for (int i = 0; i < 8; i++) File.WriteAllText(Path.Combine(dir, "listing", $"f{i}.txt"), "x");
GameConst.LuaBundleMode = false;
GameConst.LuaPath = lua;

var main = new SceneObject("Main");
main.AddComponent<LogManager>();
var index = main.AddComponent<ColorIndex>();
var host = main.AddComponent<LuaManager>();
var state = host.luaState!;
state["listing"] = Path.Combine(dir, "listing");
state["idx"] = index;

Snapshot Run(int count)
{
    for (int done = 0; done < count; done += CallsPerFrame)
    {
        if (!state.Call("Mixed", CallsPerFrame)) throw new InvalidOperationException("the mixed calls stopped: " + lastError);
        loop.Step(clock, 1f / 30);
    }
    return Snapshot.Take(state);
}

Run(Warmup);
var before = Snapshot.Take(state);
var watch = Stopwatch.StartNew();
var after = Run(calls);
double seconds = watch.Elapsed.TotalSeconds;
var again = Run(calls);

var report = new Report("Script host memory over mixed binding calls");
report.Note($"{calls:N0} calls from Lua ({MixedCalls.Kinds} kinds, cycled), {CallsPerFrame:N0} per frame, after a warm-up of {Warmup:N0}; {seconds:F2} s for the first {calls:N0}");
report.Note("each figure after full collections of the .NET heap and of Lua; the alternative is the same figure before the calls");
void Rows(string when, Snapshot s)
{
    report.Row($"managed heap, {when}", s.ManagedKB, "KB", new Alternative("before", before.ManagedKB), Target.RatioAtMost(1.1));
    report.Row($"resident set, {when}", s.ResidentMB, "MB", new Alternative("before", before.ResidentMB), Target.RatioAtMost(1.5));
    report.Row($"Lua heap, {when}", s.LuaKB, "KB", new Alternative("before", before.LuaKB), Target.RatioAtMost(1.1));
    report.Row($"objects held by scripts, {when}", s.HeldObjects, "objects", new Alternative("before", before.HeldObjects), Target.RatioAtMost(1.1));
    report.Row($"registry references, {when}", s.RegistryReferences, "refs", new Alternative("before", before.RegistryReferences), Target.RatioAtMost(1.1));
}
Rows($"after {calls / 1000}k", after);
Rows($"after {2 * calls / 1000}k", again);
report.Print();
host.Destroy();
try { Directory.Delete(dir, true); } catch (IOException) { }
return report.AllTargetsMet ? 0 : 1;

/// <summary>What the host holds at one moment, after full collections.</summary>
readonly record struct Snapshot(double ManagedKB, double ResidentMB, double LuaKB, int HeldObjects, int RegistryReferences)
{
    public static Snapshot Take(LuaBridge.LuaState state)
    {
        for (int i = 0; i < 3; i++)
        {
            state.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Releases that finalizers queued are carried out on the next entry into the interpreter.
        state.Collect();
        double managed = GC.GetTotalMemory(true) / 1024.0;
        using var self = Process.GetCurrentProcess();
        return new Snapshot(managed, self.WorkingSet64 / (1024.0 * 1024.0), state.MemoryKilobytes, state.HeldObjectCount, state.RegistryReferenceCount());
    }
}
