namespace Engine;

/// <summary>
/// One convex polygon of a navigation mesh: a flat rectangle in x and z at height <see cref="Y"/>, with its links to
/// the polygons it shares an edge with.
/// </summary>
internal struct NavPoly
{
    public float X0, Z0, X1, Z1, Y;
    public int Area;
    public int FirstLink, LinkCount;

    public readonly float CenterX => (X0 + X1) * 0.5f;
    public readonly float CenterZ => (Z0 + Z1) * 0.5f;

    public readonly bool ContainsXz(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
}

/// <summary>Which edge of a polygon a link crosses: +x, +z, -x or -z.</summary>
internal enum NavSide : byte { PlusX, PlusZ, MinusX, MinusZ }

/// <summary>A shared edge between two polygons: the part of the edge on <see cref="Side"/> from <see cref="A0"/> to <see cref="A1"/>.</summary>
internal struct NavLink
{
    public int To;
    public NavSide Side;
    /// <summary>The portal along the edge: z from A0 to A1 on an x side, x from A0 to A1 on a z side.</summary>
    public float A0, A1;
}
