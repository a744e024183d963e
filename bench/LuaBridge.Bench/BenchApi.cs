/*
 * Holds the methods and the property that both Lua bridges call, each with next to no work of its
 * own.
 */
namespace LuaBridge.Bench;

/// <summary>The calls both bridges make in the benchmark.</summary>
[LuaExport("Bench")]
public sealed class BenchApi
{
    private static readonly byte[] Payload = [1, 0, 2, 0, 3, 0, 4, 0, 5, 0, 6, 0, 7, 0, 8, 0];

    public double Value { get; set; } = 3;

    public static double Add(double a, double b) => a + b;

    public double Mul(double a, double b) => a * b;

    public static int Len(string s) => s.Length;

    /// <summary>
    /// Hands out one shared array, so the method itself allocates nothing.
    /// </summary>
    public static byte[] Bytes() => Payload;

    public static bool Same(BenchApi a, bool flag) => flag && a.Value > 0;
}
