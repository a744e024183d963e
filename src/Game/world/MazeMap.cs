using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// Lays out a maze of rooms joined by roads on a grid from the scripts' layout, places copies of the room and road
/// templates only around the cell the player has reached (or all at once), and keeps one navigation mesh of their
/// walkable boxes, rebuilt as the maze grows. Map cell (2r, 2c) holds room (r, c); the cells between hold roads.
/// </summary>
[LuaExport]
public sealed class MazeMap : Behaviour
{
    private static readonly Vector3 Parked = new(-10000, -10000, -10000);

    /// <summary>The room template that placed rooms are copied from.</summary>
    public MazeMapRoom? m_RoomClone;
    /// <summary>The road template that placed roads are copied from.</summary>
    public MazeMapRoad? m_RoadClone;
    /// <summary>The size of the room template's size box.</summary>
    public Vector3 m_RoomSize;
    /// <summary>The size of the road template's size box; its z is a road's length.</summary>
    public Vector3 m_RoadSize;
    /// <summary>The layout's rows of rooms.</summary>
    public int m_RoomRow;
    /// <summary>The layout's columns of rooms.</summary>
    public int m_RoomRol;
    /// <summary>The layout's rows of map cells, rooms and roads: twice the room rows less one.</summary>
    public int m_MapRow;
    /// <summary>The layout's columns of map cells, rooms and roads: twice the room columns less one.</summary>
    public int m_MapRol;
    /// <summary>The layout by map index (row * m_MapRol + column): what each cell holds and where it stands.</summary>
    public Dictionary<int, MazeObjectInfo> m_MapInfos = new();
    /// <summary>The pieces placed now, by map index.</summary>
    public Dictionary<int, MazeMapObject> m_MapObjects = new();
    /// <summary>True once pieces have been placed for the layout.</summary>
    public bool m_HasCreated;
    /// <summary>Called with (row, column) when the player's walker is found in a placed piece.</summary>
    public LuaFunction? m_LuaEnterFunc;
    /// <summary>The game time of the last look for the player's walker.</summary>
    public float m_LastCheckTime;
    /// <summary>Seconds between looks for the player's walker, 0.5 by default.</summary>
    public float m_CheckInterval = 0.5f;
    /// <summary>The row of the cell entered last; -1 before any.</summary>
    public int m_LastMapRow = -1;
    /// <summary>The column of the cell entered last; -1 before any.</summary>
    public int m_LastMapRol = -1;
    [LuaHide] public readonly (int a, int b)[] m_FourDir = [(0, 1), (1, 0), (0, -1), (-1, 0)];
    /// <summary>True after FullCreate placed the whole layout; entering changes nothing then.</summary>
    public bool m_FullCreated;
    /// <summary>The navigation mesh of the placed pieces.</summary>
    public NavMeshData? m_NavMesh;
    [LuaHide] public NavMeshDataInstance m_NavMeshDataInstance;
    [LuaHide] public List<NavMeshBuildSource> m_Sources = new();
    /// <summary>Room copies put aside for reuse.</summary>
    public Stack<MazeMapRoom> m_RoomPool = new();
    /// <summary>Road copies put aside for reuse.</summary>
    public Stack<MazeMapRoad> m_RoadPool = new();

    private bool _ready;

    protected override void OnStart() => Ready();

