using Bench;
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
// Five rounds, the last one counts: the earlier ones let tiered compilation settle.
for (int round = 0; round < 5; round++)
{
    var meter = Meter.Start();
    for (int f = 0; f < Frames; f++) loop.Step(clock, 1f / 30);
    loopNs = meter.Elapsed.TotalNanoseconds / Frames / Count;
    allocated = meter.AllocatedBytes;

    meter = Meter.Start();
    for (int f = 0; f < Frames; f++)
        for (int i = 0; i < plain.Length; i++) plain[i].Tick();
    plainNs = meter.Elapsed.TotalNanoseconds / Frames / Count;
}

var report = new Report("frame loop");
report.Note($"{Count:N0} behaviours with an update callback, {Frames:N0} frames a round, the last of 5 rounds");
report.Row("frame loop, per behaviour", loopNs, "ns", new("plain loop of virtual calls (limit)", plainNs), Target.RatioAtMost(3));
report.Row("allocated per frame, steady state", allocated / (double)Frames, "bytes", target: Target.AtMost(0));
report.Print();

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
