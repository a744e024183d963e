/*
 * Supplies the managed types that scripts read, write and call in the marshalling tests. Holder
 * exposes fields for values and delegates, and its methods invoke those delegates or return simple
 * results, so a test can see what crossed the boundary. Limits produces arrays too long for Lua to
 * take. Scripts reach both under the Test name once the bindings are registered.
 */
using System.Numerics;

namespace LuaBridge.Tests;

/// <summary>One member of every kind that crosses to Lua, for the tests that feed bindings bad values.</summary>
[LuaExport("Test")]
public class Holder
{
    public Tint[] m_List = [];
    public List<Tint> Tints = [];
    public Vector3[] Points = [];
    public Quaternion[] Turns = [];
    public Box[] Boxes = [];
    public int[] Numbers = [];
    public bool[] Flags = [];
    public string[] Words = [];
    public Mood[] Moods = [];
    public Animal[] Animals = [];
    public List<string> Names = [];
    public byte[] Data = [];
    public Tint Tint;
    public Box Bounds;
    public Vector2 Position;
    public Quaternion Turn;
    public int? MaybeCount;
    public bool? MaybeFlag;
    public Mood Mood;
    public string Text = "";
    public double Number;
    public bool Flag;
    public Func<Vector3>? MakePoint;
    public Func<Tint>? MakeTint;
    public Func<string, int>? Measure;
    public Action<Tint>? OnTint;
    /// <summary>
    /// Four arguments and a result here, and five arguments in Spread, are refused for script
    /// functions, while the four arguments of Take4 are accepted; the tests rely on that boundary.
    /// </summary>
    public Func<int, int, int, int, int>? Combine;
    public Action<int, int, int, int, int>? Spread;
    public Action<int, int, int, int>? Take4;
    public Dictionary<string, int> Counts = new();
    public LuaTable? Table;
    public LuaFunction? Function;
    public object? Anything;
    public SceneThing? Thing;
    public DateTime When;

    public static int Made;

    public Holder() => Made++;

    public Vector3 CallPoint() => MakePoint?.Invoke() ?? default;
    public Tint CallTint() => MakeTint?.Invoke() ?? default;
    /// <summary>
    /// With no delegate the answer is -1, which tells that case apart from the 0 given when a
    /// script callback returns the wrong type.
    /// </summary>
    public int CallMeasure(string s) => Measure?.Invoke(s) ?? -1;
    public void SendTint(Tint t) => OnTint?.Invoke(t);
    public static int CountTints(params Tint[] tints) => tints.Length;
    public static int CountPoints(params Vector3[] points) => points.Length;
    public static Tint[] Palette(int n) => new Tint[Math.Clamp(n, 0, 16)];
    /// <summary>
    /// The limits are 1,048,576 repeats and 16,777,216 characters, and the cast to long keeps the
    /// product from overflowing. Eight characters repeated 1,048,576 times give 8,388,608 and pass.
    /// A negative count gives an empty string.
    /// </summary>
    public static string Repeat(string s, int n) =>
        n > 1 << 20 || (long)(s ?? "").Length * n > 1 << 24 ? throw new ArgumentException("too long") : string.Concat(Enumerable.Repeat(s ?? "", Math.Max(n, 0)));
    public static int Length(string s) => s?.Length ?? -1;
    public int? Half(int? x) => x / 2;
    public bool? Not(bool? b) => !b;
    public Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    public Dictionary<string, int> CountsOf(Dictionary<string, int> d) => d;
}

/// <summary>Results larger than Lua takes. Their memory is never touched, so they stay cheap; the fuzzing leaves them out.</summary>
[LuaExport("Test")]
public static class Limits
{
    /// <summary>
    /// 0x7fffff80 is 2,147,483,520, which is 127 below int.MaxValue: a valid .NET array length, but
    /// refused as a Lua string.
    /// </summary>
    public static byte[] OverLongBytes() => GC.AllocateUninitializedArray<byte>(0x7fffff80);
    public static bool[] OverLongFlags() => GC.AllocateUninitializedArray<bool>((1 << 27) + 1);
}
