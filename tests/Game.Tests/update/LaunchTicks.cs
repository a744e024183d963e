using Engine;

namespace Game.Tests;

/// <summary>The launch component's per-frame ticks, in its order (patch queue, download table, HTTP scheduler), for worlds without the launch.</summary>
public sealed class LaunchTicks : IFrameSystem
{
    public void RunFrame(FrameLoop loop)
    {
        PatchMgr.Instance.Update();
        DownloadMgr.Instance.Update();
        HttpMgr.Instance.Update();
    }
}
