using Engine;
using LuaBridge;

namespace Game;

/// <summary>A piece of the maze (room or road) placed at a cell: its size box says what lies in it, its move box's node is its walkable box.</summary>
[LuaExport]
public class MazeMapObject : Behaviour
{
    /// <summary>Whether the piece is a room or a road.</summary>
    public MazeMapObjectType m_MapObjectType;
    /// <summary>The map row of the cell it is placed at.</summary>
    public int m_MapRow;
    /// <summary>The map column of the cell it is placed at.</summary>
    public int m_MapRol;
    /// <summary>The box of the cell it covers; the player is in the piece while inside it.</summary>
    public BoxCollider? m_SizeBox;
    /// <summary>The box whose node gives the piece's walkable surface.</summary>
    public BoxCollider? m_MoveBox;

    /// <summary>Adds the piece's navigation sources: its move box, with the node's scale as the box.</summary>
    [LuaHide]
    public virtual void CollectNavmeshSources(List<NavMeshBuildSource> sources)
    {
        if (m_MoveBox != null) sources.Add(UnitBox(m_MoveBox.Node));
    }

    protected static NavMeshBuildSource UnitBox(Node node) => new()
    {
        shape = NavMeshBuildSourceShape.Box,
        transform = node.LocalToWorld,
        size = System.Numerics.Vector3.One,
        area = 0,
    };
}
