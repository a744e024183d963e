using System.Numerics;
using Bench;
using Engine;
using Engine.Desktop;
using Game;
using Raylib_cs;
using World3D.Bench;

// 100 skinned heroes of the demo animating with cross-fades: the engine's animation and skinning per frame beside the
// window library's own model animation update of the same glTF model (the limit), the garbage per frame, and, with a
// display, the frames per second of drawing them with skinning on the graphics card and on the processor.
Log.Console = null;
const int Frames = 300;
const int DrawnFrames = 150;
var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 1280, ScreenHeight = 720 }, clock);
GameLayers.Define();
var (hero, glb) = DemoModel.Load();
var crowd = new Crowd(hero);
var camera = new SceneObject("Camera").AddComponent<Engine.Camera>();
camera.Node.Position = new Vector3(0, 6, -9);
camera.Node.LookAt(new Vector3(0, 0.8f, 5));
for (int i = 0; i < 60; i++) { crowd.ChangeSomeFlags(); loop.Step(clock, 1f / 30); }

double animMs = 0, skinMs = 0;
long allocated = 0;
// Five rounds, the last one counts: the earlier ones let tiered compilation settle.
for (int round = 0; round < 5; round++)
{
    double a = 0, s = 0;
    var total = Meter.Start();
    for (int f = 0; f < Frames; f++)
    {
        crowd.ChangeSomeFlags();
        var m = Meter.Start();
        loop.Step(clock, 1f / 30);
        a += m.Elapsed.TotalMilliseconds;
        m = Meter.Start();
        crowd.SkinAll();
        s += m.Elapsed.TotalMilliseconds;
    }
    allocated = total.AllocatedBytes;
    animMs = a / Frames;
    skinMs = s / Frames;
}

var report = new Report("skinned characters");
report.Note($"{Crowd.Count} heroes of the demo ({crowd.Vertices} vertices, {crowd.Bones} bones, {hero.Name}), flags changing for a tenth of them each frame so cross-fades run, {Frames} frames a round, the last of 5 rounds");
bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
double raylibMs = double.NaN;
(double gpu, double cpu, double bytes) draw = (double.NaN, double.NaN, double.NaN);
if (display)
{
    raylibMs = RaylibLimit(glb, Crowd.Count, Frames);
    draw = DrawBoth(loop, clock, crowd, DrawnFrames);
}
else report.Note("no display: the window library's rows need one (DISPLAY=:$(bash scripts/xvfb.sh start))");

report.Row("animation of 100 (frame loop step)", animMs, "ms");
report.Row("animation + processor skinning of 100", animMs + skinMs, "ms",
    display ? new("window library's model animation update of 100, same model (limit)", raylibMs) : null, display ? Target.RatioAtMost(3) : null);
report.Row("allocated per frame, steady state", allocated / (double)Frames, "bytes", target: Target.AtMost(0));
if (display)
{
    report.Note($"drawn frames: {DrawnFrames} a round after 30 to warm up, three alternating rounds each way, the best counts");
    report.Row("drawn frame, 100 skinned, skinning on the graphics card", draw.gpu, "ms", new("skinning on the processor", draw.cpu));
    report.Row("frames per second, the faster skinning", 1000 / Math.Min(draw.gpu, draw.cpu), "fps", target: Target.AtLeast(20));
    report.Row("allocated per drawn frame (window, processor skinning)", draw.bytes, "bytes");
}
report.Print();

// The limit: the window library's own animation of the same glTF model, bones posed and vertices skinned in C.
static double RaylibLimit(string glb, int count, int frames)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    NativeWindow.Open(320, 240, "limit");
    try
    {
        var model = Raylib.LoadModel(glb);
        int n = 0;
        unsafe
        {
            var anims = Raylib.LoadModelAnimations(glb, ref n);
            var walk = anims[0];
            for (int i = 0; i < n; i++)
                if (new string((sbyte*)anims[i].Name).StartsWith("walk", StringComparison.Ordinal)) walk = anims[i];
            double ms = 0;
            for (int round = 0; round < 3; round++)
            {
                var m = Meter.Start();
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < count; c++) Raylib.UpdateModelAnimation(model, walk, (f + c) % walk.FrameCount);
                ms = m.Elapsed.TotalMilliseconds / frames;
            }
            Raylib.UnloadModelAnimations(anims, n);
            Raylib.UnloadModel(model);
            return ms;
        }
    }
    finally { Raylib.CloseWindow(); }
}

// Milliseconds per drawn frame of the crowd in a window, skinning on the graphics card and on the processor, and the
// managed bytes allocated per frame with the processor's.
static (double gpu, double cpu, double bytes) DrawBoth(FrameLoop loop, ManualClock clock, Crowd crowd, int frames)
{
    (double ms, double bytes) Run(SkinningMode mode)
    {
        var meter = Meter.Start();
        int drawn = 0;
        new GameWindow(loop, new WindowOptions
        {
            Title = "skinning " + mode,
            MaxFrames = frames + 30,
            TargetFrameRate = 1000,
            Skinning = mode,
            QuitWhenClosed = false,
            AfterFrame = f =>
            {
                clock.Advance(1.0 / 30);
                crowd.ChangeSomeFlags();
                // The first frames upload meshes and compile shaders.
                if (f == 30) meter = Meter.Start();
                if (f > 30) drawn++;
            },
        }).Run();
        int n = Math.Max(1, drawn);
        return (meter.Elapsed.TotalMilliseconds / n, meter.AllocatedBytes / (double)n);
    }
    // Alternating rounds, the best of each counts: other work on the machine only ever slows a round down.
    Run(SkinningMode.Gpu);
    (double ms, double bytes) gpu = (double.MaxValue, 0), cpu = (double.MaxValue, 0);
    for (int round = 0; round < 3; round++)
    {
        var g = Run(SkinningMode.Gpu);
        if (g.ms < gpu.ms) gpu = g;
        var c = Run(SkinningMode.Cpu);
        if (c.ms < cpu.ms) cpu = c;
    }
    return (gpu.ms, cpu.ms, cpu.bytes);
}
