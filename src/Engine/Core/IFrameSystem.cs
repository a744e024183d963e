namespace Engine;

/// <summary>A subsystem that takes part in the frame at a fixed phase.</summary>
public interface IFrameSystem
{
    void RunFrame(FrameLoop loop);
}
