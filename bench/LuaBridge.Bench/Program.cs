using System.Globalization;
using LuaBridge;
using LuaBridge.Bench;
using static LuaBridge.Native.LuaApi;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
const int N = 1_000_000;
NLuaIsolation.Preload();
var quick = args.Contains("--quick");
if (quick) Harness.Rounds = 2;
var n = quick ? N / 5 : N;
if (args.Length > 1) n = int.Parse(args[1]);

using var lua = new LuaState();
lua.Log += (level, text) => { if (level != LuaLogLevel.Info) Console.Error.WriteLine("[lua] " + text); };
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

Harness.BetweenRounds = () =>
{
    lua.DoString("collectgarbage()");
    nlua.DoString("collectgarbage()");
};

void Ours(string setup, string body) =>
    Check(lua.DoString($"local api = api {setup} for i = 1, {n} do {body} end"), body);
void Theirs(string setup, string body) => nlua.DoString($"local api = api {setup} for i = 1, {n} do {body} end");
static void Check(bool ok, string what)
{
    if (!ok) throw new InvalidOperationException("benchmark chunk failed: " + what);
}

var rows = new List<(string Name, double Ours, double Theirs, double Limit)>();
void Row(string name, Action ours, Action theirs, Action? limit = null)
{
    Console.Error.WriteLine("measuring " + name);
    var o = Harness.Measure(ours, n);
    var t = Harness.Measure(theirs, n);
    var l = limit == null ? double.NaN : Harness.Measure(limit, n);
    rows.Add((name, o, t, l));
}

var emptyOurs = Harness.Measure(() => Ours("", "local _ = i"), n);
var emptyTheirs = Harness.Measure(() => Theirs("", "local _ = i"), n);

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
var rawRef = ourFn.Reference;
Row("C# to Lua call, two arguments",
    () => { for (var i = 0; i < n; i++) ourFn.Invoke<double, double, double>(i, 2); },
    () => { for (var i = 0; i < n; i++) theirFn.Call((double)i, 2.0); },
    () => RawLimits.PCallLoop(lua, rawRef, n));

var pureLoop = "local s = 0 for i = 1, 20000000 do s = s + i % 7 end return s";
var pureOurs = Harness.Measure(() => lua.DoString(pureLoop), 20_000_000);
var pureTheirs = Harness.Measure(() => nlua.DoString(pureLoop), 20_000_000);
// Taken before the interpreter's round, which switches the compiler off for a while.
var jit = lua.JitStatus;
lua.DoString("jit.off() jit.flush()");
var pureInterpreted = Harness.Measure(() => lua.DoString(pureLoop), 20_000_000);
lua.DoString("jit.on()");

var allocStatic = Harness.Allocated(() => Ours("local add = Bench.BenchApi.Add", "add(i, 2)"), n);
var allocInstance = Harness.Allocated(() => Ours("", "api:Mul(i, 2)"), n);
var allocObjectBool = Harness.Allocated(() => Ours("local same = Bench.BenchApi.Same", "same(api, true)"), n);
var allocProperty = Harness.Allocated(() => Ours("", "local v = api.Value"), n);
var allocCall = Harness.Allocated(() => { for (var i = 0; i < n; i++) ourFn.Invoke<double, double, double>(i, 2); }, n);
var allocTheirs = Harness.Allocated(() => Theirs("local add = Add", "add(i, 2)"), n);

Console.WriteLine($"LuaBridge (LuaJIT 2.1, {LuaBridge.Native.LuaNativeLibrary.LoadedFrom}) against NLua 1.6 (Lua 5.4 through KeraLua), {n:N0} calls per round, best of {Harness.Rounds} rounds after warm-up");
Console.WriteLine(jit + (jit.CompilerOn ? "" : " (machine code could not be placed; see src/LuaBridge/README.md)"));
Console.WriteLine($"empty Lua loop per iteration: LuaBridge {emptyOurs:F2} ns, NLua {emptyTheirs:F2} ns (included in the figures below)");
Console.WriteLine();
Console.WriteLine($"| {"case",-32} | {"LuaBridge ns",12} | {"NLua ns",10} | {"NLua / ours",11} | {"limit ns",9} | {"ours / limit",12} |");
Console.WriteLine($"|{new string('-', 34)}|{new string('-', 14)}|{new string('-', 12)}|{new string('-', 13)}|{new string('-', 11)}|{new string('-', 14)}|");
foreach (var r in rows)
{
    var limit = double.IsNaN(r.Limit) ? "" : r.Limit.ToString("F1");
    var ratio = double.IsNaN(r.Limit) ? "" : (r.Ours / r.Limit).ToString("F2") + "x";
    Console.WriteLine($"| {r.Name,-32} | {r.Ours,12:F1} | {r.Theirs,10:F1} | {r.Theirs / r.Ours,10:F1}x | {limit,9} | {ratio,12} |");
}
Console.WriteLine();
Console.WriteLine($"pure Lua loop (s = s + i % 7), ns per iteration: LuaJIT compiled {pureOurs:F2}, LuaJIT interpreted {pureInterpreted:F2} " +
    $"(interpreted / compiled {pureInterpreted / pureOurs:F1}x), Lua 5.4 {pureTheirs:F2}, Lua 5.4 / LuaJIT compiled {pureTheirs / pureOurs:F1}x");
Console.WriteLine();
Console.WriteLine("managed bytes allocated per call (LuaBridge):");
Console.WriteLine($"  static call, two numbers   {allocStatic:F3}");
Console.WriteLine($"  instance method, numbers   {allocInstance:F3}");
Console.WriteLine($"  object and bool arguments  {allocObjectBool:F3}");
Console.WriteLine($"  property get               {allocProperty:F3}");
Console.WriteLine($"  C# to Lua, two numbers     {allocCall:F3}");
Console.WriteLine($"  (NLua static call, two numbers: {allocTheirs:F3})");
GC.KeepAlive(lua_gettop(lua.Handle));
