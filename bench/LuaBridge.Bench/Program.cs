/*
 * Compares this Lua bridge with NLua by running the same small pieces of work through both and
 * printing one report. Ours and Theirs wrap a Lua body in a loop of n iterations, Measure turns a
 * run into nanoseconds per iteration, and Row sets the two figures, and where given the raw API's,
 * side by side. Both Lua states live for the whole run and share one BenchApi object. The setup
 * must be complete before the first chunk, since the chunks look up their functions as globals.
 * Timing comes first and allocation after it.
 */
using System.Globalization;
using Bench;
using LuaBridge;
using LuaBridge.Bench;
using static LuaBridge.Native.LuaApi;

// Threads with no culture of their own now format numbers the same on every machine, such as
// 1,000,000 for {n:N0}.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
const int N = 1_000_000;
// Must run before the NLua state is created, because that is where NLua's native library comes
// into use.
NLuaIsolation.Preload();
var quick = args.Contains("--quick");
int rounds = quick ? 2 : 5;
var n = quick ? N / 5 : N;
// The second argument sets the count, so "--quick 50000" takes 2 rounds of 50,000 calls; text that
// is no integer throws here.
if (args.Length > 1) n = int.Parse(args[1]);

using var lua = new LuaState();
lua.Log += (level, text) => { if (level != LuaLogLevel.Info) Console.Error.WriteLine("[lua] " + text); };
// The generated bindings supply the Bench.BenchApi table and RegisterBare the global bare_add; the
// chunks below name both.
LuaBridge.Bench.LuaGenerated.LuaBindings.Register(lua);
RawLimits.RegisterBare(lua);
var api = new BenchApi();
lua["api"] = api;

using var nlua = new NLua.Lua();
nlua.RegisterFunction("Add", typeof(BenchApi).GetMethod(nameof(BenchApi.Add)));
nlua.RegisterFunction("Len", typeof(BenchApi).GetMethod(nameof(BenchApi.Len)));
nlua.RegisterFunction("Bytes", typeof(BenchApi).GetMethod(nameof(BenchApi.Bytes)));
nlua.RegisterFunction("Same", typeof(BenchApi).GetMethod(nameof(BenchApi.Same)));
nlua["api"] = api;

// Garbage of one round must not slow the next.
void CollectBoth()
{
    lua.DoString("collectgarbage()");
    nlua.DoString("collectgarbage()");
}
// The time is divided by ops, so ops must equal the iterations inside run: n for the chunks,
// 20,000,000 for the pure loop.
double Measure(Action run, int ops) => Timing.BestNanosecondsPerOperation(run, ops, rounds, TimeSpan.FromMilliseconds(400), CollectBoth);

// The setup runs once and the body n times. Copying the global api into a local keeps a global
// lookup out of the loop, and compiling the chunk is part of the run, spread over n.
void Ours(string setup, string body) =>
    Check(lua.DoString($"local api = api {setup} for i = 1, {n} do {body} end"), body);
void Theirs(string setup, string body) => nlua.DoString($"local api = api {setup} for i = 1, {n} do {body} end");
static void Check(bool ok, string what)
{
    // A chunk that stops early would otherwise pass for a fast one.
    if (!ok) throw new InvalidOperationException("benchmark chunk failed: " + what);
}

var report = new Report("Lua bridge");
// At least five times fewer nanoseconds than NLua on every call, and within twice the raw API's limit.
var againstNLua = Target.RatioAtMost(0.2);
var withinLimit = Target.RatioAtMost(2);
// Our figure is measured once and used in both rows, so the NLua ratio and the raw API ratio rest
// on the same number.
void Row(string name, Action ours, Action theirs, Action? limit = null)
{
    Console.Error.WriteLine("measuring " + name);
    var o = Measure(ours, n);
    var t = Measure(theirs, n);
    report.Row(name, o, "ns", new("NLua", t), againstNLua);
    if (limit != null) report.Row(name, o, "ns", new("raw API (limit)", Measure(limit, n)), withinLimit);
}

// The bare loop's cost is shown but not subtracted from the later rows, which makes their ratios
// include it on both sides.
var emptyOurs = Measure(() => Ours("", "local _ = i"), n);
var emptyTheirs = Measure(() => Theirs("", "local _ = i"), n);
report.Row("empty Lua loop, per iteration (in every figure)", emptyOurs, "ns", new("NLua", emptyTheirs));

Row("static call, two numbers",
    () => Ours("local add = Bench.BenchApi.Add", "add(i, 2)"),
    () => Theirs("local add = Add", "add(i, 2)"),
    () => Ours("local add = bare_add", "add(i, 2)"));
