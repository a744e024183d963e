/*
 * Times one record being encoded and decoded in three ways and prints the results side by side.
 * The record is built in C#, and its bytes and schema are handed to a Lua state as globals. A
 * script then defines one loop function per case, and a cross-check confirms that Lua and C#
 * produce the same message before anything is timed. Each timed action performs Ops operations, so
 * the figures are per operation and share the same round count and warm-up.
 */
using Bench;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge;
using LuaBridge.Modules;
using ProtobufBench;
using ProtobufBench.Proto;

// Encode and decode of a 20-field message: through Lua with the schema-driven "pb", beside Google.Protobuf's generated
// code in C# (the limit) and beside the field-list module the scripts had before, in the same run.
const int Ops = 20_000;
// The quick mode gives a fast look with fewer rounds and a shorter warm-up, so its figures are
// less steady.
bool quick = args.Contains("--quick");
int rounds = quick ? 3 : 7;
var warmup = TimeSpan.FromSeconds(quick ? 0.3 : 1);

// The script below repeats these values in its own player table, so a change must be made in both
// places or the equality check fails. The fractions are exact in binary, so they survive the trip
// through Lua's doubles and the float fields unchanged.
var player = new Player
{
    Id = 10_000_123,
    Name = "艾琳",
    Level = 57,
    Exp = 123_456,
    Gold = 98_765,
    Diamond = 320,
    Hp = 4_200,
    Mp = 1_300,
    X = 12.5f,
    Z = -33.25f,
    Facing = 90,
    Online = true,
    Guild = "星海远征团",
    Vip = 7,
    LastLogin = 1_766_500_000,
    RankDelta = -3,
    Ratio = 0.8125,
    Avatar = 0xCAFE,
    Title = "旅人",
    MapId = 1002,
};
// These bytes are the input of the full decode cases, and their length also sizes the reused
// output buffer.
var wire = player.ToByteArray();
// The same record with three of its twenty fields set, as a small update sends it.
var sparse = new Player { Id = player.Id, Hp = 3_900, MapId = 1003 };
var sparseWire = sparse.ToByteArray();

using var lua = new LuaState();
// Both modules have to be registered before the script runs, because it requires them by name.
LuaModules.OpenProtobuf(lua);
unsafe { lua.OpenLoaded("fieldlist", &FieldListModule.Open); }
// The schema comes from the generated class's own descriptor, so the Lua side works from the same
// field numbers and types as the C# side.
var set = new FileDescriptorSet { File = { PlayerReflection.Descriptor.ToProto() } };
lua["schema"] = set.ToByteArray();
lua["wire"] = wire;
lua["sparseWire"] = sparseWire;
// The script's loops run N times, and the timing calls divide by Ops, so the two must stay equal.
lua["N"] = (double)Ops;
// The loops live in Lua so that one call from C# covers all the operations and the cost of
// crossing over is spread thin. The globals above must be set first, since the script loads the
// schema as it runs. The names list is indexed by field number and has to follow the order of the
// schema. The loop functions are global because GetFunction looks them up by name afterwards.
if (!lua.DoString("""
    pb = require "pb"
    assert(pb.load(schema))
    fl = require "fieldlist"
    player = { id = 10000123, name = "艾琳", level = 57, exp = 123456, gold = 98765, diamond = 320, hp = 4200, mp = 1300,
      x = 12.5, z = -33.25, facing = 90, online = true, guild = "星海远征团", vip = 7, last_login = 1766500000,
      rank_delta = -3, ratio = 0.8125, avatar = 0xCAFE, title = "旅人", map_id = 1002 }
    -- The same record as the field-list module takes it: numbers, wire kinds and values, in field order.
    fields = {
      { 1, "int64", player.id }, { 2, "string", player.name }, { 3, "int32", player.level }, { 4, "int32", player.exp },
      { 5, "int32", player.gold }, { 6, "int32", player.diamond }, { 7, "int32", player.hp }, { 8, "int32", player.mp },
      { 9, "float", player.x }, { 10, "float", player.z }, { 11, "float", player.facing }, { 12, "bool", true },
      { 13, "string", player.guild }, { 14, "uint32", player.vip }, { 15, "int64", player.last_login },
      { 16, "sint32", player.rank_delta }, { 17, "double", player.ratio }, { 18, "fixed32", player.avatar },
      { 19, "string", player.title }, { 20, "int32", player.map_id },
    }
    local names = { "id", "name", "level", "exp", "gold", "diamond", "hp", "mp", "x", "z", "facing", "online", "guild",
      "vip", "last_login", "rank_delta", "ratio", "avatar", "title", "map_id" }
    function pbEncode() local e = pb.encode for i = 1, N do e("bench.Player", player) end end
    function pbDecode() local d = pb.decode for i = 1, N do d("bench.Player", wire) end end
    -- A decoded table carries the defaults metatable, so its fields are read by key rather than in one call.
    function pbEncodeDecoded() local e, t = pb.encode, pb.decode("bench.Player", wire) for i = 1, N do e("bench.Player", t) end end
    function pbDecodeSparse() local d = pb.decode for i = 1, N do d("bench.Player", sparseWire) end end
    function flEncode() local e = fl.encode for i = 1, N do e(fields) end end
    -- Decoding with the field list leaves the naming to the script, as its users did.
    function flDecode()
      local d = fl.decode
      for i = 1, N do
        local t, list = {}, d(wire)
        for k = 1, #list do local f = list[k] t[names[f.n]] = f.value end
      end
    end
    assert(pb.decode("bench.Player", pb.encode("bench.Player", player)).guild == "星海远征团")
    """)) throw new InvalidOperationException("the benchmark's script failed");
