/*
 * Checks the maze from layout data to placed pieces, navigation mesh and script callback. Layout
 * goes in through SetRoomData, which takes rooms only and derives the roads, or SetMapData, which
 * takes a code per cell. EnterRoom, EnterMap and EnterPos then place the pieces near a cell, while
 * FullCreate places the whole layout. In cell coordinates rooms stand on even rows and columns
 * with roads between them, and a piece's key is row times column count plus column. Tests compare
 * the mesh's Version to tell whether a call rebuilt it.
 */
using System.Numerics;
using Engine;
using LuaBridge;

namespace Game.Tests.world;

public class MazeMapTests
{
    [Fact]
    public void Templates_are_measured_and_parked_and_a_room_list_joins_neighbours_with_roads()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        f.Maze.SetRoomData(2, 2, MazeFixture.AllRooms(2, 2));

        Assert.Equal(new Vector3(10, 4, 10), f.Maze.m_RoomSize);
        Assert.Equal(4, f.Maze.m_RoadSize.Z);
        Assert.False(f.Maze.m_RoomClone!.Enabled);
        Assert.Equal(new Vector3(-10000), f.Maze.m_RoomClone.Node.Position);
        // Two rooms per side need one road cell between them, so n rooms give 2n - 1 cells: 3 by 3
        // here.
        Assert.Equal((3, 3), (f.Maze.m_MapRow, f.Maze.m_MapRol));
        var layout = f.Maze.m_MapInfos.Values.OrderBy(i => i.row).ThenBy(i => i.rol).Select(i => $"{i.objectType}@{i.row},{i.rol}");
        Assert.Equal(["Room@0,0", "Road@0,1", "Room@0,2", "Road@1,0", "Road@1,2", "Room@2,0", "Road@2,1", "Room@2,2"], layout);

