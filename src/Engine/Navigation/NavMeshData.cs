using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// A navigation mesh: convex polygons with the edges they share, built from box sources (<see cref="NavMeshBuilder"/>)
/// or read from the bytes the content build bakes (<see cref="FromBytes"/>). Queries go through <see cref="NavMesh"/>
/// once it is added there. Main thread only.
/// </summary>
public sealed class NavMeshData
{
    private const uint Magic = 0x4D56414E; // "NAVM"
    private const int FormatVersion = 1;

    internal NavPoly[] Polys = [];
    internal NavLink[] Links = [];
    internal int PolyCount;
    internal int LinkCount;
    private NavSpatialIndex _index = new();

    // Search scratch, one slot per polygon, reused by every query; a stamp tells this query's slots from older ones.
    internal float[] SearchCost = [];
    internal float[] SearchTotal = [];
    internal int[] SearchParent = [];
    internal int[] SearchStamp = [];
    internal int[] SearchHeapIndex = [];
    internal Vector3[] SearchPoint = [];
    internal int CurrentStamp;

    public NavMeshData() { }

    /// <summary>The settings of the last build.</summary>
    public NavMeshBuildSettings Settings { get; internal set; } = NavMeshBuildSettings.Default;

    /// <summary>Extent of the polygons.</summary>
    public Bounds SourceBounds { get; private set; }

    /// <summary>Moves each time the contents change, so agents and paths on the old polygons notice.</summary>
    public int Version { get; private set; }

    public int PolygonCount => PolyCount;

    /// <summary>Walkable area of all polygons, in square units.</summary>
    public float Area
    {
        get
        {
            float a = 0;
            for (int i = 0; i < PolyCount; i++) a += (Polys[i].X1 - Polys[i].X0) * (Polys[i].Z1 - Polys[i].Z0);
            return a;
        }
    }

    internal ref NavPoly Poly(int i) => ref Polys[i];

