using System.Numerics;
using Bench;
using ContentArt.Maps;
using Engine;
using Game;
using WorldBench;

// Path queries on the demo's town and on a maze of 20 by 20 rooms, beside a plain grid A* over the same walkable area
// sampled at the agent's radius, and 500 agents walking the town. "quick" runs fewer rounds.
bool quick = args.Contains("quick");
int pairs = 400;
int rounds = quick ? 3 : 9;
var warmup = TimeSpan.FromSeconds(quick ? 0.3 : 1.5);
Log.Console = null;

var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.LinuxDesktop }, clock);
var settings = NavMesh.GetSettingsByID(0);

// The town, built from the boxes its scene is baked from.
var buildMeter = Meter.Start();
var sources = TownMap.NavigationSources();
var town = NavMeshBuilder.BuildNavMeshData(settings, sources, NavMeshSource.Enclosing(sources));
double townBuildMs = buildMeter.Elapsed.TotalMilliseconds;
var townInstance = NavMesh.AddNavMeshData(town);
var (townOurs, townGrid, townCells) = Queries(town, "town");
townInstance.Remove();

// The maze: the game's maze map with its templates, every room of 20 by 20 placed at once.
var maze = BenchMaze.Build(20, 20, out double mazeBuildMs);
var (mazeOurs, mazeGrid, mazeCells) = Queries(maze.m_NavMesh!, "maze");
EngineObject.DestroyImmediate(maze.SceneObject);

// 500 agents on the town, each sent on to another random point when it arrives.
NavMesh.AddNavMeshData(town);
var (agentMs, agentBytes, arrivals) = Agents(town, 500);

var report = new Report("World navigation: path queries and agents");
report.Note($"Town: {town.PolygonCount} polygons from {sources.Count} boxes, built in {townBuildMs:F1} ms; the grid has {townCells} walkable cells of {settings.agentRadius} units.");
report.Note($"Maze: 20 x 20 rooms of {MazeArt.Room} with roads of {MazeArt.Road}, {maze.m_NavMesh!.PolygonCount} polygons, placed and built in {mazeBuildMs:F0} ms; the grid has {mazeCells} walkable cells.");
report.Note($"Queries: {pairs} pairs of random points on each mesh, the same pairs for both; our figure is a whole path query (nearest polygons, A* over polygons, funnel into corners).");
report.Note($"Method: best of {rounds} rounds after {warmup.TotalSeconds:F1} s of warm-up. Agents: 500 on the town, avoidance on, 30 frames a second; {arrivals} arrivals re-sent in the measured frames.");
report.Row("town: path query", townOurs, "us", new Alternative("grid A*", townGrid), Target.RatioAtMost(0.1));
report.Row("town: path query, time", townOurs, "us", target: Target.AtMost(100));
report.Row("maze 20x20: path query", mazeOurs, "us", new Alternative("grid A*", mazeGrid), Target.RatioAtMost(0.1));
report.Row("500 agents: one frame", agentMs, "ms", target: Target.Below(2));
report.Row("500 agents: allocated per frame", agentBytes, "bytes", target: Target.AtMost(0));
report.Print();
return report.AllTargetsMet ? 0 : 1;

(double ours, double grid, int cells) Queries(NavMeshData mesh, string name)
{
    var rng = new Random(name.Length * 7919);
    var points = new Vector3[pairs * 2];
    for (int i = 0; i < points.Length; i++) points[i] = RandomPoint(mesh, rng);
    var path = new NavMeshPath();
    float sumOurs = 0;
    double ours = Timing.BestNanosecondsPerOperation(() =>
    {
        for (int i = 0; i < pairs; i++)
        {
            NavMesh.CalculatePath(points[i * 2], points[i * 2 + 1], NavMesh.AllAreas, path);
            sumOurs += path.CornerCount;
        }
    }, pairs, rounds, warmup) / 1000;
    var grid = new GridAStar(mesh, settings.agentRadius);
    float sumGrid = 0;
    double gridUs = Timing.BestNanosecondsPerOperation(() =>
    {
        for (int i = 0; i < pairs; i++) sumGrid += grid.Path(points[i * 2], points[i * 2 + 1]);
    }, pairs, Math.Max(2, rounds / 3), TimeSpan.FromTicks(warmup.Ticks / 3)) / 1000;
    if (sumOurs <= 0 || sumGrid <= 0) throw new InvalidOperationException("the queries found no paths");
    return (ours, gridUs, grid.WalkableCells);
}

// A point on a random polygon, polygons weighted by their area.
static Vector3 RandomPoint(NavMeshData mesh, Random rng)
{
    var b = mesh.SourceBounds;
    while (true)
    {
        var p = new Vector3(b.min.X + (float)rng.NextDouble() * b.size.X, b.center.Y, b.min.Z + (float)rng.NextDouble() * b.size.Z);
        if (NavMesh.SamplePosition(p, out var hit, 0.01f + b.size.Y, NavMesh.AllAreas) && MathF.Abs(hit.position.X - p.X) < 1e-4f && MathF.Abs(hit.position.Z - p.Z) < 1e-4f)
            return hit.position;
    }
}

(double ms, double bytes, int arrivals) Agents(NavMeshData mesh, int count)
{
    var rng = new Random(17);
    var agents = new NavMeshAgent[count];
    var goals = new Vector3[4096];
    for (int i = 0; i < goals.Length; i++) goals[i] = RandomPoint(mesh, rng);
    for (int i = 0; i < count; i++)
    {
        var obj = new SceneObject("Agent" + i);
        obj.Node.Position = RandomPoint(mesh, rng);
        agents[i] = obj.AddComponent<NavMeshAgent>();
        agents[i].Speed = 3.5f;
        agents[i].SetDestination(goals[i]);
    }
    int next = count, arrived = 0;
    void Resend()
    {
        foreach (var a in agents)
            if (a.RemainingDistance < 0.2f)
            {
                a.SetDestination(goals[next++ % goals.Length]);
                arrived++;
            }
    }
    // Warm-up, then the measured frames; re-sending happens between frames.
    for (int f = 0; f < (quick ? 60 : 300); f++)
    {
        loop.Step(clock, 1f / 30);
        Resend();
    }
    arrived = 0;
    int frames = quick ? 60 : 300;
    long bytes = 0;
    // The median frame is the steady cost; the best alone would flatter.
    var times = new double[frames];
    for (int f = 0; f < frames; f++)
    {
        clock.Advance(1f / 30);
        var meter = Meter.Start();
        loop.Step();
        times[f] = meter.Elapsed.TotalMilliseconds;
        bytes += meter.AllocatedBytes;
        Resend();
    }
    Array.Sort(times);
    return (times[frames / 2], bytes / (double)frames, arrived);
}

