/*
 * Runs an A* search over the links of one mesh and keeps the resulting polygon corridor in this
 * object. `StringPull` then reads that corridor, so it has to follow `Search` on the same
 * instance, with the same mesh contents and no other search in between. Costs, parents, entry
 * points and heap positions live in the mesh's own Search arrays, where a slot counts only if it
 * carries the stamp of the running query. `MoveAlongSurface` is independent: it takes its own
 * stamp, floods outward from one polygon through a small queue and leaves the corridor alone.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Searches over one mesh's polygons: A* from portal midpoint to portal midpoint, the funnel pass that turns the
/// polygon corridor into corners, and moves along the surface. Buffers are kept between queries, so steady use
/// allocates nothing.
/// </summary>
internal sealed class NavQuery
{
    /// <summary>
    /// Each thread gets its own instance; it is made lazily in `Shared` because an initializer on a
    /// thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static NavQuery? s_shared;

    public static NavQuery Shared => s_shared ??= new NavQuery();

    /// <summary>
    /// Binary min-heap of polygon indices ordered by `SearchTotal`; `SearchHeapIndex` in the mesh
    /// holds the reverse mapping and must change with every move of an entry.
    /// </summary>
    private int[] _heap = new int[64];
    private int _heapCount;
    private int[] _corridor = new int[64];
    private int _corridorCount;
    private Vector3[] _left = new Vector3[64];
    private Vector3[] _right = new Vector3[64];
    /// <summary>
    /// Never grows, so one move visits at most 48 polygons, the start included.
    /// </summary>
    private readonly int[] _queue = new int[48];

    public int CorridorCount => _corridorCount;

    /// <summary>
    /// Finds the polygons from <paramref name="start"/> to <paramref name="end"/> (or, with -1 or when it cannot be
    /// reached, to the reached polygon nearest to <paramref name="to"/>). True when the corridor ends at <paramref name="end"/>.
    /// </summary>
    public bool Search(NavMeshData d, int start, Vector3 from, int end, Vector3 to, int areaMask, out int last)
    {
        int stamp = d.NextStamp();
        _heapCount = 0;
        // A polygon has at most one heap entry at a time, so this size lets `Open` push without a
        // check.
        if (_heap.Length < d.PolyCount) _heap = new int[d.PolyCount];
        // The parent of -1 ends the walk back from the last polygon.
        Open(d, start, stamp, 0, Vector3.Distance(from, to), -1, from);
        // The fallback starts at the start polygon and changes only when some portal midpoint is
        // nearer to the target than `from` is.
        int best = start;
        float bestHeuristic = Vector3.Distance(from, to);
        bool found = false;
        while (_heapCount > 0)
        {
            int p = Pop(d);
            // An end of -1 matches no polygon, so the loop then runs until everything reachable
            // has been expanded.
            if (p == end)
            {
                found = true;
                best = end;
                break;
            }
            ref var poly = ref d.Polys[p];
            var here = d.SearchPoint[p];
            float cost0 = d.SearchCost[p];
            for (int li = poly.FirstLink; li < poly.FirstLink + poly.LinkCount; li++)
            {
                ref var link = ref d.Links[li];
                int q = link.To;
                ref var next = ref d.Polys[q];
                if ((areaMask & (1 << next.Area)) == 0) continue;
                // The midpoint takes the height of the polygon being entered, so a step up or down
                // adds to the cost.
                var mid = PortalMid(ref poly, ref link, next.Y);
                float cost = cost0 + Vector3.Distance(here, mid);
                float heuristic;
                // Entering the end polygon adds the last leg at once: with 3 so far, 2 to the
                // midpoint and 4 on to the target, cost and total are both 9. Without it the end
                // could be popped ahead of a shorter route.
                if (q == end)
                {
                    cost += Vector3.Distance(mid, to);
                    heuristic = 0;
                }
                else heuristic = Vector3.Distance(mid, to);
                // Slots with an older stamp count as unvisited. A cheaper route reopens a polygon
                // even after it was popped.
                if (d.SearchStamp[q] == stamp && cost >= d.SearchCost[q]) continue;
                Open(d, q, stamp, cost, cost + heuristic, p, mid);
                if (heuristic < bestHeuristic)
                {
                    bestHeuristic = heuristic;
                    best = q;
                }
            }
        }
        last = best;
        _corridorCount = 0;
        // Parents lead from the last polygon back to the start, hence the reversal below.
        for (int p = best; p >= 0; p = d.SearchParent[p])
        {
            if (_corridorCount == _corridor.Length) Array.Resize(ref _corridor, _corridor.Length * 2);
            _corridor[_corridorCount++] = p;
        }
        Array.Reverse(_corridor, 0, _corridorCount);
        return found;
    }

    /// <summary>
    /// Records a route to a polygon and puts it in the heap, or moves the entry it already has. The
    /// total must be stored before `SiftUp`, which reads it as the key.
    /// </summary>
    private void Open(NavMeshData d, int p, int stamp, float cost, float total, int parent, Vector3 point)
    {
        // Read before the stamp is overwritten; otherwise a heap index left by an older query
        // would look current.
        bool seen = d.SearchStamp[p] == stamp;
        d.SearchStamp[p] = stamp;
        d.SearchCost[p] = cost;
        d.SearchTotal[p] = total;
        d.SearchParent[p] = parent;
        d.SearchPoint[p] = point;
        if (seen && d.SearchHeapIndex[p] >= 0)
        {
            SiftUp(d, d.SearchHeapIndex[p]);
            return;
        }
        _heap[_heapCount] = p;
        d.SearchHeapIndex[p] = _heapCount;
        SiftUp(d, _heapCount++);
    }

    /// <summary>
    /// Needs a non-empty heap. The index of -1 tells `Open` that the polygon is no longer queued
    /// and has to be pushed again.
    /// </summary>
    private int Pop(NavMeshData d)
    {
        int top = _heap[0];
        d.SearchHeapIndex[top] = -1;
        if (--_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            d.SearchHeapIndex[_heap[0]] = 0;
            SiftDown(d, 0);
        }
        return top;
    }

    /// <summary>
    /// Shifts larger parents down and writes the item once at the end; from slot 5 it compares with
    /// slot 2, then slot 0.
    /// </summary>
    private void SiftUp(NavMeshData d, int i)
    {
        int item = _heap[i];
        float key = d.SearchTotal[item];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (d.SearchTotal[_heap[parent]] <= key) break;
            _heap[i] = _heap[parent];
            d.SearchHeapIndex[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = item;
        d.SearchHeapIndex[item] = i;
    }

    private void SiftDown(NavMeshData d, int i)
    {
        int item = _heap[i];
        float key = d.SearchTotal[item];
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount) break;
            // Picks the smaller of the two children, so the one moved up is not larger than its
            // sibling; the bound check covers a last parent with one child.
            if (child + 1 < _heapCount && d.SearchTotal[_heap[child + 1]] < d.SearchTotal[_heap[child]]) child++;
            if (d.SearchTotal[_heap[child]] >= key) break;
            _heap[i] = _heap[child];
            d.SearchHeapIndex[_heap[i]] = i;
            i = child;
        }
        _heap[i] = item;
        d.SearchHeapIndex[item] = i;
    }

    /// <summary>
    /// For a +x link with A0 = 2 and A1 = 6 on a polygon whose X1 is 10, this gives x = 10 and z =
    /// 4.
    /// </summary>
    private static Vector3 PortalMid(ref NavPoly p, ref NavLink l, float y)
    {
        float a = (l.A0 + l.A1) * 0.5f;
        return l.Side switch
        {
            NavSide.PlusX => new Vector3(p.X1, y, a),
            NavSide.MinusX => new Vector3(p.X0, y, a),
            NavSide.PlusZ => new Vector3(a, y, p.Z1),
            _ => new Vector3(a, y, p.Z0),
        };
    }

    /// <summary>
    /// The ends of the portal from <paramref name="p"/> through <paramref name="l"/>, as seen walking through it:
    /// left is counter-clockwise of the walking direction in the x-z plane.
    /// </summary>
    private static void Portal(ref NavPoly p, ref NavLink l, float y, out Vector3 left, out Vector3 right)
    {
        // Walking towards +x the left end has the larger z, towards -x the smaller. `StringPull`
        // relies on this order for the signs of its cross products.
        switch (l.Side)
        {
            case NavSide.PlusX: left = new(p.X1, y, l.A1); right = new(p.X1, y, l.A0); break;
            case NavSide.MinusX: left = new(p.X0, y, l.A0); right = new(p.X0, y, l.A1); break;
            case NavSide.PlusZ: left = new(l.A0, y, p.Z1); right = new(l.A1, y, p.Z1); break;
            default: left = new(l.A1, y, p.Z0); right = new(l.A0, y, p.Z0); break;
        }
    }

    /// <summary>Turns the corridor of the last search into corners from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void StringPull(NavMeshData d, Vector3 from, Vector3 to, NavMeshPath path)
    {
        // One gate for the start, one per portal and one for the target: three polygons give four
        // gates. Corners are appended to `path`, so it should arrive cleared.
        int m = _corridorCount + 1;
        if (_left.Length < m)
        {
            _left = new Vector3[m * 2];
            _right = new Vector3[m * 2];
        }
        _left[0] = _right[0] = from;
        for (int i = 0; i + 1 < _corridorCount; i++)
        {
            ref var poly = ref d.Polys[_corridor[i]];
            int next = _corridor[i + 1];
            float y = d.Polys[next].Y;
            bool linked = false;
            for (int li = poly.FirstLink; li < poly.FirstLink + poly.LinkCount; li++)
            {
                if (d.Links[li].To != next) continue;
                Portal(ref poly, ref d.Links[li], y, out _left[i + 1], out _right[i + 1]);
                linked = true;
                break;
            }
            // Without a link the gate shrinks to the previous left point, so that no value of an
            // earlier query stays in the slot.
            if (!linked) _left[i + 1] = _right[i + 1] = _left[i];
        }
        // The target is a gate of zero width, which makes the loop test it against both sides of
        // the funnel.
        _left[m - 1] = _right[m - 1] = to;

        path.Add(from);
        var apex = from;
        var portalLeft = from;
        var portalRight = from;
        int leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < m; i++)
        {
            var left = _left[i];
            var right = _right[i];
            // The new right end lies on or inside the current right side, so it may narrow the
            // funnel.
            if (Cross(portalRight - apex, right - apex) >= 0)
            {
                // It is accepted while the funnel is still collapsed on the apex or while it stays
                // right of the left side.
                if (Same(apex, portalRight) || Cross(portalLeft - apex, right - apex) < 0)
                {
                    portalRight = right;
                    rightIndex = i;
                }
                else
                {
                    // The right side has crossed the left one, so the path must bend at the left
                    // point. Both sides collapse onto it and the scan resumes at the gate after
                    // the one it came from.
                    apex = portalLeft;
                    AddCorner(path, apex);
                    portalRight = apex;
                    rightIndex = leftIndex;
                    i = leftIndex;
                    continue;
                }
            }
            // Mirror of the right side, with the signs swapped; a crossing here makes the right
            // point the corner.
            if (Cross(portalLeft - apex, left - apex) <= 0)
            {
                if (Same(apex, portalLeft) || Cross(portalRight - apex, left - apex) > 0)
                {
                    portalLeft = left;
                    leftIndex = i;
                }
                else
                {
                    apex = portalRight;
                    AddCorner(path, apex);
                    portalLeft = apex;
                    leftIndex = rightIndex;
                    i = rightIndex;
                }
            }
        }
        AddCorner(path, to);
        // When the target coincides with the start in x and z, `AddCorner` drops it; adding it
        // here still gives the path two corners.
        if (path.CornerCount == 1) path.Add(to);
    }

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.CornerCount > 0 && Same(path.Corners[path.CornerCount - 1], p)) return;
        path.Add(p);
    }

    /// <summary>
    /// Positive when v is counter-clockwise of u in the x-z plane: u = (1, 0) and v = (0, 1) give
    /// 1.
    /// </summary>
    private static float Cross(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    /// <summary>
    /// Compares x and z only, within 1e-5 units, so points that differ just in height are the same
    /// corner.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (on <paramref name="start"/>) towards <paramref name="to"/> over the surface:
    /// the point nearest to the target among the polygons reachable within the circle spanned by the move, so walls
    /// slide the move instead of passing it. Returns the polygon of the result.
    /// </summary>
    public int MoveAlongSurface(NavMeshData d, int start, Vector3 from, Vector3 to, int areaMask, out Vector3 result)
    {
        int stamp = d.NextStamp();
        float cx = (from.X + to.X) * 0.5f, cz = (from.Z + to.Z) * 0.5f;
        float dx0 = to.X - from.X, dz0 = to.Z - from.Z;
        // The circle has the move as its diameter, plus a little slack: from (0, 0) to (4, 0) the
        // centre is (2, 0) and the radius 2.001. Even a move of no length can touch an adjoining
        // edge.
        float radius = MathF.Sqrt(dx0 * dx0 + dz0 * dz0) * 0.5f + 1e-3f;
        float radiusSq = radius * radius;
        int head = 0, tail = 0;
        _queue[tail++] = start;
        d.SearchStamp[start] = stamp;
        int bestPoly = start;
        // Seeded from the start polygon, so a blocked move still ends on the surface.
        var best = NavMeshData.ClosestPoint(ref d.Polys[start], to);
        float bestDistSq = DistSqXz(best, to);
        while (head < tail)
        {
            int p = _queue[head++];
            ref var poly = ref d.Polys[p];
            // The flood goes breadth-first, so where polygons overlap in x and z the one fewer
            // links away wins, and its height is used.
            if (poly.ContainsXz(to.X, to.Z))
            {
                result = new Vector3(to.X, poly.Y, to.Z);
                return p;
            }
            var c = NavMeshData.ClosestPoint(ref poly, to);
            float dsq = DistSqXz(c, to);
            if (dsq < bestDistSq)
            {
                bestDistSq = dsq;
                best = c;
                bestPoly = p;
            }
            for (int li = poly.FirstLink; li < poly.FirstLink + poly.LinkCount; li++)
            {
                ref var link = ref d.Links[li];
                int q = link.To;
                if (d.SearchStamp[q] == stamp || (areaMask & (1 << d.Polys[q].Area)) == 0) continue;
                Portal(ref poly, ref link, 0, out var a, out var b);
                // The polygon is not stamped here, so it can still be entered through another
                // portal that does touch the circle.
                if (SegmentDistSq(cx, cz, a, b) > radiusSq) continue;
                d.SearchStamp[q] = stamp;
                if (tail < _queue.Length) _queue[tail++] = q;
            }
        }
        // The target was not inside any visited polygon; the nearest point found on the way stands
        // in for it, which is what makes the move slide.
        result = best;
        return bestPoly;
    }

    private static float DistSqXz(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static float SegmentDistSq(float px, float pz, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len = ex * ex + ez * ez;
        // The projection is clamped to the segment, and a segment of no length counts as its first
        // point. For (0, 0) to (4, 0) and the point (6, 3), t goes from 1.5 to 1 and the result is
        // 13.
        float t = len > 0 ? Math.Clamp(((px - a.X) * ex + (pz - a.Z) * ez) / len, 0, 1) : 0;
        float dx = a.X + ex * t - px, dz = a.Z + ez * t - pz;
        return dx * dx + dz * dz;
    }
}
