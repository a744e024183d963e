/*
 * Turns box sources into the rectangles and links of a navigation mesh by sampling them on a grid
 * in x and z. `Build` runs the passes in a fixed order, each working on the cell arrays the
 * earlier ones filled: size the grid, rasterize the boxes, join neighbouring cells, erode by the
 * agent radius, merge cells into rectangles, link the rectangles. A cell is addressed as z * _w +
 * x and keeps one surface, the highest, so floors above each other do not both survive. The arrays
 * can be longer than the current grid and hold old values beyond it, so every pass stops at _w *
 * _h.
 */
using System.Numerics;

namespace Engine;

/// <summary>The grid work of <see cref="NavMeshBuilder"/>, with buffers kept between builds.</summary>
internal sealed class NavRasterizer
{
    /// <summary>
    /// Both markers lie above the area range 0 to 31, so `Walkable` rejects them with one
    /// comparison.
    /// </summary>
    private const byte NoSurface = 255;
    private const byte Blocked = 254;
    // A grid beyond this many cells is sampled coarser rather than run out of memory on a mistaken source.
    private const long MaxCells = 16L << 20;
    /// <summary>
    /// Largest height difference between a rectangle's first cell and its others.
    /// </summary>
    private const float FlatTolerance = 1e-3f;

    private float[] _top = [];
    private byte[] _area = [];
    /// <summary>
    /// Join bits as `Connect` leaves them; they are not updated when `Erode` blocks cells, so later
    /// passes also check `_area` or `_poly`.
    /// </summary>
    private byte[] _conn = [];
    private ushort[] _dist = [];
    private int[] _poly = [];
    private NavPoly[] _polys = new NavPoly[64];
    /// <summary>
    /// Four ints per polygon: first column, first row, last column, last row, all inclusive. It has
    /// to grow together with `_polys`.
    /// </summary>
    private int[] _rects = new int[256];
    private NavLink[] _links = new NavLink[256];
    private int _polyCount, _linkCount;
    private int _w, _h;
    private float _ox, _oz, _cs;