        f.Maze.FullCreate();
        var room00 = (MazeMapRoom)f.Maze.m_MapObjects[0];
        // Room (0, 0) has neighbours only towards +z and +x, the first two flags. A set flag shows
        // the link and hides the door; a cleared one does the reverse.
        Assert.Equal([1, 1, 0, 0], room00.m_DoorFlags);
        Assert.Equal("room_0_0", room00.SceneObject.Name);
        // The key 2 * 3 + 1 = 7 is row 2, column 1 in a grid 3 cells wide.
        Assert.Equal("road_2_1", f.Maze.m_MapObjects[2 * 3 + 1].SceneObject.Name);
        Assert.True(room00.m_Links[0].ActiveSelf && !room00.m_Doors[0].ActiveSelf);
        Assert.True(!room00.m_Links[2].ActiveSelf && room00.m_Doors[2].ActiveSelf);
    }

    [Fact]
    public void A_single_room_has_no_roads_and_shows_all_four_doors()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        f.Maze.SetRoomData(1, 1, [1]);
        f.Maze.FullCreate();

        var room = Assert.IsType<MazeMapRoom>(Assert.Single(f.Maze.m_MapObjects.Values));
        // Without neighbours no side is open, so every flag stays 0.
        Assert.Equal([0, 0, 0, 0], room.m_DoorFlags);
        Assert.All(room.m_Doors, d => Assert.True(d.ActiveSelf));
        Assert.All(room.m_Links, l => Assert.False(l.ActiveSelf));
    }

    [Theory]
    // kind, room row, room column → layout position, rotation about y (rooms 10 by 10, roads 4 long)
    [InlineData("room", 1, 2, 33, 19, 0)]
    [InlineData("horizontal road", 0, 0, 12, 5, 90)]
    [InlineData("vertical road", 0, 0, 5, 12, 0)]
    public void Pieces_are_placed_by_their_formulas(string kind, int r, int c, float x, float z, float yaw)
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        f.Maze.SetRoomData(3, 3, MazeFixture.AllRooms(3, 3));
        // Turns room indices into cell indices. Rooms repeat every 14 units, 10 for the room and 4
        // for the road: room (1, 2) becomes cell (2, 4) with its centre at x = 2 * 14 + 5 = 33 and
        // z = 14 + 5 = 19. Rows run along z and columns along x.
        var (row, rol) = kind switch { "room" => (2 * r, 2 * c), "horizontal road" => (2 * r, 2 * c + 1), _ => (2 * r + 1, 2 * c) };

        Assert.Equal(new Vector3(x, 0, z), f.Maze.GetMapObjectPos(row, rol));
        f.Maze.FullCreate();
        var piece = f.Maze.m_MapObjects[row * f.Maze.m_MapRol + rol];
        Assert.Equal(new Vector3(x, 0, z), piece.Node.Position);
        // The road template runs along z, so a road joining two rooms side by side in x has to be
        // turned by 90 degrees.
        Assert.Equal(yaw, piece.Node.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_cell_list_places_codes_wherever_they_stand_and_sizes_follow_the_grid()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        // 3 by 5 cells: a room, a horizontal road, a room; a vertical road under the first room; a stray 12 on an odd cell.
        f.Maze.SetMapData(3, 5, [1, 11, 1, 0, 0, 12, 0, 0, 12, 7, 1, 0, 0, 0, 0]);

        // Cell counts turn back into room counts by (n + 1) / 2, so 3 by 5 cells give 2 by 3
        // rooms. The list is read row by row: entry 8 is cell (1, 3), and the 7 at entry 9 leaves
        // no record.
        Assert.Equal((2, 3), (f.Maze.m_RoomRow, f.Maze.m_RoomRol));
        Assert.Equal(["Room@0,0", "Road@0,1", "Room@0,2", "Road@1,0", "Road@1,3", "Room@2,0"],
            f.Maze.m_MapInfos.Values.OrderBy(i => i.row).ThenBy(i => i.rol).Select(i => $"{i.objectType}@{i.row},{i.rol}"));
        // The stray road on cell (1, 3) is placed by its formula for room column 1.
        Assert.Equal(new Vector3(19, 0, 12), f.Maze.GetMapObjectPos(1, 3));
        // A cell without a layout record yields the zero vector, not an error.
        Assert.Equal(Vector3.Zero, f.Maze.GetMapObjectPos(1, 1));

        f.Maze.SetRoomData(3, 2, MazeFixture.AllRooms(3, 2));
        // Width comes from the columns and depth from the rows, with roads only between rooms and
        // none along the outer edge.
        Assert.Equal(new Vector3(2 * 10 + 4, 0, 3 * 10 + 2 * 4), f.Maze.GetMapSize());
    }

    [Fact]
    public void Entering_a_cell_places_only_the_pieces_around_it_and_entering_it_again_rebuilds_nothing()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        f.Maze.SetRoomData(3, 3, MazeFixture.AllRooms(3, 3));

        f.Maze.EnterRoom(1, 1);

        // Room (1, 1) is cell (2, 2). The nine pieces form a cross: the cell itself, the four
        // roads touching it and the four rooms behind them. Diagonal rooms are left out.
        Assert.Equal([(0, 2), (1, 2), (2, 0), (2, 1), (2, 2), (2, 3), (2, 4), (3, 2), (4, 2)], f.Placed());
        Assert.True(f.Maze.m_HasCreated);
        int version = f.Maze.m_NavMesh!.Version;
        // EnterMap takes cell coordinates, so (2, 2) names the room already entered and the mesh
        // version must not move.
        f.Maze.EnterMap(2, 2);
        Assert.Equal(version, f.Maze.m_NavMesh.Version);

        // A point in the road gap right of room (0, 0) belongs to the room at the gap's lower left.
        f.Maze.EnterPos(10 + 1, 3);
        Assert.Contains((0, 0), f.Placed());
        Assert.Contains((0, 1), f.Placed());
        Assert.NotEqual(version, f.Maze.m_NavMesh.Version);
    }

    [Fact]
    public void A_path_across_two_rooms_exists_once_they_appear_and_closed_doors_cut_it()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        // Two rooms side by side and one road between them; their centres at x = 5 and x = 19 are
        // 14 apart.
        f.Maze.SetRoomData(2, 2, [1, 1, 0, 0]);
        var from = new Vector3(5, 0, 5);
        var to = new Vector3(19, 0, 5);
        var path = new NavMeshPath();
        // Nothing has been placed yet, so there is no mesh to search.
        Assert.False(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));

        f.Maze.EnterRoom(0, 0);

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(14, path.Length, 2);
        Assert.Equal(14, LuaHelper.CalPathDistance(5, 0, 5, 19, 0, 5), 2);

        f.Maze.CloseDoor();
        // Closing the doors alters the links; the mesh has to be updated before path queries can
        // reflect it.
        f.Maze.UpdateNavMesh(true);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        f.Maze.SetRoomDoor(0, [1, 1, 1, 1]);
        // Key 2 is cell (0, 2), the right-hand room. Its flag 3 opens the -x side, which meets the
        // +x side opened on room 0, so the passage is whole again.
        f.Maze.SetRoomDoors(2, [0, 0, 0, 1]);
        f.Maze.UpdateNavMesh(false);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void After_a_full_creation_entering_creates_nothing_until_new_layout_and_pieces_are_reused()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        f.Maze.SetRoomData(2, 2, MazeFixture.AllRooms(2, 2));
        f.Maze.FullCreate();
        var first = f.Maze.m_MapObjects.Values.ToHashSet();
        // Four rooms and the four roads joining them.
        Assert.Equal(8, first.Count);

        int version = f.Maze.m_NavMesh!.Version;
        f.Maze.EnterRoom(1, 1);
        f.Maze.EnterRoom(0, 1);
        Assert.Equal(version, f.Maze.m_NavMesh.Version);

        // New layout data: entering again puts back the pieces whose cells lost their record.
        f.Maze.SetRoomData(2, 2, [1, 0, 0, 0]);
        f.Maze.EnterRoom(1, 1);
        // Entering cell (2, 2) clears only the cells in its cross that have no record. The roads
        // at (0, 1) and (1, 0) lie outside the cross, so they remain although the new layout lacks
        // them.
        Assert.Equal([(0, 0), (0, 1), (1, 0)], f.Placed());

        f.Maze.FullCreate();
        Assert.Equal([(0, 0)], f.Placed());
        // The remaining room is one of the objects from the first creation, and the pools below
        // account for the other three rooms and four roads.
        Assert.Contains(f.Maze.m_MapObjects[0], first);
        Assert.Equal(3, f.Maze.m_RoomPool.Count);
        Assert.Equal(4, f.Maze.m_RoadPool.Count);
        Assert.All(f.Maze.m_RoadPool, r => Assert.Equal(new Vector3(-10000), r.Node.Position));
    }

    [Fact]
    public void Door_calls_on_a_cell_with_a_layout_but_no_piece_are_errors_to_the_caller()
    {
        using var w = new GameWorld();
        var f = new MazeFixture();
        f.Maze.SetRoomData(2, 2, MazeFixture.AllRooms(2, 2));
        f.Maze.EnterRoom(0, 0);
        // Key 8 is cell (2, 2), diagonal to the entered room: it has a layout record but was not
        // placed, which is what makes the lookup throw.
        Assert.Throws<KeyNotFoundException>(() => f.Maze.SetRoomDoor(2 * 3 + 2, [1, 1, 1, 1]));
        Assert.Throws<KeyNotFoundException>(() => f.Maze.SetRoomDoors(2 * 3 + 2, [1]));
        // Room 0 is placed, so here the length is at fault: SetRoomDoor wants exactly four flags.
        Assert.Throws<ArgumentException>(() => f.Maze.SetRoomDoor(0, [1, 1, 1]));
        // No layout at the index: nothing happens.
        f.Maze.SetRoomDoor(4, [0, 0, 0, 0]);
        // A point outside the maze on the negative side maps to index 0, and one in the second
        // room of the first row maps to cell column 2.
        Assert.Equal(0, f.Maze.GetMapObjectIdx(new Vector3(-50, 0, -50)));
        Assert.Equal(2, f.Maze.GetMapObjectIdx(new Vector3(19, 0, 5)));
    }

    [Fact]
    public void The_player_check_tells_the_script_the_cell_and_enters_it_every_half_second()
    {
        using var w = new GameWorld();
        using var lua = new LuaState();
        Assert.True(lua.DoString("seen = {} function OnEnter(row, rol) seen[#seen + 1] = row .. ',' .. rol end"));
        var f = new MazeFixture();
        f.Maze.SetRoomData(2, 2, MazeFixture.AllRooms(2, 2));
        f.Maze.EnterRoom(0, 0);
        f.Maze.m_LuaEnterFunc = lua.GetFunction("OnEnter");
        var player = new SceneObject("Player");
        player.Node.Position = new Vector3(19, 0, 5);
        var walker = player.AddComponent<MapWalker>();
        walker.m_NavMeshAgent = player.AddComponent<NavMeshAgent>();
        new SceneObject("Control").AddComponent<RoleController>().m_MapWalker = walker;

        // Twenty frames of 0.05 make one second, enough for two checks, and each reports the cell
        // although the player has not moved.
        w.Step(20, 0.05f);

        var seen = (LuaTable)lua["seen"]!;
        Assert.Equal(2, seen.Length);
        Assert.Equal("0,2", seen[1]);
        Assert.Equal("0,2", seen[2]);
        // Cell (2, 2) was out of reach of room (0, 0), so its presence shows that the check also
        // entered the player's cell.
        Assert.Contains((2, 2), f.Placed());
    }
}
