/*
 * Compares the vector and quaternion functions available to scripts with known results or with
 * System.Numerics. V3 evaluates a Lua expression and reads its x, y and z back, and Near compares
 * the vector within a small tolerance. Scalar expressions go through the fixture's Eval instead.
 * No modules or bindings are opened here, so the math tables must be present in a new interpreter.
 */
using System.Numerics;

namespace LuaBridge.Tests;

public sealed class MathLibraryTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Vector3 V3(string expr)
    {
        // The local evaluates the expression once before its three fields are read.
        var r = _f.Lua.DoStringResults("local v = " + expr + " return v.x, v.y, v.z");
        // Results are boxed doubles, and a boxed double must be unboxed as double before it can be
        // narrowed to float.
        return new Vector3((float)(double)r[0]!, (float)(double)r[1]!, (float)(double)r[2]!);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Distance allows for float rounding in the components, which exact equality would reject.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData("Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1)", 2, 3, 4)]
    [InlineData("Vector3.New(1, 2, 3) - Vector3.New(1, 1, 1)", 0, 1, 2)]
    [InlineData("Vector3.New(1, 2, 3) * 2", 2, 4, 6)]
    [InlineData("2 * Vector3.New(1, 2, 3)", 2, 4, 6)]
    [InlineData("-Vector3.New(1, 2, 3)", -1, -2, -3)]
    [InlineData("Vector3.Cross(Vector3.New(1, 0, 0), Vector3.New(0, 1, 0))", 0, 0, 1)]
    [InlineData("Vector3.New(3, 0, 4):Normalize()", 0.6f, 0, 0.8f)]
    [InlineData("Vector3.Lerp(Vector3.New(0, 0, 0), Vector3.New(10, 20, 30), 0.5)", 5, 10, 15)]
    [InlineData("Vector3.up()", 0, 1, 0)]
    public void Vector3_arithmetic(string expr, float x, float y, float z)
    {
        Near(new Vector3(x, y, z), V3(expr));
    }

    [Theory]
    [InlineData("Vector3.Dot(Vector3.New(1, 2, 3), Vector3.New(4, 5, 6))", 32)]
    [InlineData("Vector3.New(3, 4, 0):Magnitude()", 5)]
    [InlineData("Vector3.Distance(Vector3.New(1, 1, 1), Vector3.New(1, 1, 3))", 2)]
    [InlineData("Vector2.New(3, 4):Magnitude()", 5)]
    [InlineData("Vector4.Dot(Vector4.New(1, 1, 1, 1), Vector4.New(1, 2, 3, 4))", 10)]
    public void Scalar_results(string expr, double expected)
    {
        Assert.Equal(expected, (double)_f.Eval(expr)!, 6);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(0, 90, 0)]
    [InlineData(-20, 170, 5)]
    public void Quaternion_euler_and_rotation_agree_with_system_numerics(float x, float y, float z)
    {
        var rad = MathF.PI / 180;
        // CreateFromYawPitchRoll takes the angles in the order y, x, z and in radians, while Euler
        // on the Lua side takes x, y, z in degrees.
        var q = Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
        var v = new Vector3(1, 2, 3);
        Near(Vector3.Transform(v, q), V3($"Quaternion.Euler({x}, {y}, {z}) * Vector3.New(1, 2, 3)"));
        var q2 = Quaternion.CreateFromYawPitchRoll(10 * rad, 0, 0);
        // In the product the right-hand rotation acts first: v turns 10 degrees about y, then by
        // q. Swapping the operands on one side would make the two results differ.
        Near(Vector3.Transform(v, q * q2), V3($"(Quaternion.Euler({x}, {y}, {z}) * Quaternion.Euler(0, 10, 0)) * Vector3.New(1, 2, 3)"));
    }

    [Fact]
    public void Quaternion_inverse_undoes_a_rotation()
    {
        // V3 needs a single expression, so the statements are wrapped in a function that is called
        // at once.
        Near(new Vector3(1, 2, 3), V3("(function() local q = Quaternion.Euler(10, 20, 30) return Quaternion.Inverse(q) * (q * Vector3.New(1, 2, 3)) end)()"));
    }
}