Row("instance method call",
    () => Ours("", "api:Mul(i, 2)"),
    () => Theirs("", "api:Mul(i, 2)"));
Row("property get",
    () => Ours("", "local v = api.Value"),
    () => Theirs("", "local v = api.Value"));
Row("string argument",
    () => Ours("local len = Bench.BenchApi.Len", "len('hello world')"),
    () => Theirs("local len = Len", "len('hello world')"));
Row("byte-array result",
    () => Ours("local bytes = Bench.BenchApi.Bytes", "local b = bytes()"),
    () => Theirs("local bytes = Bytes", "local b = bytes()"));

lua.DoString("function add2(a, b) return a + b end");
nlua.DoString("function add2(a, b) return a + b end");
using var ourFn = lua.GetFunction("add2")!;
var theirFn = nlua.GetFunction("add2");
// The registry slot of the same add2, so the raw loop calls the very function Invoke does. It is
// read from ourFn, which stays undisposed until the program ends.
var rawRef = ourFn.Reference;
Row("C# to Lua call, two arguments",
    () => { for (var i = 0; i < n; i++) ourFn.Invoke<double, double, double>(i, 2); },
    () => { for (var i = 0; i < n; i++) theirFn.Call((double)i, 2.0); },
    () => RawLimits.PCallLoop(lua, rawRef, n));

// The 20,000,000 in the text must match the operation count passed to Measure below.
var pureLoop = "local s = 0 for i = 1, 20000000 do s = s + i % 7 end return s";
var pureOurs = Measure(() => lua.DoString(pureLoop), 20_000_000);
var pureTheirs = Measure(() => nlua.DoString(pureLoop), 20_000_000);
// Taken before the interpreter's round, which switches the compiler off for a while.
var jit = lua.JitStatus;
// Turning the compiler off stops new traces, and the flush discards those compiled in the round
// before, which leaves the loop to the interpreter. The compiler goes back on before the
// allocation runs.
lua.DoString("jit.off() jit.flush()");
var pureInterpreted = Measure(() => lua.DoString(pureLoop), 20_000_000);
lua.DoString("jit.on()");

var allocStatic = Timing.AllocatedPerOperation(() => Ours("local add = Bench.BenchApi.Add", "add(i, 2)"), n);
var allocInstance = Timing.AllocatedPerOperation(() => Ours("", "api:Mul(i, 2)"), n);
var allocObjectBool = Timing.AllocatedPerOperation(() => Ours("local same = Bench.BenchApi.Same", "same(api, true)"), n);
var allocProperty = Timing.AllocatedPerOperation(() => Ours("", "local v = api.Value"), n);
var allocCall = Timing.AllocatedPerOperation(() => { for (var i = 0; i < n; i++) ourFn.Invoke<double, double, double>(i, 2); }, n);
var allocTheirs = Timing.AllocatedPerOperation(() => Theirs("local add = Add", "add(i, 2)"), n);

report.Row("pure Lua loop (s = s + i % 7), per iteration", pureOurs, "ns", new("Lua 5.4", pureTheirs));
// What the scripts lose when machine code cannot be placed and the guard turns the compiler off.
report.Row("pure Lua loop, compiled", pureOurs, "ns", new("LuaJIT interpreter", pureInterpreted), Target.RatioAtMost(0.8));
// No managed allocation per call for number, bool and object arguments. A round's fixed cost (the chunk's text)
// spreads to a fraction of a byte per call, while anything allocated per call is at least one object.
var none = Target.Below(1);
report.Row("allocated per call: static call, two numbers", allocStatic, "bytes", new("NLua", allocTheirs), none);
report.Row("allocated per call: instance method, numbers", allocInstance, "bytes", target: none);
report.Row("allocated per call: object and bool arguments", allocObjectBool, "bytes", target: none);
report.Row("allocated per call: property get", allocProperty, "bytes");
report.Row("allocated per call: C# to Lua, two numbers", allocCall, "bytes", target: none);

report.Note($"LuaBridge (LuaJIT 2.1, {LuaBridge.Native.LuaNativeLibrary.LoadedFrom}) against NLua 1.6 (Lua 5.4 through KeraLua), {n:N0} calls per round, best of {rounds} rounds after warm-up");
report.Note(jit + (jit.CompilerOn ? "" : " (machine code could not be placed; see src/LuaBridge/README.md)"));
report.Print();
GC.KeepAlive(lua_gettop(lua.Handle));
