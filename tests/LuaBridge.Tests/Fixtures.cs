/*
 * Supplies the types that the bridge's tests export to Lua, chosen to cover different kinds of
 * binding: overloads, ref and out parameters, arrays, callbacks, nullable values, enums, structs
 * and inheritance. Types are exported either by an attribute on themselves or by the assembly
 * attributes below. Most methods return a value that is easy to predict, so a test can tell which
 * member ran and what reached it. The static fields are shared by the whole process, so tests that
 * touch them must reset them and must not run side by side.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using LuaBridge;
using LuaBridge.Tests;

[assembly: LuaExportType(typeof(SceneThing), "Engine")]
[assembly: LuaValueType(typeof(Tint), "Tint", "r", "g", "b", "a")]
[assembly: LuaValueType(typeof(Box), "Box", "center", "size")]

namespace LuaBridge.Tests;

/// <summary>Stands for an engine type the bridge cannot see: exported from here by an assembly attribute.</summary>
public class SceneThing(string name)
{
    /// <summary>
    /// Settable, although it starts from the constructor argument.
    /// </summary>
    public string Name { get; set; } = name;
    /// <summary>
    /// Read by the liveness hook in LifetimeHookTests; setting it does not change how the object
    /// itself behaves.
    /// </summary>
    public bool Destroyed { get; set; }
    public int Poke() => 1;
    public SceneThing? Child { get; set; }
}

/// <summary>A colour-like struct declared for table marshalling.</summary>
public struct Tint
{
    public float r, g, b, a;
}

/// <summary>A bounds-like read-only struct with nested vectors, built through its constructor.</summary>
public readonly struct Box(Vector3 center, Vector3 size)
{
    public Vector3 center { get; } = center;
    public Vector3 size { get; } = size;
}

/// <summary>
/// The values have a gap, so an enum passed by position instead of by number would show: Angry is
/// 5, not 1.
/// </summary>
[LuaExport("Test")]
public enum Mood
{
    Calm = 0,
    Angry = 5,
}

[LuaExport(Global = true)]
public static class UIAddBlock
{
    /// <summary>
    /// Process-wide running total; Add raises it and returns the new total, so tests set it back to
    /// 0.
    /// </summary>
    public static int Blocks;
    public static int Add(int n) => Blocks += n;
}

[LuaExport("Test")]
public static class Calc
{
    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// The Describe overloads differ in argument type and count, and their results differ in
    /// wording, so the text shows which was chosen: Describe(2, 3) gives "two 5".
    /// </summary>
    public static string Describe(int x) => "int " + x;
    public static string Describe(string s) => "string " + s;
    public static string Describe(bool b) => "bool " + b;
    public static string Describe(Animal a) => "animal " + a.Name;
    public static string Describe(int a, int b) => "two " + (a + b);
    public static string Describe(object o) => "object";
    /// <summary>
    /// Two results come back: the success flag and the parsed number, which is 0 when parsing
    /// fails.
    /// </summary>
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public static int Sum(params int[] xs) => xs.Sum();
    public static byte[] Echo(byte[] data) => data;
    public static int Length(byte[] data) => data.Length;
    /// <summary>
    /// A negative count throws OverflowException from the array allocation, and 0 gives an empty
    /// array.
    /// </summary>
    public static byte[] Zeros(int n) => new byte[n];
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static Vector3 Scale(Vector3 v, float s) => v * s;
    /// <summary>
    /// Takes degrees and converts them to the radians the quaternion needs: 180 becomes pi.
    /// </summary>
    public static Quaternion Turn(float yawDegrees) => Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, 0, 0);
    /// <summary>
    /// Counts from 1, so Range(3) is 1, 2, 3; a negative count throws.
    /// </summary>
    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();
    public static List<string> Names() => ["a", "b"];
    public static int SumList(List<int> xs) => xs.Sum();
    /// <summary>
    /// Repeats without a separator, so times = 2 gives "hi worldhi world". The clamp turns a
    /// negative count into an empty string and keeps huge counts at 16 copies.
    /// </summary>
    public static string Greet(string name = "world", int times = 1) => string.Concat(Enumerable.Repeat("hi " + name, Math.Clamp(times, 0, 16)));
    public static Tint Brighter(Tint c) => new() { r = c.r * 2, g = c.g * 2, b = c.b * 2, a = c.a };
    public static Box Grow(Box b) => new(b.center, b.size * 2);
    /// <summary>
    /// The added 1 proves the callback's result came back to C#: a doubling function gives 41.
    /// </summary>
    public static int CallBack(Func<int, int> f) => f(20) + 1;
    public static void Later(Action<string> a) => a("called");
    public static Mood Flip(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    /// <summary>
    /// An empty name is the way to get a null object back.
    /// </summary>
    public static SceneThing? Thing(string name) => name.Length == 0 ? null : new SceneThing(name);
    public static string ThingName(SceneThing t) => t.Name;
    public static int? Maybe(int? x) => x;
    public static bool IsDog(Animal a, bool flag) => flag && a is Dog;
    public static Dictionary<string, int> Doubled(IReadOnlyDictionary<string, int> counts) => counts.ToDictionary(kv => kv.Key, kv => kv.Value * 2);
    /// <summary>
    /// NaN is a valid key in a .NET dictionary but not in a Lua table, so this result cannot be
    /// carried over key by key.
    /// </summary>
    public static Dictionary<double, string> NumberKeys() => new() { [double.NaN] = "nan", [1] = "one" };
    public static JsonObject Tagged(JsonObject o)
    {
        // Changes the object it was given and returns that same object, replacing an existing
        // "tagged" entry.
        o["tagged"] = true;
        return o;
    }
    // At most a few items, so that the fuzzer's huge counts stay small.
    public static void Fill(List<string> into, int n)
    {
        // Works on the caller's list: the old items go first, so n = 2 leaves exactly item1 and
        // item2, and n of 0 or less leaves it empty.
        into.Clear();
        for (var i = 1; i <= Math.Min(n, 8); i++) into.Add("item" + i);
    }
    /// <summary>
    /// Reverses in place and returns nothing, so the effect is visible only through the array
    /// passed in.
    /// </summary>
    public static void Reverse(int[] xs) => Array.Reverse(xs);
}

/// <summary>Lets a script reach back into the test's own code in the middle of a call.</summary>
[LuaExport("Test")]
public static class Outside
{
    /// <summary>
    /// Static, so a hook left set would leak into later tests; the test classes that use it clear
    /// it in Dispose. Run does nothing while it is null.
    /// </summary>
    public static Action? Hook;
    public static void Run() => Hook?.Invoke();
}

[LuaExport("Test")]
public class Animal
{
    public Animal(string name) => Name = name;
    public Animal() : this("nobody") { }

    public static int Created;
    public string Name { get; set; }
    public int Legs = 4;
    /// <summary>
    /// Write-only from outside because the getter is private; Knows is the way to check what was
    /// stored.
    /// </summary>
    public string Secret { private get; set; } = "";
    public bool Knows(string s) => s == Secret;
    public virtual string Speak() => "...";
    public double Add(double a, double b) => a + b;
    /// <summary>
    /// Raises the Legs field and returns the new count: a fresh animal with Grow(2) gives 6.
    /// </summary>
    public int Grow(int n) => Legs += n;

    /// <summary>
    /// Keeps this public method out of the bindings; a test checks that the catalog does not list
    /// it.
    /// </summary>
    [LuaHide]
    public void Hidden() { }
}

[LuaExport("Test")]
public class Dog : Animal
{
    public Dog(string name) : base(name) { }
    /// <summary>
    /// Overrides Speak, so a call made through an Animal binding on a Dog still has to answer
    /// "woof".
    /// </summary>
    public override string Speak() => "woof";
    public string Fetch() => Name + " fetches";
}
