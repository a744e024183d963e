using System.Diagnostics;
using Engine;

// "frame" (default): the per-frame cost of the frame loop for many behaviours with an update callback, beside the limit:
// a plain loop calling the same virtual method on the same number of objects. "canvas": the UI canvas benchmark.
if (args.Length > 0 && args[0] == "canvas")
{
    CanvasBench.Run();
    return;
}

const int Count = 10_000;
const int Frames = 2_000;

var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile(), clock);
Log.Console = null;
for (int i = 0; i < Count; i++) new SceneObject("o" + i).AddComponent<Spinner>();
for (int i = 0; i < 50; i++) loop.Step(clock, 1f / 30);

// Typed as the base class so the call stays virtual, as the frame loop's is.
var plain = new PlainBase[Count];
for (int i = 0; i < Count; i++) plain[i] = new PlainSpinner();

double loopNs = 0, plainNs = 0;
long allocated = 0;
for (int round = 0; round < 5; round++)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++) loop.Step(clock, 1f / 30);
    sw.Stop();
    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    loopNs = sw.Elapsed.TotalNanoseconds / Frames / Count;

    sw.Restart();
    for (int f = 0; f < Frames; f++)
        for (int i = 0; i < plain.Length; i++) plain[i].Tick();
    sw.Stop();
    plainNs = sw.Elapsed.TotalNanoseconds / Frames / Count;
}

Console.WriteLine($"behaviours: {Count}, frames: {Frames}");
Console.WriteLine($"frame loop       {loopNs,8:F2} ns per behaviour");
Console.WriteLine($"plain loop       {plainNs,8:F2} ns per object");
Console.WriteLine($"ratio            {loopNs / plainNs,8:F2} x the plain loop");
Console.WriteLine($"allocated        {allocated / (double)Frames,8:F1} bytes per frame in steady state");

sealed class Spinner : Behaviour
{
    public float Angle;
    protected override void OnUpdate() => Angle += 1f;
}

class PlainBase
{
    public virtual void Tick() { }
}

sealed class PlainSpinner : PlainBase
{
    public float Angle;
    public override void Tick() => Angle += 1f;
}
