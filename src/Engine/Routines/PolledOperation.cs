namespace Engine;

/// <summary>An operation the frame loop polls once per frame until it reports itself done.</summary>
public abstract class PolledOperation : EngineOperation
{
    protected PolledOperation() => FrameLoop.Current.Operations.Add(this);

    /// <summary>Called once per frame on the main thread; returns true when the operation has finished.</summary>
    protected internal abstract bool Poll();

    internal void Finish() => Complete();
}
