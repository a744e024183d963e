namespace Engine;

/// <summary>When a queued play starts.</summary>
public enum QueueMode
{
    /// <summary>After the other animations of the layer have finished.</summary>
    CompleteOthers = 0,
    /// <summary>At once, as a fresh copy of the state.</summary>
    PlayNow = 2,
}