    public void Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds, NavMeshData data)
    {
        _polyCount = _linkCount = 0;
        if (!Prepare(settings, sources, bounds))
        {
            // With nothing to sample the mesh is emptied, so polygons of the previous build do not
            // linger.
            data.Replace(settings, default, default);
            return;
        }
        // The small allowance keeps a face exactly at the limit, or a level one with a limit of 0
        // degrees, from failing through rounding.
        float cosSlope = MathF.Cos(Math.Clamp(settings.agentSlope, 0f, 90f) * MathF.PI / 180f) - 1e-5f;
        for (int i = 0; i < sources.Count; i++) Rasterize(sources[i], bounds, cosSlope);
        Connect(MathF.Max(0, settings.agentClimb));
        Erode(MathF.Max(0, settings.agentRadius));
        MakeRectangles();
        MakeLinks();
        data.Replace(settings, _polys.AsSpan(0, _polyCount), _links.AsSpan(0, _linkCount));
    }

    /// <summary>
    /// Sizes and clears the grid over the sources' footprint cut to the bounds; false when that
    /// area is empty.
    /// </summary>
    private bool Prepare(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        float lo_x = float.MaxValue, lo_z = float.MaxValue, hi_x = float.MinValue, hi_z = float.MinValue;
        for (int i = 0; i < sources.Count; i++)
        {
            if (!Footprint(sources[i], out var min, out var max)) continue;
            lo_x = MathF.Min(lo_x, min.X); lo_z = MathF.Min(lo_z, min.Z);
            hi_x = MathF.Max(hi_x, max.X); hi_z = MathF.Max(hi_z, max.Z);
        }
        var bmin = bounds.min;
        var bmax = bounds.max;
        lo_x = MathF.Max(lo_x, bmin.X); lo_z = MathF.Max(lo_z, bmin.Z);
        hi_x = MathF.Min(hi_x, bmax.X); hi_z = MathF.Min(hi_z, bmax.Z);
        // Written as a negation so that NaN fails too; with no usable source the limits stay
        // inverted and also end here.
        if (!(hi_x > lo_x && hi_z > lo_z)) return false;
        _cs = settings.CellSize;
        if (!(_cs > 0) || !float.IsFinite(_cs)) _cs = 0.25f;
        // The grid keeps to multiples of the cell size, so a rebuild with more sources puts old cells where they were.
        while (true)
        {
            _ox = MathF.Floor(lo_x / _cs) * _cs;
            _oz = MathF.Floor(lo_z / _cs) * _cs;
            // With cells of 0.25 and an extent from 1.3 to 3.1, the origin is 1.25 and the width 8
            // cells.
            long w = (long)MathF.Ceiling((hi_x - _ox) / _cs), h = (long)MathF.Ceiling((hi_z - _oz) / _cs);
            if (w * h <= MaxCells)
            {
                _w = (int)Math.Max(1, w);
                _h = (int)Math.Max(1, h);
                break;
            }
            Log.Warning("NavMeshBuilder: {0} x {1} cells of {2} is too fine for the sources; sampling coarser", w, h, _cs);
            // Doubling the cell size quarters the count: 5000 x 5000 is over the limit, 2500 x
            // 2500 is not. The origin is then recomputed, as it must be a multiple of the new
            // size.
            _cs *= 2;
        }
        int n = _w * _h;
        if (_top.Length < n)
        {
            _top = new float[n];
            _area = new byte[n];
            _conn = new byte[n];
            _dist = new ushort[n];
            _poly = new int[n];
        }
        // Only these two need clearing; the passes that own the other arrays write each cell of
        // the grid before reading it. Negative infinity lets any finite surface win the first
        // comparison.
        Array.Fill(_top, float.NegativeInfinity, 0, n);
        Array.Fill(_area, NoSurface, 0, n);
        return true;
    }

    /// <summary>
    /// World-space extent of a box from its eight corners; the bits of i choose the sign per axis,
    /// so i = 5 is (0.5, -0.5, 0.5). False when x or z is not finite.
    /// </summary>
    private static bool Footprint(in NavMeshBuildSource s, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var full = Matrix4x4.CreateScale(s.size) * s.transform;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var w = Vector3.Transform(c, full);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return float.IsFinite(min.X) && float.IsFinite(max.X) && float.IsFinite(min.Z) && float.IsFinite(max.Z);
    }

    // Each cell centre's vertical line meets the box (a unit cube in the box's own space) between two heights; the
    // upper one is the surface, walkable when the face it leaves through is flat enough.
    private void Rasterize(in NavMeshBuildSource s, Bounds bounds, float cosSlope)
    {
        var full = Matrix4x4.CreateScale(s.size) * s.transform;
        // A box with a size of zero on some axis cannot be inverted and leaves no surface.
        if (!Matrix4x4.Invert(full, out var inv)) return;
        if (!Footprint(s, out var min, out var max)) return;
        float by0 = bounds.min.Y, by1 = bounds.max.Y;
        // The range is rounded outwards to cell centres, so it may include cells beside the box;
        // the line test below rejects them.
        int cx0 = Math.Max(0, (int)MathF.Floor((min.X - _ox) / _cs - 0.5f)), cx1 = Math.Min(_w - 1, (int)MathF.Ceiling((max.X - _ox) / _cs - 0.5f));
        int cz0 = Math.Max(0, (int)MathF.Floor((min.Z - _oz) / _cs - 0.5f)), cz1 = Math.Min(_h - 1, (int)MathF.Ceiling((max.Z - _oz) / _cs - 0.5f));
        // Rows of the inverse: r1 is how far the local point moves per unit of world height, so
        // the t values below are world heights.
        var r0 = new Vector3(inv.M11, inv.M12, inv.M13);
        var r1 = new Vector3(inv.M21, inv.M22, inv.M23);
        var r2 = new Vector3(inv.M31, inv.M32, inv.M33);
        var r3 = new Vector3(inv.M41, inv.M42, inv.M43);
        // The world normal of local face k is column k of the inverse.
        Span<float> faceCos = stackalloc float[3];
        // The y part of the normal over its length is the cosine of the face's slope; the absolute
        // value serves both faces of an axis.
        faceCos[0] = MathF.Abs(inv.M21) / new Vector3(inv.M11, inv.M21, inv.M31).Length();
        faceCos[1] = MathF.Abs(inv.M22) / new Vector3(inv.M12, inv.M22, inv.M32).Length();
        faceCos[2] = MathF.Abs(inv.M23) / new Vector3(inv.M13, inv.M23, inv.M33).Length();
        bool blocks = s.area == NavMesh.NotWalkable || s.area is < 0 or > 31;
        for (int cz = cz0; cz <= cz1; cz++)
        {
            float z = _oz + (cz + 0.5f) * _cs;
            for (int cx = cx0; cx <= cx1; cx++)
            {
                float x = _ox + (cx + 0.5f) * _cs;
                // Local position of the cell's vertical line at world height 0.
                var p = r0 * x + r2 * z + r3;
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                int exitAxis = -1;
                bool miss = false;
                for (int k = 0; k < 3; k++)
                {
                    float pk = p[k], dk = r1[k];
                    // The line runs parallel to this pair of faces: it is either outside them at
                    // every height or not limited by them.
                    if (MathF.Abs(dk) < 1e-12f)
                    {
                        if (pk < -0.5f || pk > 0.5f) { miss = true; break; }
                        continue;
                    }
                    // Heights at which the line crosses the two faces. For an upright box 2 high
                    // standing on height 0, pk is -0.5 and dk 0.5, which gives 0 and 2.
                    float t1 = (-0.5f - pk) / dk, t2 = (0.5f - pk) / dk;
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    if (t1 > tmin) tmin = t1;
                    // The lowest of the upper crossings is where the line leaves the box, and its
                    // axis decides whose slope counts.
                    if (t2 < tmax) { tmax = t2; exitAxis = k; }
                }
                if (miss || tmin > tmax) continue;
                float top = tmax;
                bool clipped = false;
                // A box reaching above the bounds is cut at their top, and the cut counts as level
                // whatever the face's slope.
                if (top > by1) { top = by1; clipped = true; }
                if (top < by0 || tmin > by1) continue;
                int c = cz * _w + cx;
                // The highest surface wins, and on equal heights the earlier source keeps the
                // cell.
                if (top <= _top[c]) continue;
                _top[c] = top;
                bool flat = clipped || exitAxis < 0 || faceCos[exitAxis] >= cosSlope;
                // A blocked surface still takes the cell, so it hides walkable ground beneath it.
                _area[c] = blocks || !flat ? Blocked : (byte)s.area;
            }
        }
    }

    private static bool Walkable(byte area) => area < 32;

    // Bits 0..3: joined to the neighbour at +x, +z, -x, -z.
    private void Connect(float climb)
    {
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                int c = z * _w + x;
                byte bits = 0;
                if (Walkable(_area[c]))
                {
                    float t = _top[c];
                    // The border checks also keep the index from running into the neighbouring
                    // row. The join test is symmetric, so a bit here has its opposite in the
                    // neighbour.
                    if (x + 1 < _w && Joins(c + 1, t, climb)) bits |= 1;
                    if (z + 1 < _h && Joins(c + _w, t, climb)) bits |= 2;
                    if (x > 0 && Joins(c - 1, t, climb)) bits |= 4;
                    if (z > 0 && Joins(c - _w, t, climb)) bits |= 8;
                }
                _conn[c] = bits;
            }
    }

    private bool Joins(int n, float top, float climb) => Walkable(_area[n]) && MathF.Abs(_top[n] - top) <= climb;

    // A chamfer distance from the edges (2 per straight step, 3 per diagonal), then every cell nearer than the radius goes.
    private void Erode(float radius)
    {
        // Radius in whole cells, rounded up: 0.6 with cells of 0.25 gives 3. The allowance stops
        // an exact 0.5 from becoming 3 instead of 2.
        int cells = (int)MathF.Ceiling(radius / _cs - 1e-4f);
        if (cells <= 0) return;
        // Two per cell, as in the chamfer steps. For 2 cells the threshold is 4, so the cells at
        // distance 0 and 2 go and the third stays.
        int threshold = Math.Min(cells * 2, ushort.MaxValue - 1);
        int n = _w * _h;
        // A cell missing any of its four joins is an edge and starts at 0, be it at a wall, a drop
        // or the grid's border.
        for (int c = 0; c < n; c++) _dist[c] = _conn[c] == 15 ? ushort.MaxValue : (ushort)0;
        // First pass, in row order: takes distances from the -x and -z neighbours and the two
        // diagonals behind them, which this pass has already settled. Diagonals are reached only
        // through joined cells.
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                int c = z * _w + x;
                if (!Walkable(_area[c])) continue;
                int d = _dist[c];
                if ((_conn[c] & 4) != 0)
                {
                    int a = c - 1;
                    d = Math.Min(d, _dist[a] + 2);
                    if ((_conn[a] & 8) != 0) d = Math.Min(d, _dist[a - _w] + 3);
                }
                if ((_conn[c] & 8) != 0)
                {
                    int b = c - _w;
                    d = Math.Min(d, _dist[b] + 2);
                    if ((_conn[b] & 1) != 0) d = Math.Min(d, _dist[b + 1] + 3);
                }
                _dist[c] = (ushort)d;
            }
        // Second pass, in reverse order, for the +x and +z neighbours; the distance is complete
        // only after both.
        for (int z = _h - 1; z >= 0; z--)
            for (int x = _w - 1; x >= 0; x--)
            {
                int c = z * _w + x;
                if (!Walkable(_area[c])) continue;
                int d = _dist[c];
                if ((_conn[c] & 1) != 0)
                {
                    int a = c + 1;
                    d = Math.Min(d, _dist[a] + 2);
                    if ((_conn[a] & 2) != 0) d = Math.Min(d, _dist[a + _w] + 3);
                }
                if ((_conn[c] & 2) != 0)
                {
                    int b = c + _w;
                    d = Math.Min(d, _dist[b] + 2);
                    if ((_conn[b] & 4) != 0) d = Math.Min(d, _dist[b - 1] + 3);
                }
                _dist[c] = (ushort)d;
            }
        for (int c = 0; c < n; c++)
            if (Walkable(_area[c]) && _dist[c] < threshold) _area[c] = Blocked;
    }

    /// <summary>
    /// The height is compared with the rectangle's first cell, not the previous one, so a gentle
    /// slope cannot creep into one flat polygon.
    /// </summary>
    private bool Free(int c, float top, byte area) =>
        _poly[c] < 0 && _area[c] == area && MathF.Abs(_top[c] - top) <= FlatTolerance;

    // Greedy: from each free cell in row order, as wide as the row allows, then as many rows as keep that width.
    private void MakeRectangles()
    {
        int n = _w * _h;
        Array.Fill(_poly, -1, 0, n);
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                int c = z * _w + x;
                if (_poly[c] >= 0 || !Walkable(_area[c])) continue;
                float top = _top[c];
                byte area = _area[c];
                int x1 = x;
                while (x1 + 1 < _w && (_conn[z * _w + x1] & 1) != 0 && Free(z * _w + x1 + 1, top, area)) x1++;
                int z1 = z;
                while (z1 + 1 < _h)
                {
                    // A row is taken whole or not at all, since one unfit cell would break the
                    // rectangle.
                    bool ok = true;
                    for (int xi = x; xi <= x1 && ok; xi++)
                        ok = (_conn[z1 * _w + xi] & 2) != 0 && Free((z1 + 1) * _w + xi, top, area);
                    if (!ok) break;
                    z1++;
                }
                int id = _polyCount;
                for (int zi = z; zi <= z1; zi++)
                    for (int xi = x; xi <= x1; xi++) _poly[zi * _w + xi] = id;
                if (_polyCount == _polys.Length)
                {
                    Array.Resize(ref _polys, _polys.Length * 2);
                    Array.Resize(ref _rects, _rects.Length * 2);
                }
                // The last column and row are inclusive, hence the + 1: columns 2 to 5 with cells
                // of 0.25 and origin 0 span 0.5 to 1.5. `MakeLinks` fills in the link fields.
                _polys[_polyCount] = new NavPoly
                {
                    X0 = _ox + x * _cs,
                    Z0 = _oz + z * _cs,
                    X1 = _ox + (x1 + 1) * _cs,
                    Z1 = _oz + (z1 + 1) * _cs,
                    Y = top,
                    Area = area,
                };
                _rects[id * 4] = x; _rects[id * 4 + 1] = z; _rects[id * 4 + 2] = x1; _rects[id * 4 + 3] = z1;
                _polyCount++;
            }
    }

    private void MakeLinks()
    {
        // Needs all rectangles in place, since it looks up the owner of cells across each edge.
        // Links of one polygon are added back to back, so a start and a count describe them.
        for (int p = 0; p < _polyCount; p++)
        {
            int x0 = _rects[p * 4], z0 = _rects[p * 4 + 1], x1 = _rects[p * 4 + 2], z1 = _rects[p * 4 + 3];
            _polys[p].FirstLink = _linkCount;
            EdgeRuns(p, NavSide.PlusX, x1, z0, z1);
            EdgeRuns(p, NavSide.PlusZ, z1, x0, x1);
            EdgeRuns(p, NavSide.MinusX, x0, z0, z1);
            EdgeRuns(p, NavSide.MinusZ, z0, x0, x1);
            _polys[p].LinkCount = _linkCount - _polys[p].FirstLink;
        }
    }

    // Walks the edge cells of one side (at column or row <paramref name="edge"/>, from..to along it) and makes one
    // link per run of cells whose joined neighbours across belong to the same polygon.
    private void EdgeRuns(int p, NavSide side, int edge, int from, int to)
    {
        bool xSide = side is NavSide.PlusX or NavSide.MinusX;
        // The bits match those set in `Connect`, and `step` is the index offset to the cell across
        // the edge.
        int bit = side switch { NavSide.PlusX => 1, NavSide.PlusZ => 2, NavSide.MinusX => 4, _ => 8 };
        int step = side switch { NavSide.PlusX => 1, NavSide.PlusZ => _w, NavSide.MinusX => -1, _ => -_w };
        int runTo = -1, runStart = from;
        // Goes one past the end, where q is -1, to close the last run. Neighbours 7, 7, -1, 9, 9,
        // 9 give a link to 7 over cells 0 to 1 and one to 9 over cells 3 to 5.
        for (int a = from; a <= to + 1; a++)
        {
            int q = -1;
            if (a <= to)
            {
                int c = xSide ? a * _w + edge : edge * _w + a;
                // A joined neighbour that erosion blocked has no polygon, so its -1 ends the run.
                if ((_conn[c] & bit) != 0) q = _poly[c + step];
                if (q == p) q = -1;
            }
            if (q == runTo) continue;
            if (runTo >= 0) AddLink(runTo, side, runStart, a - 1, xSide);
            runTo = q;
            runStart = a;
        }
    }

    private void AddLink(int to, NavSide side, int c0, int c1, bool xSide)
    {
        if (_linkCount == _links.Length) Array.Resize(ref _links, _links.Length * 2);
        // An x side runs along z and is measured from the z origin, a z side the other way round.
        float origin = xSide ? _oz : _ox;
        _links[_linkCount++] = new NavLink { To = to, Side = side, A0 = origin + c0 * _cs, A1 = origin + (c1 + 1) * _cs };
    }
}