    // The start's work, also done by the first call that needs it, so scripts may lay out the maze in the frame the
    // map arrives, before its first update.
    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        m_NavMesh = new NavMeshData();
        m_NavMeshDataInstance = NavMesh.AddNavMeshData(m_NavMesh);
        m_RoomSize = m_RoomClone?.m_SizeBox?.bounds.size ?? Vector3.Zero;
        m_RoadSize = m_RoadClone?.m_SizeBox?.bounds.size ?? Vector3.Zero;
        Park(m_RoomClone);
        Park(m_RoadClone);
        m_HasCreated = false;
    }

    private static void Park(MazeMapObject? template)
    {
        if (template == null) return;
        template.Enabled = false;
        template.Node.Position = Parked;
    }

    protected override void OnDestroyed() => m_NavMeshDataInstance.Remove();

    private float Rx => m_RoomSize.X;
    private float Rz => m_RoomSize.Z;
    private float L => m_RoadSize.Z;

    /// <summary>Lays out from a row-major list of rooms, non-zero where a room exists; neighbouring rooms are joined by roads.</summary>
    public void SetRoomData(int roomRows, int roomCols, List<int> rooms)
    {
        Ready();
        m_RoomRow = Math.Max(0, roomRows);
        m_RoomRol = Math.Max(0, roomCols);
        m_MapRow = Math.Max(0, 2 * m_RoomRow - 1);
        m_MapRol = Math.Max(0, 2 * m_RoomRol - 1);
        m_FullCreated = false;
        Reregister();
        m_MapInfos.Clear();
        // Entries the list lacks count as no room.
        bool Exists(int r, int c) => rooms != null && r * m_RoomRol + c < rooms.Count && rooms[r * m_RoomRol + c] != 0;
        for (int r = 0; r < m_RoomRow; r++)
            for (int c = 0; c < m_RoomRol; c++)
                if (Exists(r, c)) Put(MazeMapObjectType.Room, 2 * r, 2 * c, RoomPos(r, c), Vector3.Zero);
        for (int c = 0; c + 1 < m_RoomRol; c++)
            for (int r = 0; r < m_RoomRow; r++)
                if (Exists(r, c) && Exists(r, c + 1)) Put(MazeMapObjectType.Road, 2 * r, 2 * c + 1, HorizontalRoadPos(r, c), new Vector3(0, 90, 0));
        for (int c = 0; c < m_RoomRol; c++)
            for (int r = 0; r + 1 < m_RoomRow; r++)
                if (Exists(r, c) && Exists(r + 1, c)) Put(MazeMapObjectType.Road, 2 * r + 1, 2 * c, VerticalRoadPos(r, c), Vector3.Zero);
    }

    /// <summary>Lays out from a row-major list of cell codes: 1 room, 11 horizontal road, 12 vertical road, anything else empty.</summary>
    public void SetMapData(int mapRows, int mapCols, List<int> cells)
    {
        Ready();
        m_MapRow = Math.Max(0, mapRows);
        m_MapRol = Math.Max(0, mapCols);
        m_RoomRow = (m_MapRow + 1) / 2;
        m_RoomRol = (m_MapRol + 1) / 2;
        m_FullCreated = false;
        Reregister();
        m_MapInfos.Clear();
        for (int i = 0; i < m_MapRow; i++)
            for (int j = 0; j < m_MapRol; j++)
            {
                int at = i * m_MapRol + j;
                int code = cells != null && at < cells.Count ? cells[at] : 0;
                int r = i / 2, c = j / 2;
                switch (code)
                {
                    case 1: Put(MazeMapObjectType.Room, i, j, RoomPos(r, c), Vector3.Zero); break;
                    case 11: Put(MazeMapObjectType.Road, i, j, HorizontalRoadPos(r, c), new Vector3(0, 90, 0)); break;
                    case 12: Put(MazeMapObjectType.Road, i, j, VerticalRoadPos(r, c), Vector3.Zero); break;
                }
            }
    }

    private void Reregister()
    {
        m_NavMeshDataInstance.Remove();
        m_NavMeshDataInstance = NavMesh.AddNavMeshData(m_NavMesh!);
    }

    private void Put(MazeMapObjectType type, int row, int rol, Vector3 pos, Vector3 rotation) =>
        m_MapInfos[row * m_MapRol + rol] = new MazeObjectInfo { objectType = type, row = row, rol = rol, pos = pos, rotation = rotation };

    private Vector3 RoomPos(int r, int c) => new(Rx / 2 + c * (Rx + L), 0, Rz / 2 + r * (Rz + L));
    private Vector3 HorizontalRoadPos(int r, int c) => new((c + 1) * Rx + c * L + L / 2, 0, Rz / 2 + r * (Rz + L));
    private Vector3 VerticalRoadPos(int r, int c) => new(Rx / 2 + c * (Rx + L), 0, (r + 1) * Rz + r * L + L / 2);

    /// <summary>(W, 0, D): the whole maze's width along x and depth along z.</summary>
    public Vector3 GetMapSize() => new(m_RoomRol * Rx + Math.Max(0, m_RoomRol - 1) * L, 0, m_RoomRow * Rz + Math.Max(0, m_RoomRow - 1) * L);

    /// <summary>Enters the room whose square (with the road gap beyond it) holds the point.</summary>
    public void EnterPos(float x, float z)
    {
        float sx = Rx + L, sz = Rz + L;
        if (sx <= 0 || sz <= 0) return;
        EnterMap(2 * (int)MathF.Floor(z / sz), 2 * (int)MathF.Floor(x / sx));
    }

    /// <summary>Enters the room at that room row and column, as EnterMap does for its cell.</summary>
    public void EnterRoom(int roomRow, int roomRol) => EnterMap(2 * roomRow, 2 * roomRol);

    /// <summary>Places the cell, the four roads round it and the four rooms beyond them, then rebuilds the mesh.</summary>
    public void EnterMap(int row, int rol)
    {
        Ready();
        if (m_FullCreated || (row == m_LastMapRow && rol == m_LastMapRol)) return;
        m_LastMapRow = row;
        m_LastMapRol = rol;
        CreateMapObject(row, rol);
        foreach (var (a, b) in m_FourDir)
        {
            CreateMapObject(row + a, rol + b);
            CreateMapObject(row + 2 * a, rol + 2 * b);
        }
        UpdateNavMesh(false);
        m_HasCreated = true;
    }

    /// <summary>Places every cell of the layout at once; entering then changes nothing until new layout data arrive.</summary>
    public void FullCreate()
    {
        Ready();
        foreach (var piece in m_MapObjects.Values) Recycle(piece);
        m_MapObjects.Clear();
        for (int i = 0; i < m_MapRow; i++)
            for (int j = 0; j < m_MapRol; j++) CreateMapObject(i, j);
        UpdateNavMesh(false);
        m_HasCreated = true;
        m_FullCreated = true;
    }

    private void CreateMapObject(int row, int rol)
    {
        if (row < 0 || row >= m_MapRow || rol < 0 || rol >= m_MapRol) return;
        int key = row * m_MapRol + rol;
        bool hasInfo = m_MapInfos.TryGetValue(key, out var info);
        bool placed = m_MapObjects.TryGetValue(key, out var existing);
        if (hasInfo && !placed)
        {
            var piece = Take(info!.objectType);
            if (piece == null) return;
            piece.m_MapObjectType = info.objectType;
            piece.Node.Position = info.pos;
            piece.Node.EulerAngles = info.rotation;
            piece.Enabled = true;
            piece.SceneObject.Name = (info.objectType == MazeMapObjectType.Room ? "room_" : "road_") + row + "_" + rol;
            piece.m_MapRow = row;
            piece.m_MapRol = rol;
            m_MapObjects[key] = piece;
            if (piece is MazeMapRoom room)
            {
                var links = new int[4];
                for (int s = 0; s < 4; s++)
                {
                    var (a, b) = m_FourDir[s];
                    int nr = row + b, nc = rol + a;
                    links[s] = nr >= 0 && nr < m_MapRow && nc >= 0 && nc < m_MapRol && m_MapInfos.ContainsKey(nr * m_MapRol + nc) ? 1 : 0;
                }
                room.SetDoorFlags(links);
            }
        }
        else if (!hasInfo && placed)
        {
            Recycle(existing!);
            m_MapObjects.Remove(key);
        }
    }

    private MazeMapObject? Take(MazeMapObjectType type)
    {
        if (type == MazeMapObjectType.Room)
        {
            if (m_RoomPool.Count > 0) return m_RoomPool.Pop();
            return m_RoomClone == null ? null : m_RoomClone.SceneObject.Clone(Node).GetComponent<MazeMapRoom>();
        }
        if (m_RoadPool.Count > 0) return m_RoadPool.Pop();
        return m_RoadClone == null ? null : m_RoadClone.SceneObject.Clone(Node).GetComponent<MazeMapRoad>();
    }

    private void Recycle(MazeMapObject piece)
    {
        piece.Node.Position = Parked;
        if (piece is MazeMapRoom room) m_RoomPool.Push(room);
        else if (piece is MazeMapRoad road) m_RoadPool.Push(road);
    }

    /// <summary>The map index of the first placed piece whose size box holds the position; 0 when none does.</summary>
    public int GetMapObjectIdx(Vector3 pos)
    {
        foreach (var (key, piece) in m_MapObjects)
            if (piece.m_SizeBox != null && piece.m_SizeBox.bounds.Contains(pos)) return key;
        return 0;
    }

    /// <summary>Every placed room closes all its sides.</summary>
    public void CloseDoor()
    {
        foreach (var piece in m_MapObjects.Values)
            if (piece is MazeMapRoom room) room.CloseDoor();
    }

    /// <summary>Sets the four sides of the room placed at the index; an index with a layout but no piece is an error to the caller.</summary>
    public void SetRoomDoor(int idx, int[] flags)
    {
        if (!m_MapInfos.ContainsKey(idx)) return;
        if (!m_MapObjects.TryGetValue(idx, out var piece)) throw new KeyNotFoundException($"no piece is placed at map index {idx}");
        if (piece is not MazeMapRoom room) return;
        if (flags == null || flags.Length < 4) throw new ArgumentException("SetRoomDoor needs a flag for each of the 4 sides");
        for (int side = 0; side < 4; side++) room.SetDoor(side, flags[side]);
    }

    /// <summary>Sets every side of the room placed at the index from the flags, 1 open; an index with a layout but no piece is an error.</summary>
    public void SetRoomDoors(int idx, int[] flags)
    {
        if (!m_MapInfos.ContainsKey(idx)) return;
        if (!m_MapObjects.TryGetValue(idx, out var piece)) throw new KeyNotFoundException($"no piece is placed at map index {idx}");
        if (piece is MazeMapRoom room) room.SetDoorFlags(flags);
    }

    /// <summary>The position of the layout's cell at that map row and column; the origin for an empty cell.</summary>
    public Vector3 GetMapObjectPos(int row, int rol) => GetMapObjectPos(row * m_MapRol + rol);

    /// <summary>The position of the layout's cell at the map index; the origin for an empty cell.</summary>
    public Vector3 GetMapObjectPos(int idx) => m_MapInfos.TryGetValue(idx, out var info) ? info.pos : Vector3.Zero;

    /// <summary>Rebuilds the mesh from the placed pieces' walkable boxes and open passages, now; the flag is not used.</summary>
    public void UpdateNavMesh(bool asyncUpdate)
    {
        Ready();
        m_Sources.Clear();
        foreach (var piece in m_MapObjects.Values) piece.CollectNavmeshSources(m_Sources);
        var size = GetMapSize();
        var bounds = new Bounds(new Vector3(size.X / 2, 0, size.Z / 2), new Vector3(size.X, 2, size.Z));
        NavMeshBuilder.UpdateNavMeshData(m_NavMesh!, NavMesh.GetSettingsByID(0), m_Sources, bounds);
    }

    protected override void OnUpdate()
    {
        if (Clock.Time - m_LastCheckTime < m_CheckInterval) return;
        m_LastCheckTime = Clock.Time;
        var walker = RoleController.Instance?.m_MapWalker;
        if (walker == null || IsMissing(walker)) return;
        var p = walker.Node.Position;
        foreach (var piece in m_MapObjects.Values)
        {
            if (piece.m_SizeBox == null || !piece.m_SizeBox.bounds.Contains(p)) continue;
            int row = piece.m_MapRow, rol = piece.m_MapRol;
            m_LuaEnterFunc?.Call(row, rol);
            EnterMap(row, rol);
            break;
        }
    }
}
