/*
 * Sorts polygon numbers into grid buckets by each polygon's bounding box, for lookups by point or
 * radius. Build must run first: it sets the grid's origin, bucket size and dimensions, then packs
 * all buckets into one array, with a second array marking where each begins. At returns one bucket
 * as a slice of that array, while Around walks a rectangle of buckets through the struct
 * enumerator. Results are only candidates by box, so a caller still has to test the actual
 * polygons.
 */
namespace Engine;

/// <summary>Buckets of a square grid over a mesh's polygons, so point queries look at a few polygons instead of all.</summary>
internal sealed class NavSpatialIndex
{
    private float _x0, _z0, _size = 1;
    private int _w, _h;
    /// <summary>
    /// Bucket b owns _items from _start[b] up to, not including, _start[b + 1], so there is one
    /// more entry than buckets.
    /// </summary>
    private int[] _start = [0];
    private int[] _items = [];

    public void Build(NavMeshData data)
    {
        int n = data.PolyCount;
        // Zero dimensions mark an empty grid; At and Around test _w before touching the arrays.
        _w = _h = 0;
        if (n == 0)
        {
            _start = [0];
            return;
        }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue, area = 0;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref data.Polys[i];
            x0 = MathF.Min(x0, p.X0); z0 = MathF.Min(z0, p.Z0);
            x1 = MathF.Max(x1, p.X1); z1 = MathF.Max(z1, p.Z1);
            // Sums box areas, so the bucket side follows the average box: an average of 4 square
            // units gives 2 * 2 = 4 units.
            area += (p.X1 - p.X0) * (p.Z1 - p.Z0);
        }
        // About two polygons across a bucket keeps each bucket's list short without many empty buckets.
        _size = Math.Clamp(MathF.Sqrt(area / n) * 2f, 0.5f, 32f);
        _x0 = x0;
        _z0 = z0;
        // The extra bucket takes in the far edge: a width of 8 with size 4 puts x1 at cell 2,
        // which needs three buckets.
        _w = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / _size) + 1);
        _h = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / _size) + 1);
        // Doubles the size until at most 1,048,576 buckets remain; the long product avoids int
        // overflow.
        while ((long)_w * _h > 1 << 20)
        {
            _size *= 2;
            _w = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / _size) + 1);
            _h = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / _size) + 1);
        }
        var counts = new int[_w * _h + 1];
        // Counts go one slot late so the running sum turns them into starts: bucket counts 2, 0, 3
        // become 0, 2, 2, 5.
        for (int i = 0; i < n; i++)
            ForCells(data.Polys[i], (b, _) => counts[b + 1]++, 0);
        for (int b = 0; b < _w * _h; b++) counts[b + 1] += counts[b];
        _start = counts;
        _items = new int[counts[_w * _h]];
        var fill = new int[_w * _h];
        for (int i = 0; i < n; i++)
            ForCells(data.Polys[i], (b, poly) => _items[_start[b] + fill[b]++] = poly, i);
    }

    /// <summary>
    /// Visits every bucket the box touches, so a polygon spanning several is listed in each. Needs
    /// the origin, size and dimensions already set.
    /// </summary>
    private void ForCells(in NavPoly p, Action<int, int> add, int poly)
    {
        int bx0 = CellX(p.X0), bx1 = CellX(p.X1), bz0 = CellZ(p.Z0), bz1 = CellZ(p.Z1);
        for (int bz = bz0; bz <= bz1; bz++)
            for (int bx = bx0; bx <= bx1; bx++)
                add(bz * _w + bx, poly);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / _size), 0, _w - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / _size), 0, _h - 1);

    /// <summary>The polygons whose bucket holds (x, z); empty outside the grid.</summary>
    public ReadOnlySpan<int> At(float x, float z)
    {
        if (_w == 0 || !float.IsFinite(x) || !float.IsFinite(z)) return default;
        float fx = (x - _x0) / _size, fz = (z - _z0) / _size;
        // Tested before the cast, which would truncate -0.5 to bucket 0.
        if (fx < 0 || fz < 0 || fx >= _w || fz >= _h) return default;
        int b = (int)fz * _w + (int)fx;
        return _items.AsSpan(_start[b], _start[b + 1] - _start[b]);
    }

    /// <summary>Polygons of the buckets within <paramref name="radius"/> of (x, z); may repeat one. All polygons when that is cheaper.</summary>
    public Enumerator Around(float x, float z, float radius, int polyCount)
    {
        if (_w == 0 || !float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(radius)) return new Enumerator(this, 0, -1, 0, -1, polyCount, all: _w != 0);
        int bx0 = CellX(x - radius), bx1 = CellX(x + radius), bz0 = CellZ(z - radius), bz1 = CellZ(z + radius);
        // A point far outside the grid clamps to its edge buckets, which still hold the nearest polygons.
        long buckets = (long)(bx1 - bx0 + 1) * (bz1 - bz0 + 1);
        // With 3 by 3 buckets, 17 polygons are scanned whole, but 18 go through the grid.
        bool all = buckets * 2 > polyCount;
        return new Enumerator(this, bx0, bx1, bz0, bz1, polyCount, all);
    }

    public struct Enumerator
    {
        private readonly NavSpatialIndex _index;
        private readonly int _bx0, _bx1, _bz1, _polyCount;
        private readonly bool _all;
        /// <summary>
        /// _at is a polygon number when _all is set, otherwise a position in _items.
        /// </summary>
        private int _bx, _bz, _at, _end;

        internal Enumerator(NavSpatialIndex index, int bx0, int bx1, int bz0, int bz1, int polyCount, bool all)
        {
            _index = index;
            _bx0 = bx0; _bx1 = bx1; _bz1 = bz1;
            _polyCount = polyCount;
            _all = all;
            // One before the first column, because MoveNext advances before reading.
            _bx = bx0 - 1;
            _bz = bz0;
            _at = -1;
            _end = 0;
            Current = -1;
        }

        public int Current { get; private set; }

        public readonly Enumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_all)
            {
                if (++_at >= _polyCount) return false;
                Current = _at;
                return true;
            }
            while (true)
            {
                if (_at >= 0 && _at < _end)
                {
                    Current = _index._items[_at++];
                    return true;
                }
                if (++_bx > _bx1)
                {
                    _bx = _bx0;
                    if (++_bz > _bz1) return false;
                }
                if (_bz > _bz1 || _bx1 < _bx0) return false;
                int b = _bz * _index._w + _bx;
                // An empty bucket gives _at equal to _end, so the loop moves on to the next.
                _at = _index._start[b];
                _end = _index._start[b + 1];
            }
        }
    }
}
