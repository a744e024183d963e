/*
 * Holds the town's layout as tables of boxes and points, and bakes it into textures, materials,
 * meshes and a scene file with two roots, the 3D town and its flat map. Write runs the whole bake:
 * art first, then the nodes that refer to it by path, and saving last. Both roots use the same
 * coordinates, x from 0 to 60 and z from 0 to 40. NavigationSources turns the same tables into
 * boxes for building a navigation mesh, and FlightPath gives the bird's curve; neither needs Write
 * to have run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using static ContentArt.Maps.SceneNode;

namespace ContentArt.Maps;

/// <summary>
/// The town of the demo, 60 by 40 units inside its walls: houses round a plaza with a fountain, trees, a notice board
/// that leads to the battle, a portal to the maze, and a tunnel through the rocks in the north-east (the pipe) to a
/// garden reached no other way. Beside the 3D town lies its flat map for the map camera: icons that keep their
/// drawing order by height and walls stretched between their edges. The layout is data, so the benchmark walks the
/// same boxes the scene is baked from.
/// </summary>
public static class TownMap
{
    public const string Bundle = "map_town";
    public const string Folder = "Assets/_PkgRes/Maps/Town/";
    public const string ScenePath = Folder + "Town.scene";
    /// <summary>
    /// Write only puts this path into the scene; it does not create the navigation data.
    /// </summary>
    public const string NavMeshPath = Folder + "Town.navmesh.bytes";
    /// <summary>
    /// Write makes this material through a second MapAssets with the folder spelled out again, so
    /// the two strings must change together.
    /// </summary>
    public const string WaterMaterialPath = "Assets/_PkgRes/Map/Materials/water.mat";
    public const float Width = 60, Depth = 40;
    /// <summary>
    /// These are layer numbers, not masks; the map camera shifts MapLayer into a mask itself.
    /// </summary>
    private const int GroundLayer = 8, InteractLayer = 10, MapLayer = 12;

    /// <summary>A box that blocks walking: footprint from (x0, z0) to (x1, z1), standing <paramref name="Height"/> tall.</summary>
    public readonly record struct Block(string Name, float X0, float Z0, float X1, float Z1, float Height)
    {
        /// <summary>
        /// Half the height as y makes the box stand on the ground at y 0. House1, from (5, 27) to
        /// (13, 34) and 3 tall, has its centre at (9, 1.5, 30.5) and size (8, 3, 7). X1 and Z1 must
        /// be the larger values, or the size turns negative.
        /// </summary>
        public Vector3 Center => new((X0 + X1) / 2, Height / 2, (Z0 + Z1) / 2);
        public Vector3 Size => new(X1 - X0, Height, Z1 - Z0);
    }

    /// <summary>
    /// The north and south walls run the full width and the other two fit between them, so the
    /// corners do not overlap. Names become mesh file names in BlockNode and must differ from each
    /// other.
    /// </summary>
    public static readonly Block[] Walls =
    [
        new("WallNorth", 0, 39, 60, 40, 2.5f), new("WallSouth", 0, 0, 60, 1, 2.5f),
        new("WallWest", 0, 1, 1, 39, 2.5f), new("WallEast", 59, 1, 60, 39, 2.5f),
    ];

    /// <summary>Houses with the side their door faces: 0 south (-z), 1 north (+z), 2 west (-x).</summary>
    public static readonly (Block block, int door, int tint)[] Houses =
    [
        (new("House1", 5, 27, 13, 34, 3), 0, 0xE8D7B5), (new("House2", 17, 29, 24, 35, 3), 0, 0xD9C6A3),
        (new("House3", 5, 4, 12, 11, 3), 1, 0xEADFC8), (new("House4", 39, 4, 47, 10, 3), 1, 0xD8CDB8),
        (new("House5", 50, 12, 56, 18, 3), 2, 0xE3D2AE),
    ];

    /// <summary>The rocks round the tunnel, and the hedge that closes the garden beyond it.</summary>
    public static readonly Block[] Rocks =
    [
        new("RockNorth", 44, 33, 56, 39, 4), new("RockSouth", 44, 27, 56, 31, 4), new("Hedge", 56, 26, 59, 27, 1.2f),
    ];

    /// <summary>
    /// Y of these points is the town's z. Each tree blocks a square of 0.8 round its point.
    /// </summary>
    public static readonly Vector2[] Trees =
    [
        new(15, 21), new(16, 12), new(22, 7), new(34, 33), new(38, 27), new(45, 21), new(52, 23), new(27, 5), new(3.5f, 36), new(30, 35), new(54, 6),
    ];

    /// <summary>
    /// The basin, the bird's loop and the fountain's icon are all placed from this point.
    /// </summary>
    public static readonly Vector3 Fountain = new(30, 0, 24);
    public const float FountainRadius = 1.8f;
    /// <summary>The bird of the fountain flies round it this far out, between these heights.</summary>
    public const float FlightRadius = 3.6f, FlightLow = 2.1f, FlightHigh = 2.9f;
    public static readonly Vector3 NoticeBoard = new(36, 0, 15);
    public static readonly Vector3 Portal = new(6, 0, 19);
    /// <summary>
    /// In the garden, which spans x 56 to 59 between the rocks and the east wall, so the tunnel is
    /// the way to it.
    /// </summary>
    public static readonly Vector3 Chest = new(57.5f, 0, 37);
    public static readonly Vector3 PlayerStart = new(30, 0, 16);
    /// <summary>The tunnel: walkable from x 44 to 56 between z 31 and 33.</summary>
    public static readonly (float x0, float z0, float x1, float z1) Tunnel = (44, 31, 56, 33);

    /// <summary>
    /// Each route becomes a node below Spawns, with its points as children in this order. The first
    /// point is also where the route's marker starts on the flat map.
    /// </summary>
    public static readonly Vector3[][] Routes =
    [
        [new(14, 0, 23), new(26, 0, 30), new(34, 0, 26), new(21, 0, 17)],
        [new(40, 0, 13), new(48, 0, 21), new(37, 0, 21)],
        [new(9, 0, 15), new(17, 0, 8), new(26, 0, 12)],
    ];

    /// <summary>
    /// The blocking boxes of the town, 26 with the present tables. Points are widened into boxes
    /// here by fixed half sizes, which Write repeats for the trees, the fountain and the board, so
    /// a change belongs in both places.
    /// </summary>
    private static IEnumerable<Block> Obstacles()
    {
        foreach (var w in Walls) yield return w;
        foreach (var (h, _, _) in Houses) yield return h;
        foreach (var r in Rocks) yield return r;
        foreach (var t in Trees) yield return new Block("Tree", t.X - 0.4f, t.Y - 0.4f, t.X + 0.4f, t.Y + 0.4f, 3);
        // A square round the circular basin: its corners reach about 2.55 from the centre where
        // the basin ends at 1.8.
        yield return new Block("Fountain", Fountain.X - FountainRadius, Fountain.Z - FountainRadius, Fountain.X + FountainRadius, Fountain.Z + FountainRadius, 1);
        yield return new Block("NoticeBoard", NoticeBoard.X - 1.1f, NoticeBoard.Z - 0.2f, NoticeBoard.X + 1.1f, NoticeBoard.Z + 0.2f, 2);
        yield return new Block("Chest", Chest.X - 0.5f, Chest.Z - 0.35f, Chest.X + 0.5f, Chest.Z + 0.35f, 0.8f);
    }

    /// <summary>The navigation sources of the town, as the scene's sources give them: the ground, and every obstacle as a blocking box.</summary>
    public static List<NavMeshBuildSource> NavigationSources()
    {
        // The ground is a box 1 thick whose centre lies half a unit down, so its top is at y 0
        // where the blocks stand. It has area 0, while the obstacles are marked as not walkable.
        var list = new List<NavMeshBuildSource> { Source(new Vector3(Width / 2, -0.5f, Depth / 2), new Vector3(Width, 1, Depth), 0) };
        foreach (var b in Obstacles()) list.Add(Source(b.Center, b.Size, NavMesh.NotWalkable));
        return list;
    }

    private static NavMeshBuildSource Source(Vector3 center, Vector3 size, int area) =>
        new() { shape = NavMeshBuildSourceShape.Box, transform = Matrix4x4.CreateTranslation(center), size = size, area = area };

    // How paved the ground is at (x, z): the plaza, and paths from it to every door, the portal, the board and the tunnel.
    private static float Paved(float x, float z)
    {
        // Full paving up to 6.5 units from the plaza's centre, fading to none at 8; at 7.25 it is
        // 0.5.
        float plaza = 1 - Math.Clamp((Vector2.Distance(new(x, z), new(30, 20)) - 6.5f) / 1.5f, 0, 1);
        // The strongest of all contributions wins. Adding them up would go above 1 where paths
        // cross or enter the plaza.
        float best = plaza;
        Vector2 hub = new(30, 20);
        // The ends stop short of the objects themselves: 1 unit east of the portal's centre and 1
        // south of the board.
        var ends = new List<Vector2> { new(Portal.X + 1, Portal.Z), new(45, 32), new(NoticeBoard.X, NoticeBoard.Z - 1), new(57.5f, 32) };
        foreach (var (h, door, _) in Houses) ends.Add(DoorPoint(h, door));
        foreach (var end in ends) best = MathF.Max(best, PathAmount(new(x, z), hub, end, 1.4f));
        // A narrower path through the tunnel, whose passage is only 2 wide; the next one bends
        // north from its end to the chest.
        best = MathF.Max(best, PathAmount(new(x, z), new(45, 32), new(57.5f, 32), 1.0f));
        best = MathF.Max(best, PathAmount(new(x, z), new(57.5f, 32), new(57.5f, 37), 0.9f));
        return best;
    }

    /// <summary>
    /// The point 0.6 in front of the middle of the door's wall: for House1, facing south, (9,
    /// 26.4). Any value other than 0 and 1 counts as west, as it does in House.
    /// </summary>
    private static Vector2 DoorPoint(Block h, int door) => door switch
    {
        0 => new((h.X0 + h.X1) / 2, h.Z0 - 0.6f),
        1 => new((h.X0 + h.X1) / 2, h.Z1 + 0.6f),
        _ => new(h.X0 - 0.6f, (h.Z0 + h.Z1) / 2),
    };

    private static float PathAmount(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // t is the nearest point's place along the path. Clamping it to 0 and 1 rounds off the
        // ends instead of running the path on for ever. The two ends must differ, or this divides
        // zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        float d = Vector2.Distance(p, a + ab * t);
        // With a half width of 1.4 the result is 1 up to 1.4 from the middle line, 0.5 at 1.7 and
        // 0 from 2 on.
        return 1 - Math.Clamp((d - halfWidth) / 0.6f, 0, 1);
    }

    /// <summary>Writes the scene and its textures, materials and meshes below the bundle's folder.</summary>
    public static void Write(string bundleDir, Font font)
    {
        // Joins a path inside the bundle to the folder on disk; scene references keep the relative
        // form.
        string Dir(string relative) => Path.Combine(bundleDir, relative);
        var art = new MapAssets(bundleDir, Folder);

        // The picture's 1200 by 800 is the town's 60 by 40 times 20, so a change of the town's
        // size must be carried into these numbers. Paved is handed over as a function of x and z.
        MapTextures.Ground(art.File("ground.png"), 1200, 800, 20, Paved, 101);
        MapTextures.Stone(art.File("stone.png"), 102);
        MapTextures.Rock(art.File("rock.png"), 103);
        MapTextures.Wood(art.File("wood.png"), 104);
        MapTextures.Leaves(art.File("leaves.png"), 105);
        MapTextures.Flat(art.File("bark.png"), Painter.Rgb(0x5C3F26), 106);
        MapTextures.Roof(art.File("roof_red.png"), Painter.Rgb(0xA4432F), 107);
        MapTextures.Roof(art.File("roof_blue.png"), Painter.Rgb(0x3F5E8C), 108);
        MapTextures.Plaster(art.File("plaster.png"), Painter.Rgb(0xE6D8BC), 109);
        MapTextures.Water(art.File("water_still.png"), Painter.Rgb(0x2D5E7A), Painter.Rgb(0x3F7E96), 110);
        MapTextures.Glow(art.File("portal.png"), new Vector3(0.35f, 0.55f, 1f));
        MapTextures.Glow(art.File("marker_player.png"), new Vector3(1f, 0.8f, 0.2f), 32);
        MapTextures.Glow(art.File("marker_npc.png"), new Vector3(0.4f, 0.9f, 0.5f), 32);
        MapTextures.Notice(art.File("notice.png"), font, "告示", "擂台招募勇士 · 点击参战");
        MapTextures.Flat(art.File("map_wall.png"), Painter.Rgb(0x4A4038), 111);
        // The fountain's moving water comes as a material part after load, from the maps' shared materials.
        var shared = new MapAssets(bundleDir, "Assets/_PkgRes/Map/Materials/");
        MapTextures.Water(shared.File("water.png"), Painter.Rgb(0x2F86B5), Painter.Rgb(0x7CD3E8), 112);
        shared.Material("water.mat", "Standard", "water.png");

        // Each name stands for a picture drawn above and gives a material of the same name, so a
        // new entry needs its png as well.
        foreach (var name in new[] { "ground", "stone", "rock", "wood", "leaves", "bark", "roof_red", "roof_blue", "plaster", "water_still", "notice", "map_wall" })
            art.Material(name + ".mat", "Standard", name + ".png");
        art.Material("portal.mat", "Unlit/Texture", "portal.png");
        art.Material("sparks.mat", "Particles/Additive", "", new JsonObject { ["_Color"] = new JsonObject { ["color"] = new JsonArray(1, 0.85f, 0.5f, 1) } });
        art.Material("marker_player.mat", "Unlit/Texture", "marker_player.png");
        art.Material("marker_npc.mat", "Unlit/Texture", "marker_npc.png");

        var root = new SceneNode("Town");
        var scene = new List<SceneNode> { root };
        // The renderer's path starts below this root, so it must match the Water node made under
        // Fountain further down. Renderers and index each hold one entry, for that one renderer.
        root.With("Game.Map", new JsonObject
        {
            ["m_ResId"] = 1001,
            ["m_Bounds"] = new JsonObject { ["center"] = Vec(new Vector3(Width / 2, 0, Depth / 2)), ["size"] = Vec(new Vector3(Width, 10, Depth)) },
            ["m_MatParts"] = new JsonArray(new JsonObject
            {
                ["matname"] = "water",
                ["renderers"] = new JsonArray(Ref("Fountain/Water", "Engine.MeshRenderer")),
                ["index"] = new JsonArray(0),
                ["pri"] = 0,
            }),
        });
        root.With("Engine.PrebuiltNavMesh", new JsonObject { ["Data"] = Asset(NavMeshPath) });

        var ground = new MeshBuilder();
        ground.Plane(-Width / 2, -Depth / 2, Width / 2, Depth / 2, 0);
        // The mesh is built round its own origin and the node moved to the town's middle, so the
        // ground covers 0 to 60 and 0 to 40.
        var groundNode = root.Child("Ground", new Vector3(Width / 2, 0, Depth / 2));
        groundNode.Layer = GroundLayer;
        Render(groundNode, art.Mesh("ground.mesh", ground), art.Path("ground.mat"));
        // The collider and the navigation source both have their top at y 0, level with the
        // visible plane.
        groundNode.With("Engine.BoxCollider", new JsonObject { ["Center"] = Vec(new Vector3(0, -0.5f, 0)), ["Size"] = Vec(new Vector3(Width, 1, Depth)) });
        groundNode.With("Engine.NavMeshSource", new JsonObject { ["Center"] = Vec(new Vector3(0, -0.5f, 0)), ["Size"] = Vec(new Vector3(Width, 1, Depth)) });

        // Fields beyond the walls, so the camera never looks into the void.
        MapTextures.Meadow(art.File("meadow.png"), 113);
        art.Material("meadow.mat", "Standard", "meadow.png");
        var outskirts = new MeshBuilder();
        // 200 by 200 units round the town's centre. It lies 0.02 lower than the town's ground, so
        // the two surfaces do not flicker through each other; 25 repeats make each 8 units.
        outskirts.Plane(-70, -80, 130, 120, -0.02f, 25, 25);
        Render(root.Child("Outskirts"), art.Mesh("outskirts.mesh", outskirts), art.Path("meadow.mat"));

        var walls = root.Child("Walls");
        foreach (var w in Walls) BlockNode(walls, art, w, "stone", 2.5f);
        var rocks = root.Child("Rocks");
        foreach (var r in Rocks) BlockNode(rocks, art, r, r.Name == "Hedge" ? "leaves" : "rock", 2);
        // The tunnel's roof spans the rocks over the passage.
        var roofMesh = new MeshBuilder();
        // 2.4 wide over a passage of 2, so the slab rests 0.2 in the rocks on each side. It hangs
        // from y 2.8 to 3.6 and has no navigation source, which leaves the way below it open.
        roofMesh.Box(Vector3.Zero, new Vector3(12, 0.8f, 2.4f), 2);
        Render(rocks.Child("TunnelRoof", new Vector3(50, 3.2f, 32)), art.Mesh("tunnel_roof.mesh", roofMesh), art.Path("rock.mat"));

        var houses = root.Child("Houses");
        // The roof colour is not taken from this table but chosen by name in House.
        foreach (var (h, door, _) in Houses) House(houses, art, h, door);

        var trees = root.Child("Trees");
        var trunk = new MeshBuilder();
        // The trunk needs no cap: it ends at 1.6, inside the lower cone, which starts at 1.2.
        trunk.Cylinder(Vector3.Zero, 0.25f, 1.6f, 8, 1, top: false);
        var crown = new MeshBuilder();
        crown.Cone(new Vector3(0, 1.2f, 0), 1.5f, 2.6f, 12);
        crown.Cone(new Vector3(0, 2.4f, 0), 1.1f, 1.9f, 12);
        // The two meshes are written once and all trees share them.
        string trunkMesh = art.Mesh("tree_trunk.mesh", trunk), crownMesh = art.Mesh("tree_crown.mesh", crown);
        for (int i = 0; i < Trees.Length; i++)
        {
            // The differing turns, 0, 37, 74 degrees and so on, keep trees of one mesh from
            // looking the same. Names count from 1, the array from 0.
            var t = trees.Child("Tree" + (i + 1), new Vector3(Trees[i].X, 0, Trees[i].Y), euler: new Vector3(0, i * 37, 0));
            Render(t.Child("Trunk"), trunkMesh, art.Path("bark.mat"));
            Render(t.Child("Crown"), crownMesh, art.Path("leaves.mat"));
            t.With("Engine.NavMeshSource", new JsonObject { ["Center"] = Vec(new Vector3(0, 1.5f, 0)), ["Size"] = Vec(new Vector3(0.8f, 3, 0.8f)), ["Area"] = NavMesh.NotWalkable });
        }

        var fountain = root.Child("Fountain", Fountain);
        var basin = new MeshBuilder();
        basin.Cylinder(Vector3.Zero, FountainRadius, 0.7f, 20, 1);
        var pillar = new MeshBuilder();
        // The pillar starts on the basin's top at 0.7 and reaches 1.8, where the wider dish of the
        // next line sits on it.
        pillar.Cylinder(new Vector3(0, 0.7f, 0), 0.3f, 1.1f, 10, 1);
        pillar.Cylinder(new Vector3(0, 1.8f, 0), 0.7f, 0.15f, 12, 1);
        var water = new MeshBuilder();
        // The water lies 0.02 above the basin's cap, which would hide it otherwise, and is 0.15
        // smaller in radius, so a stone rim shows.
        water.Disc(new Vector3(0, 0.72f, 0), FountainRadius - 0.15f, 20, 2);
        Render(fountain.Child("Basin"), art.Mesh("fountain_basin.mesh", basin), art.Path("stone.mat"));
        Render(fountain.Child("Pillar"), art.Mesh("fountain_pillar.mesh", pillar), art.Path("stone.mat"));
        Render(fountain.Child("Water"), art.Mesh("fountain_water.mesh", water), art.Path("water_still.mat"));
        fountain.With("Engine.NavMeshSource", new JsonObject { ["Center"] = Vec(new Vector3(0, 0.5f, 0)), ["Size"] = Vec(new Vector3(FountainRadius * 2, 1, FountainRadius * 2)), ["Area"] = NavMesh.NotWalkable });

        var board = root.Child("NoticeBoard", NoticeBoard);
        // Set before the children are made, because Child copies the layer: Posts and Sheet end up
        // on it too.
        board.Layer = InteractLayer;
        var posts = new MeshBuilder();
        posts.Box(new Vector3(-1, 0.9f, 0), new Vector3(0.15f, 1.8f, 0.15f), 1);
        posts.Box(new Vector3(1, 0.9f, 0), new Vector3(0.15f, 1.8f, 0.15f), 1);
        posts.Box(new Vector3(0, 1.9f, 0), new Vector3(2.4f, 0.15f, 0.3f), 1);
        var sheet = new MeshBuilder();
        // The notice faces south at z -0.09, just in front of the backing box, whose front is at
        // -0.075. At the same depth the two would flicker.
        sheet.Quad(new(-0.9f, 0.65f, -0.09f), new(0.9f, 0.65f, -0.09f), new(0.9f, 1.75f, -0.09f), new(-0.9f, 1.75f, -0.09f), -Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        sheet.Box(new Vector3(0, 1.2f, 0), new Vector3(1.9f, 1.2f, 0.15f), 4);
        Render(board.Child("Posts"), art.Mesh("notice_posts.mesh", posts), art.Path("wood.mat"));
        Render(board.Child("Sheet"), art.Mesh("notice_sheet.mesh", sheet), art.Path("notice.mat"));
        // This box is larger than the one that blocks walking, 2.4 by 0.6 against 2.2 by 0.4.
        board.With("Engine.BoxCollider", new JsonObject { ["Center"] = Vec(new Vector3(0, 1.2f, 0)), ["Size"] = Vec(new Vector3(2.4f, 2.4f, 0.6f)) });
        board.With("Engine.NavMeshSource", new JsonObject { ["Center"] = Vec(new Vector3(0, 1, 0)), ["Size"] = Vec(new Vector3(2.2f, 2, 0.4f)), ["Area"] = NavMesh.NotWalkable });

        // The ring is modelled in the x-y plane, and the quarter turn makes it face along x,
        // towards the plaza. The portal is not among the obstacles, so its place stays walkable.
        var portal = root.Child("Portal", Portal, euler: new Vector3(0, 90, 0));
        portal.Layer = InteractLayer;
        var ring = new MeshBuilder();
        // Centre 1.5 and outer radius 1.45 leave the ring 0.05 above the ground.
        ring.UprightRing(new Vector3(0, 1.5f, 0), 1.1f, 1.45f, 28);
        var pad = new MeshBuilder();
        pad.Disc(new Vector3(0, 0.02f, 0), 1.4f, 28, 2.8f);
        Render(portal.Child("Ring"), art.Mesh("portal_ring.mesh", ring), art.Path("portal.mat"));
        Render(portal.Child("Pad"), art.Mesh("portal_pad.mesh", pad), art.Path("portal.mat"));
        // Motes of light rise from the portal's ring and fade.
        portal.Child("Sparks", new Vector3(0, 0.3f, 0))
            .With("Engine.ParticleSystem", new JsonObject
            {
                ["rateOverTime"] = 45,
                ["startLifetime"] = new JsonArray(1.2f, 2.2f),
                ["startSpeed"] = new JsonArray(0.4f, 1.1f),
                ["startSize"] = new JsonArray(0.2f, 0.42f),
                ["radius"] = 1.2f,
                ["angle"] = 12,
                ["sizeOverLifetimeEnd"] = 0.2f,
                ["startColor"] = "#9FE8FFFF",
                ["startColor2"] = "#FFE7A0FF",
                ["randomBetweenColors"] = true,
                ["colorOverLifetimeEnd"] = "#FFFFFF00",
                ["simulationSpace"] = "World",
                ["maxParticles"] = 200,
            })
            .With("Engine.ParticleSystemRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray(Asset(art.Path("sparks.mat"))) });
        // Sizes are in the portal's own axes: after the quarter turn the 3 lies along z and the 1
        // along x.
        portal.With("Engine.BoxCollider", new JsonObject { ["Center"] = Vec(new Vector3(0, 1.4f, 0)), ["Size"] = Vec(new Vector3(3, 2.8f, 1)) });

        Pipe(root, art);
        Companion(root, art);

        var chest = root.Child("Chest", Chest);
        var chestMesh = new MeshBuilder();
        // Centred at half its height, so the chest stands on the ground at its node's origin.
        chestMesh.Box(new Vector3(0, 0.35f, 0), new Vector3(1, 0.7f, 0.7f), 0.7f);
        Render(chest, art.Mesh("chest.mesh", chestMesh), art.Path("wood.mat"));

        MapParts.Controls(root);
        // These nodes have no components; they only carry positions. Spawns itself stays at the
        // origin, so its children's positions are the town's own coordinates.
        var spawns = root.Child("Spawns");
        spawns.Child("Player", PlayerStart);
        for (int r = 0; r < Routes.Length; r++)
        {
            var route = spawns.Child("Route" + (r + 1));
            // Points count from P0 while routes count from Route1.
            for (int i = 0; i < Routes[r].Length; i++) route.Child("P" + i, Routes[r][i]);
        }

        // The flat map is a second root beside the town, so its component paths start below
        // FlatMap and not below Town.
        scene.Add(FlatMap(art));
        SaveScene(Dir(ScenePath), [.. scene]);
    }

    private static void Render(SceneNode node, string mesh, string material) =>
        node.With("Engine.MeshRenderer", new JsonObject { ["Mesh"] = Asset(mesh), ["SharedMaterials"] = new JsonArray(Asset(material)) });

    private static void BlockNode(SceneNode parent, MapAssets art, Block b, string material, float tile)
    {
        // The node sits at the block's centre, which lets the mesh and the navigation source be
        // built round zero without a Center field.
        var node = parent.Child(b.Name, b.Center);
        var mesh = new MeshBuilder();
        mesh.Box(Vector3.Zero, b.Size, tile);
        // The file name comes from the block's name in lower case, so two blocks whose names
        // differ only in case would write the same mesh.
        Render(node, art.Mesh(b.Name.ToLowerInvariant() + ".mesh", mesh), art.Path(material + ".mat"));
        node.With("Engine.NavMeshSource", new JsonObject { ["Size"] = Vec(b.Size), ["Area"] = NavMesh.NotWalkable });
    }

    private static void House(SceneNode parent, MapAssets art, Block h, int door)
    {
        var size = h.Size;
        // The node lies on the ground below the house's centre, so the parts measure their height
        // from 0.
        var node = parent.Child(h.Name, new Vector3(h.Center.X, 0, h.Center.Z));
        var body = new MeshBuilder();
        body.Box(new Vector3(0, size.Y / 2, 0), size, 3);
        var roof = new MeshBuilder();
        // The eaves are at the wall's height and the ridge 2 above: y 3 and y 5 for a house 3
        // tall. The overhang of 0.4 is counted again in the flat map's icons.
        roof.GableRoof(Vector3.Zero, new Vector2(size.X, size.Z), size.Y, 2f, 0.4f, 2);
        var doorMesh = new MeshBuilder();
        // The door's foot runs from a to b, 1.2 wide, 0.02 outside the wall so that the wall does
        // not cover it. From a to b goes the same way round the house in each case, which keeps
        // the texture from being mirrored on some sides.
        var (a, b, n) = door switch
        {
            0 => (new Vector3(-0.6f, 0, -size.Z / 2 - 0.02f), new Vector3(0.6f, 0, -size.Z / 2 - 0.02f), -Vector3.UnitZ),
            1 => (new Vector3(0.6f, 0, size.Z / 2 + 0.02f), new Vector3(-0.6f, 0, size.Z / 2 + 0.02f), Vector3.UnitZ),
            _ => (new Vector3(-size.X / 2 - 0.02f, 0, 0.6f), new Vector3(-size.X / 2 - 0.02f, 0, -0.6f), -Vector3.UnitX),
        };
        doorMesh.Quad(a, b, b + new Vector3(0, 2, 0), a + new Vector3(0, 2, 0), n, new(0, 0), new(1, 0), new(1, 2), new(0, 2));
        string key = h.Name.ToLowerInvariant();
        Render(node.Child("Body"), art.Mesh(key + "_body.mesh", body), art.Path("plaster.mat"));
        // FlatMap repeats this test by name for the icons, so a change of colour belongs in both.
        Render(node.Child("Roof"), art.Mesh(key + "_roof.mesh", roof), art.Path(h.Name is "House2" or "House4" ? "roof_blue.mat" : "roof_red.mat"));
        Render(node.Child("Door"), art.Mesh(key + "_door.mesh", doorMesh), art.Path("wood.mat"));
        node.With("Engine.NavMeshSource", new JsonObject { ["Center"] = Vec(new Vector3(0, size.Y / 2, 0)), ["Size"] = Vec(size), ["Area"] = NavMesh.NotWalkable });
    }

    /// <summary>
    /// The control points of the bird's loop round the fountain, in the fountain's space: four cubic segments, each a
    /// quarter circle, rising and dipping between the flight heights; the last point closes the loop on the first.
    /// </summary>
    public static Vector3[] FlightPath()
    {
        // A quarter circle's handles lie this far along the tangent, in radii.
        const float handle = 0.5523f;
        var points = new List<Vector3>();
        // Five stops for four quarters, giving 13 points: five on the circle, four handles after
        // them and four before. The first stop has no handle before it and the last none after.
        for (int k = 0; k <= 4; k++)
        {
            float angle = k * MathF.PI / 2;
            // Even stops are low and odd ones high, so the bird rises and dips twice per round and
            // the fifth stop is at the first one's height again.
            float height = k % 2 == 0 ? FlightLow : FlightHigh;
            var at = new Vector3(FlightRadius * MathF.Cos(angle), height, FlightRadius * MathF.Sin(angle));
            // The tangent has no y part, so the path is level at each stop and passes through it
            // without a kink. Its length is 0.5523 times 3.6, about 1.988: the first stop (3.6,
            // 2.1, 0) gets the handle (3.6, 2.1, 1.988).
            var tangent = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * (handle * FlightRadius);
            if (k > 0) points.Add(at - tangent);
            points.Add(at);
            if (k < 4) points.Add(at + tangent);
        }
        return [.. points];
    }

    // The bird of the fountain: its loop is a Bezier path that the scripts hand to the path runner, which carries the
    // bird round; its wings are nodes of their own so the scripts can beat them.
    private static void Companion(SceneNode root, MapAssets art)
    {
        MapTextures.Flat(art.File("bird_body.png"), Painter.Rgb(0xF2B233), 114);
        MapTextures.Flat(art.File("bird_wing.png"), Painter.Rgb(0xFFF6E0), 115);
        art.Material("bird_body.mat", "Standard", "bird_body.png");
        art.Material("bird_wing.mat", "Standard", "bird_wing.png");
        // The node stands at the fountain, because the path's points are measured from there.
        var companion = root.Child("Companion", Fountain);
        var points = FlightPath();
        companion.Child("Path").With("Engine.BezierSpline", new JsonObject
        {
            ["Points"] = new JsonArray([.. points.Select(p => (JsonNode)Vec(p))]),
            ["Speed"] = 2.6f,
        });
        var body = new MeshBuilder();
        body.Box(Vector3.Zero, new Vector3(0.26f, 0.24f, 0.56f), 1);
        // The head is raised at the +z end and the tail lies flat at the other, so +z is the
        // bird's front; the beak follows it.
        body.Box(new Vector3(0, 0.1f, 0.34f), new Vector3(0.22f, 0.22f, 0.22f), 1);
        body.Box(new Vector3(0, 0.02f, -0.4f), new Vector3(0.26f, 0.04f, 0.24f), 1);
        var beak = new MeshBuilder();
        beak.Box(new Vector3(0, 0.08f, 0.5f), new Vector3(0.08f, 0.06f, 0.12f), 1);
        var wing = new MeshBuilder();
        // The box starts at x 0 and reaches 0.68 out, so turning a wing's node swings the wing
        // about its root and not its middle.
        wing.Box(new Vector3(0.34f, 0, 0), new Vector3(0.68f, 0.04f, 0.34f), 1);
        // The bird starts on the path's first point, both being children of Companion. The scale
        // enlarges its parts and the wings' offsets, but not its path.
        var bird = companion.Child("Bird", points[0], new Vector3(1.4f));
        Render(bird.Child("Body"), art.Mesh("bird_body.mesh", body), art.Path("bird_body.mat"));
        Render(bird.Child("Beak"), art.Mesh("bird_beak.mesh", beak), art.Path("wood.mat"));
        string wingMesh = art.Mesh("bird_wing.mesh", wing);
        Render(bird.Child("WingR", new Vector3(0.12f, 0.06f, 0)), wingMesh, art.Path("bird_wing.mat"));
        // The left wing is the right one turned half round about the body's length.
        Render(bird.Child("WingL", new Vector3(-0.12f, 0.06f, 0), euler: new Vector3(0, 0, 180)), wingMesh, art.Path("bird_wing.mat"));
    }

    // The tunnel is the pipe: its inside is a box volume, its two mouths are doors whose gates fade as the player nears.
    private static void Pipe(SceneNode root, MapAssets art)
    {
        var (x0, z0, x1, z1) = Tunnel;
        var pipe = root.Child("Pipe");
        pipe.With("Game.MapPipeMgr");
        // Half way along the tunnel, (50, 1, 32) with the present numbers.
        var inside = pipe.Child("Inside", new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2));
        // 11 long, so it covers x 44.5 to 55.5 and stays half a unit inside each mouth; across, it
        // reaches 0.2 into the rocks on both sides.
        inside.With("Engine.BoxCollider", new JsonObject { ["Size"] = Vec(new Vector3(x1 - x0 - 1, 4, z1 - z0 + 0.4f)), ["IsTrigger"] = true });
        inside.With("Game.MapPipeBox");
        var gate = new MeshBuilder();
        // The posts stand 1.1 either side of the passage's middle and are 0.3 thick, leaving 1.9
        // free between them under the beam.
        gate.Box(new Vector3(0, 1.25f, -1.1f), new Vector3(0.3f, 2.5f, 0.3f), 1);
        gate.Box(new Vector3(0, 1.25f, 1.1f), new Vector3(0.3f, 2.5f, 0.3f), 1);
        gate.Box(new Vector3(0, 2.6f, 0), new Vector3(0.4f, 0.4f, 2.6f), 1);
        string gateMesh = art.Mesh("pipe_gate.mesh", gate);
        // The doors stand 0.3 outside the rocks, at x 43.7 and 56.3. With a radius of 1.2 the
        // western trigger reaches in to 44.9 and so overlaps the inside volume, which starts at
        // 44.5; the eastern one mirrors it.
        foreach (var (name, x) in new[] { ("WestDoor", x0 - 0.3f), ("EastDoor", x1 + 0.3f) })
        {
            var door = pipe.Child(name, new Vector3(x, 0, (z0 + z1) / 2));
            door.With("Engine.SphereCollider", new JsonObject { ["Radius"] = 1.2f, ["IsTrigger"] = true });
            // The path is put together from the loop's name and must match the Gate node made in
            // the next step.
            door.With("Game.MapPipeDoor", new JsonObject { ["m_Door"] = Ref("Pipe/" + name + "/Gate") });
            Render(door.Child("Gate"), gateMesh, art.Path("wood.mat"));
        }
    }

    // The flat map: one icon per landmark (level 1), markers for the walkers (level 2, placed by the scripts) and the
    // town walls stretched from corner to corner, all lying flat for the map camera above.
    private static SceneNode FlatMap(MapAssets art)
    {
        // The layer is set before any child is added, so the children copy it, and the map
        // camera's mask holds this one bit.
        var map = new SceneNode("FlatMap") { Layer = MapLayer };
        // The camera looks straight down from 1500, and its far clip of 2000 reaches past the map
        // at y 0. The orthographic size is half the visible height, so 20 shows the full depth of
        // 40.
        MapParts.Camera(map, "MapCamera", new Vector3(Width / 2, 1500, Depth / 2), new Vector3(90, 0, 0), new JsonObject
        {
            ["Orthographic"] = true,
            ["OrthographicSize"] = Depth / 2,
            ["CullingMask"] = 1 << MapLayer,
            ["Depth"] = -5,
            ["NearClip"] = 1,
            ["FarClip"] = 2000,
            ["BackgroundColor"] = new JsonArray(0.12f, 0.16f, 0.1f, 1),
        });
        var ground = new MeshBuilder();
        // Built from corner to corner and not round its middle, since its node stays at the
        // origin. It uses the same ground material as the town.
        ground.Plane(0, 0, Width, Depth, 0);
        Render(map.Child("Ground"), art.Mesh("flat_ground.mesh", ground), art.Path("ground.mat"));
        var quad = new MeshBuilder();
        // One square of 1 by 1 serves all icons; each node's scale gives the icon its size in town
        // units.
        quad.Plane(-0.5f, -0.5f, 0.5f, 0.5f, 0);
        string icon = art.Mesh("flat_icon.mesh", quad);
        // Icons are saved at the height of the point passed in, which is 0 for all those below;
        // their order is carried by the level alone.
        void Icon(string name, Vector3 at, Vector2 size, string material, int level)
        {
            var node = map.Child(name, at, new Vector3(size.X, 1, size.Y));
            Render(node, icon, art.Path(material));
            node.With("Game.MapObject", new JsonObject { ["m_SortLevel"] = level });
        }
        // The added 0.8 is the roof's overhang of 0.4 on both sides, so the icon matches the roof
        // seen from above.
        foreach (var (h, _, _) in Houses) Icon("Icon" + h.Name, new(h.Center.X, 0, h.Center.Z), new(h.Size.X + 0.8f, h.Size.Z + 0.8f), h.Name is "House2" or "House4" ? "roof_blue.mat" : "roof_red.mat", 1);
        foreach (var r in Rocks) Icon("Icon" + r.Name, new(r.Center.X, 0, r.Center.Z), new(r.Size.X, r.Size.Z), r.Name == "Hedge" ? "leaves.mat" : "rock.mat", 1);
        for (int i = 0; i < Trees.Length; i++) Icon("IconTree" + (i + 1), new(Trees[i].X, 0, Trees[i].Y), new(2.6f, 2.6f), "leaves.mat", 1);
        // 3.6 is twice FountainRadius written out, so it has to follow if the radius changes.
        Icon("IconFountain", Fountain, new(3.6f, 3.6f), "water_still.mat", 1);
        Icon("IconPortal", Portal, new(3, 3), "portal.mat", 1);
        Icon("IconNotice", NoticeBoard, new(2.4f, 0.8f), "wood.mat", 1);
        Icon("MarkerPlayer", PlayerStart, new(2.4f, 2.4f), "marker_player.mat", 2);
        // Numbered from 1 like the routes below Spawns, so MarkerNpc1 belongs to Route1.
        for (int r = 0; r < Routes.Length; r++) Icon("MarkerNpc" + (r + 1), Routes[r][0], new(1.8f, 1.8f), "marker_npc.mat", 2);

        var strip = new MeshBuilder();
        // One unit long and 0.9 wide, a little less than the walls' thickness of 1.
        strip.Plane(-0.5f, -0.45f, 0.5f, 0.45f, 0);
        string stripMesh = art.Mesh("flat_wall.mesh", strip);
        // The corners lie on the walls' middle lines, half a unit in from the town's edge, in
        // order round it so that each wall ends where the next begins.
        Vector2[] corners = [new(0.5f, 0.5f), new(59.5f, 0.5f), new(59.5f, 39.5f), new(0.5f, 39.5f)];
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            // The remainder brings the last wall back to the first corner.
            var b = corners[(i + 1) % 4];
            float length = Vector2.Distance(a, b);
            // Minus, because a positive yaw turns +x towards -z. The east wall, from (59.5, 0.5)
            // to (59.5, 39.5), has an angle of 90 and so a yaw of -90.
            float yaw = -MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180 / MathF.PI;
            var wall = map.Child("Wall" + i, new Vector3(a.X, 0, a.Y), euler: new Vector3(0, yaw, 0));
            // The wall's node stands at corner a with its x axis towards b, so the far end is
            // simply its length along x: 59 or 39. The strip itself is saved one unit long, and
            // the component gets both nodes by reference.
            wall.Child("OtherEdge", new Vector3(length, 0, 0));
            Render(wall.Child("Texture"), stripMesh, art.Path("map_wall.mat"));
            wall.With("Game.MapWall", new JsonObject
            {
                ["m_SortLevel"] = 0,
                ["m_OtherEdge"] = Ref("Wall" + i + "/OtherEdge", "Engine.Node"),
                ["m_TextureTarget"] = Ref("Wall" + i + "/Texture", "Engine.Node"),
                ["m_MatPath"] = art.Path("map_wall.mat"),
            });
        }
        return map;
    }
}
