/*
 * Checks how map objects are stacked in height and how a wall fits its texture between two edges.
 * Objects register in the static s_MapObjectList while enabled, and a step orders them by level,
 * falling z and identity and writes their y in steps of 8. MapWall has the same m_AutoY switch,
 * which its tests turn off so that the wall keeps the position they give it.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world;

public class MapObjectTests
{
    private static MapObject Flat(string name, int level, float z, bool autoY = true)
    {
        var obj = new SceneObject(name);
        obj.Node.Position = new Vector3(0, 0, z);
        var m = obj.AddComponent<MapObject>();
        m.m_SortLevel = level;
        m.m_AutoY = autoY;
        return m;
    }

    [Fact]
    public void Flat_objects_get_heights_by_level_then_depth_then_identity()
    {
        using var w = new GameWorld();
        var a = Flat("a", 1, 5);
        var b = Flat("b", 1, 3);
        var c = Flat("c", 1, 3);
        w.Step();
        Assert.Equal(400, a.Node.Position.Y);
        // Of the two at z = 3 the higher identity comes first.
        Assert.Equal(408, c.Node.Position.Y);
        Assert.Equal(416, b.Node.Position.Y);

        var ground = Flat("ground", 0, 1);
        var fixedOne = Flat("fixed", 0, 9, autoY: false);
        fixedOne.Node.Position = new Vector3(0, -3, 9);
        w.Step();
        // The fixed object lies deeper, at z = 9, and would come first if it counted. Ground at 8,
        // the lowest height of its level, shows that it takes no slot.
        Assert.Equal(8, ground.Node.Position.Y);
        Assert.Equal(-3, fixedOne.Node.Position.Y);
        Assert.Equal([400f, 408f, 416f], new[] { a, c, b }.Select(o => o.Node.Position.Y));

        a.Enabled = false;
        w.Step();
        // Disabling a frees its slot, so c moves down from 408 to 400.
        Assert.Equal(400, c.Node.Position.Y);
        Assert.DoesNotContain(a, MapObject.s_MapObjectList);
    }

    [Fact]
    public void A_band_holds_fifty_objects_before_they_pile_up_at_its_top()
    {
        using var w = new GameWorld();
        // z falls with the index, so the list is already in height order: object i gets 8 * (i +
        // 1), and index 49 reaches 400, where the last five stay.
        var list = Enumerable.Range(0, 55).Select(i => Flat("o" + i, 0, 100 - i)).ToList();
        w.Step();
        Assert.Equal(8, list[0].Node.Position.Y);
        Assert.Equal(400, list[49].Node.Position.Y);
        Assert.All(list.Skip(50), o => Assert.Equal(400, o.Node.Position.Y));
    }

    [Theory]
    // other edge relative to the wall → texture scale, roll in degrees
    [InlineData(10f, 5f, 0f, 11.1803f, 26.5651f)]
    [InlineData(8.660254f, 5f, 0f, 10f, 30f)]
    [InlineData(0f, 0f, 4f, 4f, 0f)]
    public void A_wall_stretches_its_texture_to_the_other_edge(float dx, float dy, float dz, float scale, float roll)
    {
        // Scale is the distance between the edges and roll the angle of the rise: for (10, 5),
        // sqrt(125) = 11.1803 and atan(5 / 10) = 26.5651 degrees. A wall running along z has no
        // roll.
        using var w = new GameWorld();
        var wallObj = new SceneObject("Wall");
        var wall = wallObj.AddComponent<MapWall>();
        wall.m_AutoY = false;
        wallObj.Node.Position = new Vector3(1, 2, 3);
        var edge = new SceneObject("Edge");
        edge.Node.Position = new Vector3(1 + dx, 2 + dy, 3 + dz);
        var texture = new SceneObject("Texture");
        texture.Node.SetParent(wallObj.Node, false);
        wall.m_OtherEdge = edge.Node;
        wall.m_TextureTarget = texture.Node;

        w.Step();

        Assert.Equal(scale, texture.Node.LocalScale.X, 3);
        Assert.Equal(1, texture.Node.LocalScale.Y);
        var mid = new Vector3(1 + dx / 2, 2 + dy / 2, 3 + dz / 2);
        Assert.True(Vector3.Distance(mid, texture.Node.Position) < 1e-4f);
        Assert.Equal(roll, texture.Node.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_wall_whose_edges_meet_leaves_its_texture_alone()
    {
        using var w = new GameWorld();
        var wallObj = new SceneObject("Wall");
        var wall = wallObj.AddComponent<MapWall>();
        wall.m_AutoY = false;
        var texture = new SceneObject("Texture");
        texture.Node.LocalScale = new Vector3(2, 2, 2);
        // Both edges are the same node, so the length is 0 and gives no direction to take an angle
        // from. The texture must keep its scale of 2.
        wall.m_OtherEdge = wallObj.Node;
        wall.m_TextureTarget = texture.Node;

        w.Step();

        Assert.Equal(new Vector3(2, 2, 2), texture.Node.LocalScale);
        Assert.True(float.IsFinite(texture.Node.LocalEulerAngles.Z));
    }
}
