/*
 * Builds a full maze for the path benchmark without loading assets. Build makes one room and one
 * road template under an inactive root, hands them to a MazeMap, and then times only the filling
 * of the map. Room and Road assemble their templates from Child, which places each part relative
 * to its parent. The caller owns the returned maze and destroys its scene object.
 */
using System.Diagnostics;
using System.Numerics;
using ContentArt.Maps;
using Engine;
using Game;

namespace WorldBench;

/// <summary>A maze map of the demo's sizes (rooms of 12 with passages 3 wide, roads of 4), every room present, all placed.</summary>
internal static class BenchMaze
{
    public static MazeMap Build(int rows, int cols, out double milliseconds)
    {
        var root = new SceneObject("Maze");
        // The root stays inactive until both templates are assigned, so whatever runs on
        // activation finds them set.
        root.SetActive(false);
        var maze = root.AddComponent<MazeMap>();
        maze.m_RoomClone = Room(root.Node);
        maze.m_RoadClone = Road(root.Node);
        root.SetActive(true);
        var watch = Stopwatch.StartNew();
        // One entry per room, rows * cols in all: 400 ones for 20 by 20.
        maze.SetRoomData(rows, cols, Enumerable.Repeat(1, rows * cols).ToList());
        maze.FullCreate();
        milliseconds = watch.Elapsed.TotalMilliseconds;
        return maze;
    }

    private static SceneObject Child(Node parent, string name, Vector3 at, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent, false);
        o.Node.LocalPosition = at;
        o.Node.LocalScale = scale;
        return o;
    }

    private static MazeMapRoom Room(Node parent)
    {
        float r = MazeArt.Room, gap = MazeArt.Gap;
        var obj = Child(parent, "Room", Vector3.Zero, Vector3.One);
        var room = obj.AddComponent<MazeMapRoom>();
        room.m_SizeBox = Child(obj.Node, "Size", Vector3.Zero, Vector3.One).AddComponent<BoxCollider>();
        room.m_SizeBox.Size = new Vector3(r, 4, r);
        room.m_MoveBox = Child(obj.Node, "Move", new Vector3(0, -0.1f, 0), new Vector3(r - 2, 0.2f, r - 2)).AddComponent<BoxCollider>();
        // Index s means the same side in m_Links and m_Doors: +Z, +X, -Z, -X.
        Vector3[] sides = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];
        room.m_Links = new SceneObject[4];
        room.m_Doors = new SceneObject[4];
        for (int s = 0; s < 4; s++)
        {
            var d = sides[s];
            // Absolute values keep the scale positive on the negative sides. For +X, across is (1,
            // 0, 0) and along is (0, 0, 1), so the link's scale is (1.5, 0.2, gap): 1.5 through
            // the wall and the passage's width along it.
            var across = new Vector3(MathF.Abs(d.X), 0, MathF.Abs(d.Z));
            var along = new Vector3(MathF.Abs(d.Z), 0, MathF.Abs(d.X));
            room.m_Links[s] = Child(obj.Node, "Link" + s, d * (r / 2 - 0.45f) + new Vector3(0, -0.1f, 0), along * gap + across * 1.5f + new Vector3(0, 0.2f, 0));
            room.m_Doors[s] = Child(obj.Node, "Door" + s, d * (r / 2 - 0.5f), Vector3.One);
        }
        return room;
    }

    private static MazeMapRoad Road(Node parent)
    {
        var obj = Child(parent, "Road", Vector3.Zero, Vector3.One);
        var road = obj.AddComponent<MazeMapRoad>();
        road.m_SizeBox = Child(obj.Node, "Size", Vector3.Zero, Vector3.One).AddComponent<BoxCollider>();
        road.m_SizeBox.Size = new Vector3(MazeArt.RoadWidth, 4, MazeArt.Road);
        road.m_MoveBox = Child(obj.Node, "Move", new Vector3(0, -0.1f, 0), new Vector3(MazeArt.RoadWidth, 0.2f, MazeArt.Road)).AddComponent<BoxCollider>();
        return road;
    }
}
