/*
 * Fills a table with seeded random values, which Sample blends smoothly between whole coordinates
 * and Fractal sums at rising frequency.
 */
namespace ContentArt;

/// <summary>Smooth value noise with octaves, repeatable for a seed.</summary>
public sealed class Noise
{
    private readonly float[] _grid;
    private const int Size = 256;

    public Noise(int seed)
    {
        var rng = new Random(seed);
        _grid = new float[Size * Size];
        for (int i = 0; i < _grid.Length; i++) _grid[i] = (float)rng.NextDouble();
    }

    /// <summary>
    /// Masking wraps both coordinates, negative ones too (-1 reads 255), and works only while Size
    /// is a power of two.
    /// </summary>
    private float At(int x, int y) => _grid[(y & (Size - 1)) * Size + (x & (Size - 1))];

    public float Sample(float x, float y)
    {
        // Floor keeps the fractions in 0..1 below zero as well: -0.25 gives cell -1 and fraction
        // 0.75.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = At(ix, iy), b = At(ix + 1, iy), c = At(ix, iy + 1), d = At(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of octaves, in 0..1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(x, y) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f;
            amp *= 0.5f;
        }
        // Three octaves divide by 0.5 + 0.25 + 0.125 = 0.875; octaves must be at least 1.
        return sum / norm;
    }
}
