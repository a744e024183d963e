/*
 * Bakes the maze's textures, materials, meshes and scene file into a bundle folder. Write draws
 * the pictures and materials first, then builds one SceneNode tree in memory, lets RoomTemplate
 * and RoadTemplate hang their nodes on its grid and write their meshes, and saves the tree last.
 * Components point at nodes by path strings such as Grid/RoomTemplate/Door0, which nothing here
 * checks against the tree, so renaming a node means changing those strings as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static ContentArt.Maps.SceneNode;

namespace ContentArt.Maps;

/// <summary>
/// The maze scene: a maze map with its two templates, a room of 12 by 12 (walls round it, a gate and a passage in the
/// middle of each side, its walkable box 1 short of the walls) and a road of 3 by 4 between rooms; the scripts lay out
/// the rooms and the maze places copies round the player.
/// </summary>
public static class MazeArt
{
    public const string Bundle = "map_maze";
    public const string Folder = "Assets/_PkgRes/Maps/Maze/";
    public const string ScenePath = Folder + "Maze.scene";
    /// <summary>
    /// RoadWidth equals Gap so that a road meets the opening in a room's wall edge to edge; change
    /// them together. The gate's bars stand at fixed offsets that suit a gap of 3.
    /// </summary>
    public const float Room = 12, Road = 4, RoadWidth = 3, Gap = 3;
    private const int GroundLayer = 8;

    public static void Write(string bundleDir)
    {
        var art = new MapAssets(bundleDir, Folder);
        MapTextures.Floor(art.File("floor.png"), Painter.Rgb(0x5A5566), Painter.Rgb(0x6C6679), 201);
        MapTextures.Floor(art.File("road.png"), Painter.Rgb(0x4C5A62), Painter.Rgb(0x56656E), 202);
        MapTextures.Stone(art.File("wall.png"), 203);
        MapTextures.Wood(art.File("gate.png"), 204);
        MapTextures.Glow(art.File("lamp.png"), new Vector3(1f, 0.7f, 0.35f), 64);
        foreach (var name in new[] { "floor", "road", "wall", "gate" }) art.Material(name + ".mat", "Standard", name + ".png");
        art.Material("lamp.mat", "Unlit/Texture", "lamp.png");

        var root = new SceneNode("Maze");
        // Bounds are a centre and a full size: 30 plus or minus 30 covers x and z from 0 to 60.
        root.With("Game.Map", new JsonObject
        {
            ["m_ResId"] = 1002,
            ["m_Bounds"] = new JsonObject { ["center"] = Vec(new Vector3(30, 0, 30)), ["size"] = Vec(new Vector3(60, 10, 60)) },
        });
        var grid = root.Child("Grid");
        // The templates are named here before they exist, which works because Ref only stores the
        // path.
        grid.With("Game.MazeMap", new JsonObject
        {
            ["m_RoomClone"] = Ref("Grid/RoomTemplate", "Game.MazeMapRoom"),
            ["m_RoadClone"] = Ref("Grid/RoadTemplate", "Game.MazeMapRoad"),
        });
        RoomTemplate(grid, art);
        RoadTemplate(grid, art);
        MapParts.Controls(root);
        SaveScene(Path.Combine(bundleDir, ScenePath), root);
    }

    /// <summary>
    /// The index into this array is also the number in the Door and Link names and the case of the
    /// yaw switch below, so reordering the sides means reordering the switch.
    /// </summary>
    private static readonly Vector3[] Sides = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    private static void RoomTemplate(SceneNode grid, MapAssets art)
    {
        var room = grid.Child("RoomTemplate");
        // Both lists are filled in the order of Sides, so entry 1 of each belongs to the +x side.
        var doors = new JsonArray();
        var links = new JsonArray();
        for (int s = 0; s < 4; s++)
        {
            doors.Add(Ref($"Grid/RoomTemplate/Door{s}"));
            links.Add(Ref($"Grid/RoomTemplate/Link{s}"));
        }
        room.With("Game.MazeMapRoom", new JsonObject
        {
            ["m_SizeBox"] = Ref("Grid/RoomTemplate/Size", "Engine.BoxCollider"),
            ["m_MoveBox"] = Ref("Grid/RoomTemplate/Move", "Engine.BoxCollider"),
            ["m_Doors"] = doors,
            ["m_Links"] = links,
        });
        room.Child("Size").With("Engine.BoxCollider", new JsonObject { ["Size"] = Vec(new Vector3(Room, 4, Room)), ["IsTrigger"] = true });
        // The extents stand in the node's scale and not in a Size field: 10 by 10, with the top
        // face at y 0 because the box is 0.2 thick and sits 0.1 down.
        room.Child("Move", new Vector3(0, -0.1f, 0), new Vector3(Room - 2, 0.2f, Room - 2)).With("Engine.BoxCollider");

        var floor = new MeshBuilder();
        // Three repeats over 12 units make one floor tile 4 units wide.
        floor.Plane(-Room / 2, -Room / 2, Room / 2, Room / 2, 0, 3, 3);
        var floorNode = room.Child("Floor");
        floorNode.Layer = GroundLayer;
        floorNode.With("Engine.MeshRenderer", Render(art.Mesh("room_floor.mesh", floor), art.Path("floor.mat")));
        floorNode.With("Engine.BoxCollider", new JsonObject { ["Center"] = Vec(new Vector3(0, -0.5f, 0)), ["Size"] = Vec(new Vector3(Room, 1, Room)) });

        // Walls along each side with a gap in the middle; the gate fills the gap while the side is closed.
        var walls = new MeshBuilder();
        // With Room 12 and Gap 3, half is 6 and each of the two wall pieces on a side is 4.5 long.
        float half = Room / 2, piece = (Room - Gap) / 2;
        foreach (var d in Sides)
        {
            // The absolute values keep the box sizes positive on the two sides whose direction is
            // negative.
            var along = new Vector3(MathF.Abs(d.Z), 0, MathF.Abs(d.X));
            var across = new Vector3(MathF.Abs(d.X), 0, MathF.Abs(d.Z));
            var size = along * piece + across * 1 + new Vector3(0, 2, 0);
            // The two centres lie 3.75 either side of the middle, so the pieces cover 1.5 to 6 and
            // leave the 3 units between them open.
            foreach (float sign in new[] { -1f, 1f })
                walls.Box(d * (half - 0.5f) + along * sign * (Gap / 2 + piece / 2) + new Vector3(0, 1, 0), size, 2);
        }
        // A post on the wall's top in one corner, from y 2 to 2.6, where the lamp's cylinder
        // starts.
        walls.Box(new Vector3(-half + 0.5f, 2.3f, -half + 0.5f), new Vector3(0.4f, 0.6f, 0.4f), 1);
        room.Child("Walls").With("Engine.MeshRenderer", Render(art.Mesh("room_walls.mesh", walls), art.Path("wall.mat")));
        var lamp = new MeshBuilder();
        lamp.Cylinder(new Vector3(-half + 0.5f, 2.6f, -half + 0.5f), 0.25f, 0.35f, 8, 1);
        room.Child("Lamp").With("Engine.MeshRenderer", Render(art.Mesh("room_lamp.mesh", lamp), art.Path("lamp.mat")));

        var gate = new MeshBuilder();
        // Five bars from -1.2 to 1.2 along x, built round the origin so that one mesh serves all
        // four doors.
        for (int i = 0; i < 5; i++) gate.Box(new Vector3(-1.2f + i * 0.6f, 1, 0), new Vector3(0.15f, 2, 0.15f), 1);
        gate.Box(new Vector3(0, 1.7f, 0), new Vector3(Gap, 0.2f, 0.2f), 1);
        string gateMesh = art.Mesh("room_gate.mesh", gate);
        for (int s = 0; s < 4; s++)
        {
            var d = Sides[s];
            // The gate is modelled along x, so a quarter turn per side lays it along the wall it
            // closes.
            float yaw = s switch { 0 => 0, 1 => 90, 2 => 180, _ => 270 };
            room.Child("Door" + s, d * (half - 0.5f), euler: new Vector3(0, yaw, 0)).With("Engine.MeshRenderer", Render(gateMesh, art.Path("gate.mat")));
            // The passage reaches from the walkable box over the wall's line into the road beyond.
            var across = new Vector3(MathF.Abs(d.X), 0, MathF.Abs(d.Z));
            var along = new Vector3(MathF.Abs(d.Z), 0, MathF.Abs(d.X));
            // Measured from the room's centre the link covers 4.8 to 6.3: it overlaps the walkable
            // box, which ends at 5, and passes the room's edge at 6. It has no component, only a
            // position and a scale.
            room.Child("Link" + s, d * (half - 0.45f) + new Vector3(0, -0.1f, 0), along * Gap + across * 1.5f + new Vector3(0, 0.2f, 0));
        }
    }

    private static void RoadTemplate(SceneNode grid, MapAssets art)
    {
        var road = grid.Child("RoadTemplate");
        road.With("Game.MazeMapRoad", new JsonObject
        {
            ["m_SizeBox"] = Ref("Grid/RoadTemplate/Size", "Engine.BoxCollider"),
            ["m_MoveBox"] = Ref("Grid/RoadTemplate/Move", "Engine.BoxCollider"),
        });
        road.Child("Size").With("Engine.BoxCollider", new JsonObject { ["Size"] = Vec(new Vector3(RoadWidth, 4, Road)), ["IsTrigger"] = true });
        road.Child("Move", new Vector3(0, -0.1f, 0), new Vector3(RoadWidth, 0.2f, Road)).With("Engine.BoxCollider");
        var floor = new MeshBuilder();
        // The road is 3 wide and 4 long, so 1 and 1.33 repeats keep the texture about square.
        floor.Plane(-RoadWidth / 2, -Road / 2, RoadWidth / 2, Road / 2, 0, 1, 1.33f);
        var floorNode = road.Child("Floor");
        floorNode.Layer = GroundLayer;
        floorNode.With("Engine.MeshRenderer", Render(art.Mesh("road_floor.mesh", floor), art.Path("road.mat")));
        floorNode.With("Engine.BoxCollider", new JsonObject { ["Center"] = Vec(new Vector3(0, -0.5f, 0)), ["Size"] = Vec(new Vector3(RoadWidth, 1, Road)) });
        var rails = new MeshBuilder();
        // The rails are 0.3 thick and centred 0.15 beyond the edge, so they take nothing from the
        // road's width.
        rails.Box(new Vector3(-RoadWidth / 2 - 0.15f, 0.4f, 0), new Vector3(0.3f, 0.8f, Road), 1);
        rails.Box(new Vector3(RoadWidth / 2 + 0.15f, 0.4f, 0), new Vector3(0.3f, 0.8f, Road), 1);
        road.Child("Rails").With("Engine.MeshRenderer", Render(art.Mesh("road_rails.mesh", rails), art.Path("wall.mat")));
    }

    private static JsonObject Render(string mesh, string material) => new() { ["Mesh"] = Asset(mesh), ["SharedMaterials"] = new JsonArray(Asset(material)) };
}