// Google.Protobuf parses what Lua encoded and compares all the fields, while the script's own
// assertion looks only at guild. Without this, a difference between the two records would go
// unnoticed and the timings would compare unequal work.
if (!Player.Parser.ParseFrom(Bytes(lua, "pb.encode('bench.Player', player)")).Equals(player)) throw new InvalidOperationException("pb.encode does not give the message");

// The functions are looked up once here, which keeps the lookup by name out of the measured time.
var pbEncode = lua.GetFunction("pbEncode")!;
var pbDecode = lua.GetFunction("pbDecode")!;
var pbEncodeDecoded = lua.GetFunction("pbEncodeDecoded")!;
var pbDecodeSparse = lua.GetFunction("pbDecodeSparse")!;
var flEncode = lua.GetFunction("flEncode")!;
var flDecode = lua.GetFunction("flDecode")!;
// Exactly the size of the encoded record. A longer message would not fit, so the buffer has to be
// sized from the same player that is written into it.
var output = new byte[wire.Length];

// A new CodedOutputStream in each pass starts again at the beginning of the array. Its own small
// allocation is part of the time, but no result array is created.
double genEncode = Timing.BestNanosecondsPerOperation(() =>
{
    for (int i = 0; i < Ops; i++)
    {
        var o = new CodedOutputStream(output);
        player.WriteTo(o);
    }
}, Ops, rounds, warmup);
// Creates a new array per operation, which is the closer match for pb.encode, as that also returns
// a new string each time.
double genEncodeArray = Timing.BestNanosecondsPerOperation(() => { for (int i = 0; i < Ops; i++) player.ToByteArray(); }, Ops, rounds, warmup);
double genDecode = Timing.BestNanosecondsPerOperation(() => { for (int i = 0; i < Ops; i++) Player.Parser.ParseFrom(wire); }, Ops, rounds, warmup);
double oursEncode = Timing.BestNanosecondsPerOperation(() => pbEncode.Call(), Ops, rounds, warmup);
double oursDecode = Timing.BestNanosecondsPerOperation(() => pbDecode.Call(), Ops, rounds, warmup);
double genDecodeSparse = Timing.BestNanosecondsPerOperation(() => { for (int i = 0; i < Ops; i++) Player.Parser.ParseFrom(sparseWire); }, Ops, rounds, warmup);
// The table is decoded once before the loop, so only encoding is repeated.
double oursEncodeDecoded = Timing.BestNanosecondsPerOperation(() => pbEncodeDecoded.Call(), Ops, rounds, warmup);
double oursDecodeSparse = Timing.BestNanosecondsPerOperation(() => pbDecodeSparse.Call(), Ops, rounds, warmup);
double oldEncode = Timing.BestNanosecondsPerOperation(() => flEncode.Call(), Ops, rounds, warmup);
// Includes copying the list into a table keyed by name, so that it ends with the same kind of
// result as pb.decode.
double oldDecode = Timing.BestNanosecondsPerOperation(() => flDecode.Call(), Ops, rounds, warmup);
// Counts managed memory only, so the strings and tables that Lua creates on its own heap are not
// in these figures.
double allocEncode = Timing.AllocatedPerOperation(() => pbEncode.Call(), Ops);
double allocDecode = Timing.AllocatedPerOperation(() => pbDecode.Call(), Ops);

var report = new Report("protobuf for scripts: a 20-field message (" + wire.Length + " bytes on the wire)");
report.Note($"ours: a Lua loop of pb.encode / pb.decode by type name; generated: Google.Protobuf's generated Player in C#; field list: the former wire module, its decode named by the script");
report.Note($"method: {Ops:N0} operations per round, warm-up {warmup.TotalSeconds} s, best of {rounds} rounds; LuaJIT {(LuaStateInfo.JitOn(lua) ? "with" : "without")} its JIT");
// This row and the decode row against ParseFrom are the two with a target: at most three times the
// generated code's time. The others are for comparison only.
report.Row("encode, to the generated code (byte array each)", oursEncode, "ns", new Alternative("generated ToByteArray", genEncodeArray), Target.RatioAtMost(3));
report.Row("encode, to the generated code (reused buffer)", oursEncode, "ns", new Alternative("generated WriteTo", genEncode));
report.Row("encode, to the field-list module", oursEncode, "ns", new Alternative("field list", oldEncode));
report.Row("decode, to the generated code", oursDecode, "ns", new Alternative("generated ParseFrom", genDecode), Target.RatioAtMost(3));
report.Row("decode, to the field-list module", oursDecode, "ns", new Alternative("field list", oldDecode));
report.Row("encode of a decoded table (read by key), to the generated code", oursEncodeDecoded, "ns", new Alternative("generated ToByteArray", genEncodeArray));
report.Row("decode, 3 of the 20 fields set, to the generated code", oursDecodeSparse, "ns", new Alternative("generated ParseFrom", genDecodeSparse));
report.Row("encode: managed bytes allocated", allocEncode, "B");
report.Row("decode: managed bytes allocated", allocDecode, "B");
report.Print();
return 0;

// Evaluates a Lua expression and returns its string result as bytes. The expression is pasted into
// a function's source, so it must be valid Lua and can use only globals, such as the script's pb
// and player. Each call replaces the global bytesOf.
static byte[] Bytes(LuaState lua, string expression)
{
    lua.DoString("bytesOf = function() return " + expression + " end");
    using var fn = lua.GetFunction("bytesOf")!;
    return fn.Invoke<byte[]>()!;
}

static class LuaStateInfo
{
    /// <summary>
    /// LuaJIT's jit.status returns a boolean followed by the names of the active options. The
    /// pattern tests only the first value and accepts any number after it, and an empty result
    /// counts as off.
    /// </summary>
    public static bool JitOn(LuaState lua) => lua.DoStringResults("return jit.status()") is [true, ..];
}