    /// <summary>Takes new contents; arrays are kept when they are large enough.</summary>
    internal void Replace(NavMeshBuildSettings settings, ReadOnlySpan<NavPoly> polys, ReadOnlySpan<NavLink> links)
    {
        Settings = settings;
        if (Polys.Length < polys.Length) Polys = new NavPoly[polys.Length];
        if (Links.Length < links.Length) Links = new NavLink[links.Length];
        polys.CopyTo(Polys);
        links.CopyTo(Links);
        PolyCount = polys.Length;
        LinkCount = links.Length;
        if (SearchCost.Length < PolyCount)
        {
            int n = PolyCount;
            SearchCost = new float[n];
            SearchTotal = new float[n];
            SearchParent = new int[n];
            SearchStamp = new int[n];
            SearchHeapIndex = new int[n];
            SearchPoint = new Vector3[n];
            CurrentStamp = 0;
        }
        var b = new Bounds();
        if (PolyCount > 0)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int i = 0; i < PolyCount; i++)
            {
                ref var p = ref Polys[i];
                lo = Vector3.Min(lo, new Vector3(p.X0, p.Y, p.Z0));
                hi = Vector3.Max(hi, new Vector3(p.X1, p.Y, p.Z1));
            }
            b = new Bounds((lo + hi) / 2, hi - lo);
        }
        SourceBounds = b;
        _index.Build(this);
        Version++;
    }

    /// <summary>A fresh stamp for one search; on wrap-around every slot is cleared once.</summary>
    internal int NextStamp()
    {
        if (++CurrentStamp == int.MaxValue)
        {
            Array.Clear(SearchStamp);
            CurrentStamp = 1;
        }
        return CurrentStamp;
    }

    /// <summary>The polygon whose rectangle holds (x, z) with the height nearest to y, within <paramref name="maxHeight"/>; -1 when none.</summary>
    internal int FindPoly(Vector3 p, float maxHeight, int areaMask)
    {
        int best = -1;
        float bestDy = float.MaxValue;
        foreach (int i in _index.At(p.X, p.Z))
        {
            ref var poly = ref Polys[i];
            if (!poly.ContainsXz(p.X, p.Z) || (areaMask & (1 << poly.Area)) == 0) continue;
            float dy = MathF.Abs(poly.Y - p.Y);
            if (dy <= maxHeight && dy < bestDy)
            {
                best = i;
                bestDy = dy;
            }
        }
        return best;
    }

    /// <summary>The nearest point of any polygon within <paramref name="maxDistance"/> (in space); -1 when none.</summary>
    internal int FindNearest(Vector3 p, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        nearest = p;
        distance = float.MaxValue;
        int best = -1;
        if (PolyCount == 0 || !(maxDistance >= 0)) return -1;
        // A point on the surface of a polygon is its own nearest point, which most queries are.
        foreach (int i in _index.At(p.X, p.Z))
        {
            ref var poly = ref Polys[i];
            if (poly.Y == p.Y && poly.ContainsXz(p.X, p.Z) && (areaMask & (1 << poly.Area)) != 0)
            {
                nearest = p;
                distance = 0;
                return i;
            }
        }
        int stamp = NextStamp();
        foreach (int i in _index.Around(p.X, p.Z, maxDistance, PolyCount))
        {
            if (SearchStamp[i] == stamp) continue;
            SearchStamp[i] = stamp;
            ref var poly = ref Polys[i];
            if ((areaMask & (1 << poly.Area)) == 0) continue;
            var q = ClosestPoint(ref poly, p);
            float d = Vector3.Distance(p, q);
            if (d < distance)
            {
                distance = d;
                nearest = q;
                best = i;
            }
        }
        if (best >= 0 && distance > maxDistance)
        {
            nearest = p;
            return -1;
        }
        return best;
    }

    internal static Vector3 ClosestPoint(ref NavPoly poly, Vector3 p) =>
        new(Math.Clamp(p.X, poly.X0, poly.X1), poly.Y, Math.Clamp(p.Z, poly.Z0, poly.Z1));

    /// <summary>The bytes of this mesh, as the content build stores a baked one.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[4 + 4 + 5 * 4 + 8 + PolyCount * 32 + LinkCount * 13];
        var w = new Writer(bytes);
        w.U32(Magic);
        w.I32(FormatVersion);
        w.F32(Settings.agentRadius);
        w.F32(Settings.agentHeight);
        w.F32(Settings.agentClimb);
        w.F32(Settings.agentSlope);
        w.F32(Settings.CellSize);
        w.I32(PolyCount);
        w.I32(LinkCount);
        for (int i = 0; i < PolyCount; i++)
        {
            ref var p = ref Polys[i];
            w.F32(p.X0); w.F32(p.Z0); w.F32(p.X1); w.F32(p.Z1); w.F32(p.Y);
            w.I32(p.Area); w.I32(p.FirstLink); w.I32(p.LinkCount);
        }
        for (int i = 0; i < LinkCount; i++)
        {
            ref var l = ref Links[i];
            w.I32(l.To); w.U8((byte)l.Side); w.F32(l.A0); w.F32(l.A1);
        }
        return bytes;
    }

    /// <summary>Reads a baked mesh; throws <see cref="FormatException"/> when the bytes are not one, cut short or inconsistent.</summary>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);
        if (r.U32() != Magic) throw new FormatException("not a navigation mesh");
        int version = r.I32();
        if (version != FormatVersion) throw new FormatException($"navigation mesh format {version} is not known");
        var settings = new NavMeshBuildSettings
        {
            agentRadius = r.F32(),
            agentHeight = r.F32(),
            agentClimb = r.F32(),
            agentSlope = r.F32(),
            overrideVoxelSize = true,
            voxelSize = r.F32(),
        };
        if (!(settings.agentRadius >= 0 && settings.agentHeight > 0 && settings.voxelSize > 0) || !float.IsFinite(settings.agentRadius + settings.agentHeight + settings.agentClimb + settings.agentSlope + settings.voxelSize))
            throw new FormatException("navigation mesh settings are out of range");
        int polyCount = r.I32(), linkCount = r.I32();
        if (polyCount < 0 || linkCount < 0 || (long)polyCount * 32 + (long)linkCount * 13 != r.Remaining)
            throw new FormatException("navigation mesh counts do not match its length");
        var polys = new NavPoly[polyCount];
        var links = new NavLink[linkCount];
        for (int i = 0; i < polyCount; i++)
        {
            var p = new NavPoly { X0 = r.F32(), Z0 = r.F32(), X1 = r.F32(), Z1 = r.F32(), Y = r.F32(), Area = r.I32(), FirstLink = r.I32(), LinkCount = r.I32() };
            if (!(p.X0 <= p.X1 && p.Z0 <= p.Z1) || !float.IsFinite(p.Y) || !float.IsFinite(p.X0) || !float.IsFinite(p.X1) || !float.IsFinite(p.Z0) || !float.IsFinite(p.Z1))
                throw new FormatException($"navigation mesh polygon {i} is not a rectangle");
            if (p.Area is < 0 or > 31) throw new FormatException($"navigation mesh polygon {i} has area {p.Area}");
            if (p.FirstLink < 0 || p.LinkCount < 0 || (long)p.FirstLink + p.LinkCount > linkCount)
                throw new FormatException($"navigation mesh polygon {i} has links outside the table");
            polys[i] = p;
        }
        for (int i = 0; i < linkCount; i++)
        {
            var l = new NavLink { To = r.I32(), Side = (NavSide)r.U8(), A0 = r.F32(), A1 = r.F32() };
            if (l.To < 0 || l.To >= polyCount || l.Side > NavSide.MinusZ || !(l.A0 <= l.A1))
                throw new FormatException($"navigation mesh link {i} is broken");
            links[i] = l;
        }
        var data = new NavMeshData();
        data.Replace(settings, polys, links);
        return data;
    }

    private ref struct Writer(Span<byte> bytes)
    {
        private readonly Span<byte> _b = bytes;
        private int _at;
        public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_b[_at..], v); _at += 4; }
        public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_b[_at..], v); _at += 4; }
        public void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(_b[_at..], v); _at += 4; }
        public void U8(byte v) => _b[_at++] = v;
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _b = bytes;
        private int _at;
        public readonly int Remaining => _b.Length - _at;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (Remaining < n) throw new FormatException("navigation mesh is cut short");
            var s = _b.Slice(_at, n);
            _at += n;
            return s;
        }
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public byte U8() => Take(1)[0];
    }
}
