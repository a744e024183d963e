/*
 * Writes the battle map's textures, materials, meshes and scene file into one bundle folder. Write
 * first makes the textures and materials through MapAssets, then builds a tree of SceneNodes that
 * names them by asset path, and saves that tree last. The board has its own coordinates, in which
 * a cell is 2 * Size wide; its node's scale of 6 turns them into world units, so what hangs below
 * the board is measured in the small units. Its layers are told apart by tiny height offsets.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static ContentArt.Maps.SceneNode;

namespace ContentArt.Maps;

/// <summary>
/// The battle scene: an arena floor with the hexagonal board of 8 by 5 cells (its grid and the highlight are meshes
/// the board builds; the scripts give them), the two line-up areas under it, a volume for the pointer's rays, and
/// the places of both sides' fighters.
/// </summary>
public static class BattleArt
{
    public const string Bundle = "map_battle";
    public const string Folder = "Assets/_PkgRes/Maps/Battle/";
    public const string ScenePath = Folder + "Battle.scene";
    public const int Rows = 5, Cols = 8;
    /// <summary>The board's local units to the world's: a cell is two units across.</summary>
    public const float Scale = 6;
    /// <summary>
    /// Half a cell's width in board units; times Scale it is 1 in the world, which makes a cell two
    /// units across.
    /// </summary>
    private const float Size = 1f / 6;
    private const int BoardLayer = 11;

    public static void Write(string bundleDir)
    {
        var art = new MapAssets(bundleDir, Folder);
        MapTextures.Floor(art.File("arena.png"), Painter.Rgb(0x7D6A52), Painter.Rgb(0x8C7960), 301);
        MapTextures.Stone(art.File("stone.png"), 302);
        MapTextures.HexCell(art.File("cells.png"), Painter.Rgb(0xE8E2CF), Painter.Rgb(0x6B5E48));
        MapTextures.Flat(art.File("side_blue.png"), Painter.Rgb(0x3C6FB8), 304);
        MapTextures.Flat(art.File("side_red.png"), Painter.Rgb(0xB8433C), 305);
        MapTextures.Glow(art.File("highlight.png"), new Vector3(1f, 0.85f, 0.25f), 64);
        art.Material("arena.mat", "Standard", "arena.png");
        art.Material("stone.mat", "Standard", "stone.png");
        art.Material("cells.mat", "Standard", "cells.png", new JsonObject { ["_Color"] = new JsonObject { ["color"] = new JsonArray(1, 1, 1, 0.85f) } });
        art.Material("side_blue.mat", "Standard", "side_blue.png");
        art.Material("side_red.mat", "Standard", "side_red.png");
        art.Material("highlight.mat", "Unlit/Texture", "highlight.png");

        // The distance from a hexagon's centre to its corner, about 2 / sqrt(3) times the distance
        // to its side.
        float outer = Size * 1.1546667f;
        // Measured from the first cell centre to the last, not to the outer edges. Across: 7 steps
        // of 2 * Size plus one Size for shifted rows, 15 * Size, or 15 in the world. In depth: 4
        // row steps of 1.5 * outer, about 6.93 in the world.
        var boardSize = new Vector3(Size * (2 * Cols - 1), 0, outer * (Rows - 1) * 1.5f) * Scale;
        // Centres the board on the 30 by 24 floor: x is 15 - 7.5 = 7.5 and z about 8.54. The 0.05
        // lifts it clear of the floor at height 0.
        var origin = new Vector3(15 - boardSize.X / 2, 0.05f, 12 - boardSize.Z / 2);

        var root = new SceneNode("Battle");
        root.With("Game.Map", new JsonObject
        {
            ["m_ResId"] = 1003,
            ["m_Bounds"] = new JsonObject { ["center"] = Vec(new Vector3(15, 0, 12)), ["size"] = Vec(new Vector3(30, 10, 24)) },
        });
        var floor = new MeshBuilder();
        floor.Plane(0, 0, 30, 24, 0, 6, 4.8f);
        root.Child("Floor").With("Engine.MeshRenderer", Render(art.Mesh("arena_floor.mesh", floor), art.Path("arena.mat")));
        var walls = new MeshBuilder();
        // One wall along the far side and two of length 22 that meet it at z 23; the side at z 0
        // stays open.
        walls.Box(new Vector3(15, 1, 23.5f), new Vector3(30, 2, 1), 2);
        walls.Box(new Vector3(0.5f, 1, 12), new Vector3(1, 2, 22), 2);
        walls.Box(new Vector3(29.5f, 1, 12), new Vector3(1, 2, 22), 2);
        // Six columns from x 3 to x 27, evenly spaced around the middle at 15.
        for (int i = 0; i < 6; i++) walls.Cylinder(new Vector3(3 + i * 4.8f, 0, 22.2f), 0.5f, 3.5f, 10, 1);
        root.Child("Walls").With("Engine.MeshRenderer", Render(art.Mesh("arena_walls.mesh", walls), art.Path("stone.mat")));

        var board = root.Child("Board", origin, new Vector3(Scale));
        board.Layer = BoardLayer;
        board.With("Game.BattleField", new JsonObject { ["m_Row"] = Rows, ["m_Col"] = Cols, ["m_Size"] = Size });
        board.With("Engine.MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray(Asset(art.Path("cells.mat"))) });
        // The rays of the pointer meet the board's top; the cell comes from the local point.
        var local = boardSize / Scale;
        // The box is 0.02 high and centred at -0.01, so its top lies exactly on the board's plane
        // at 0. It is larger than the span of the centres by 2 * Size and 2 * outer, half a cell
        // on each side, so that rays also hit the outer halves of the border cells.
        board.With("Engine.BoxCollider", new JsonObject { ["Center"] = Vec(new Vector3(local.X / 2, -0.01f, local.Z / 2)), ["Size"] = Vec(new Vector3(local.X + Size * 2, 0.02f, local.Z + outer * 2)) });
        // Raised by 0.004 board units, 0.024 in the world, so it doesn't flicker against the
        // board's surface.
        var highlight = board.Child("Highlight", new Vector3(0, 0.004f, 0));
        highlight.Active = false;
        highlight.With("Engine.MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray(Asset(art.Path("highlight.mat"))) });
        // Each zone is 6 * Size wide, which is three cells and has to agree with the m_Col of 3
        // given to the line-up below.
        foreach (var (name, side, material, x0, x1) in new[] { ("LineupLeft", 1, "side_blue.mat", -Size, Size * 5), ("LineupRight", 2, "side_red.mat", Size * 10, Size * 16) })
        {
            var zone = new MeshBuilder();
            // At -0.003 the zone lies 0.018 world units under the board and still 0.032 above the
            // floor, so neither hides it nor fights with it.
            zone.Plane(x0, -outer, x1, local.Z + outer, -0.003f);
            var lineup = board.Child(name);
            lineup.With("Game.LineupField", new JsonObject { ["m_Row"] = Rows, ["m_Col"] = 3, ["m_Side"] = side });
            lineup.With("Engine.MeshRenderer", Render(art.Mesh(name.ToLowerInvariant() + ".mesh", zone), art.Path(material)));
        }
        MapParts.Controls(root);
        SaveScene(Path.Combine(bundleDir, ScenePath), root);
    }

    /// <summary>
    /// Makes new nodes for each call, because a JsonNode can't be attached to two parents.
    /// </summary>
    private static JsonObject Render(string mesh, string material) => new() { ["Mesh"] = Asset(mesh), ["SharedMaterials"] = new JsonArray(Asset(material)) };
}
