/*
 * Builds a MazeMap with one room template and one road template for the maze tests. The
 * constructor wires both templates under an inactive root and then activates it, so the maze
 * starts with its templates in place. Tests then feed layout data to Maze and read back the placed
 * cells through Placed.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world;

/// <summary>
/// A maze with templates like the demo's: rooms of 10 by 10 whose walkable box stops 1 short of each wall, with a
/// passage box per side reaching past the wall; roads 3 wide filling the gap of 4 between rooms.
/// </summary>
internal sealed class MazeFixture
{
    public readonly MazeMap Maze;

    public MazeFixture()
    {
        var root = new SceneObject("Maze");
        root.SetActive(false);
        Maze = root.AddComponent<MazeMap>();
        Maze.m_RoomClone = Room(root.Node);
        Maze.m_RoadClone = Road(root.Node);
        root.SetActive(true);
    }

    private static SceneObject Child(Node parent, string name, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent, false);
        o.Node.LocalPosition = position;
        o.Node.LocalScale = scale;
        return o;
    }

    /// <summary>
    /// The move box is centred at y = -0.1 and 0.2 high, so its top is the floor at y = 0. Its
    /// scale of 8 gives a walkable area from -4 to 4 inside walls at 5.
    /// </summary>
    private static MazeMapRoom Room(Node parent)
    {
        var obj = Child(parent, "RoomTemplate", Vector3.Zero, Vector3.One);
        var room = obj.AddComponent<MazeMapRoom>();
        room.m_SizeBox = Child(obj.Node, "Size", Vector3.Zero, Vector3.One).AddComponent<BoxCollider>();
        room.m_SizeBox.Size = new Vector3(10, 4, 10);
        room.m_MoveBox = Child(obj.Node, "Move", new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 8)).AddComponent<BoxCollider>();
        var doors = new SceneObject[4];
        var links = new SceneObject[4];
        // This order fixes the meaning of the door flags: index 0 is +z, 1 is +x, 2 is -z and 3 is
        // -x.
        Vector3[] sides = [new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0)];
        for (int s = 0; s < 4; s++)
        {
            var d = sides[s];
            // A link is 1.2 long and centred 4.5 out, so it runs from 3.9 to 5.1: it overlaps the
            // walkable box ending at 4 and the road beginning at 5.
            var across = d.X != 0 ? new Vector3(1.2f, 0.2f, 3) : new Vector3(3, 0.2f, 1.2f);
            links[s] = Child(obj.Node, "Link" + s, d * 4.5f + new Vector3(0, -0.1f, 0), across);
            doors[s] = Child(obj.Node, "Door" + s, d * 5, Vector3.One);
        }
        room.m_Doors = doors;
        room.m_Links = links;
        return room;
    }

    private static MazeMapRoad Road(Node parent)
    {
        var obj = Child(parent, "RoadTemplate", Vector3.Zero, Vector3.One);
        var road = obj.AddComponent<MazeMapRoad>();
        road.m_SizeBox = Child(obj.Node, "Size", Vector3.Zero, Vector3.One).AddComponent<BoxCollider>();
        road.m_SizeBox.Size = new Vector3(3, 4, 4);
        road.m_MoveBox = Child(obj.Node, "Move", new Vector3(0, -0.1f, 0), new Vector3(3, 0.2f, 4)).AddComponent<BoxCollider>();
        return road;
    }

    /// <summary>
    /// Code 1 marks a room, one entry per room, row by row.
    /// </summary>
    public static List<int> AllRooms(int rows, int cols) => Enumerable.Repeat(1, rows * cols).ToList();

    /// <summary>
    /// Tuples sort by row and then by column, so expected lists must be written in that order.
    /// </summary>
    public IEnumerable<(int row, int rol)> Placed() => Maze.m_MapObjects.Values.Select(p => (p.m_MapRow, p.m_MapRol)).OrderBy(c => c);
}
