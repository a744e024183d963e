/*
 * Finds shortest path lengths on a square grid, as the yardstick for the navigation mesh's own
 * queries. The constructor samples the mesh once into _walkable; Path then runs A* over it, with
 * Open adding or improving cells and Pop taking the one with the lowest f. Up and Down keep the
 * binary heap in order and record each cell's slot in _heapIndex. The buffers are shared by all
 * queries on an instance, so queries must not overlap.
 */
using System.Numerics;
using Engine;

namespace WorldBench;

/// <summary>
/// The alternative: a plain A* over square cells as wide as the agent's radius, eight neighbours, octile distance,
/// a binary heap; a cell is walkable when its centre lies on the navigation mesh's walkable area. Buffers are kept
/// between queries, as ours are, so both sides measure the search and not the allocator.
/// </summary>
internal sealed class GridAStar
{
    private readonly bool[] _walkable;
    private readonly int _w, _h;
    private readonly float _x0, _z0, _cell;
    private readonly float[] _g;
    private readonly int[] _parent, _stamp, _heapIndex, _heap;
    private readonly float[] _f;
    private int _heapCount, _search;

    public GridAStar(NavMeshData mesh, float cell)
    {
        var b = mesh.SourceBounds;
        _cell = cell;
        _x0 = b.min.X;
        _z0 = b.min.Z;
        // The extra column keeps a point on the far edge inside the grid: a size of 10 with cells
        // of 0.5 gives 21 columns, and the edge falls in column 20.
        _w = (int)MathF.Ceiling(b.size.X / cell) + 1;
        _h = (int)MathF.Ceiling(b.size.Z / cell) + 1;
        int n = _w * _h;
        _walkable = new bool[n];
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _heapIndex = new int[n];
        _heap = new int[n];
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                var c = Centre(x, z);
                // The mesh argument supplies only the bounds; the sampling asks NavMesh itself, so
                // the mesh must already be added there. The hit must keep the centre's X and Z,
                // which rejects centres whose nearest walkable point lies off to the side.
                _walkable[z * _w + x] = NavMesh.SamplePosition(new Vector3(c.X, b.center.Y, c.Y), out var hit, 0.01f + b.size.Y, NavMesh.AllAreas)
                    && MathF.Abs(hit.position.X - c.X) < 1e-4f && MathF.Abs(hit.position.Z - c.Y) < 1e-4f;
            }
    }

    public int WalkableCells => _walkable.Count(w => w);

    private Vector2 Centre(int x, int z) => new(_x0 + (x + 0.5f) * _cell, _z0 + (z + 0.5f) * _cell);

    private int CellOf(Vector3 p)
    {
        int x = Math.Clamp((int)((p.X - _x0) / _cell), 0, _w - 1), z = Math.Clamp((int)((p.Z - _z0) / _cell), 0, _h - 1);
        return z * _w + x;
    }

    /// <summary>The path's length from cell to cell, or -1 when there is none.</summary>
    public float Path(Vector3 from, Vector3 to)
    {
        int start = CellOf(from), goal = CellOf(to);
        if (!_walkable[start] || !_walkable[goal]) return -1;
        // A new stamp makes every entry of earlier searches stale without clearing the arrays. It
        // starts at 1, so the zeros of a fresh _stamp never match.
        int stamp = ++_search;
        _heapCount = 0;
        Open(start, stamp, 0, Heuristic(start, goal), -1);
        while (_heapCount > 0)
        {
            int c = Pop();
            // The test waits until the goal is popped, because a shorter way to it may still turn
            // up while it sits in the heap.
            if (c == goal) return _g[c];
            int cx = c % _w, cz = c / _w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    // The cast turns -1 into 4294967295, so one comparison rejects both ends of
                    // the range.
                    if ((uint)nx >= _w || (uint)nz >= _h) continue;
                    int n = nz * _w + nx;
                    if (!_walkable[n]) continue;
                    // No cutting corners past a blocked cell.
                    if (dx != 0 && dz != 0 && (!_walkable[cz * _w + nx] || !_walkable[nz * _w + cx])) continue;
                    float g = _g[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) * _cell;
                    if (_stamp[n] == stamp && g >= _g[n]) continue;
                    Open(n, stamp, g, g + Heuristic(n, goal), c);
                }
        }
        return -1;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % _w - b % _w), dz = Math.Abs(a / _w - b / _w);
        // Octile distance: for 3 columns and 1 row it is 3 + 0.414 = 3.414 cells, one diagonal
        // step and two straight ones.
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * _cell;
    }

    private void Open(int c, int stamp, float g, float f, int parent)
    {
        bool seen = _stamp[c] == stamp;
        _stamp[c] = stamp;
        _g[c] = g;
        _f[c] = f;
        _parent[c] = parent;
        // Without the seen test, a slot number left by an earlier search could be taken for a live
        // one. A cell already in the heap only moves up, since its f has just dropped; any other
        // is appended, so no cell is in the heap twice and one slot per cell is enough.
        if (seen && _heapIndex[c] >= 0)
        {
            Up(_heapIndex[c]);
            return;
        }
        _heap[_heapCount] = c;
        _heapIndex[c] = _heapCount;
        Up(_heapCount++);
    }

    private int Pop()
    {
        int top = _heap[0];
        // -1 marks the cell as out of the heap.
        _heapIndex[top] = -1;
        if (--_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int item = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_f[_heap[p]] <= _f[item]) break;
            _heap[i] = _heap[p];
            _heapIndex[_heap[i]] = i;
            i = p;
        }
        _heap[i] = item;
        _heapIndex[item] = i;
    }

    private void Down(int i)
    {
        int item = _heap[i];
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= _heapCount) break;
            // The smaller child must move up, or it would end below a larger sibling.
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            if (_f[_heap[c]] >= _f[item]) break;
            _heap[i] = _heap[c];
            _heapIndex[_heap[i]] = i;
            i = c;
        }
        _heap[i] = item;
        _heapIndex[item] = i;
    }
}
