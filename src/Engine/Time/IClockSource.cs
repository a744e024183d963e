namespace Engine;

/// <summary>Where real time comes from; tests inject a manual one and never sleep.</summary>
public interface IClockSource
{
    /// <summary>Seconds since some fixed start, monotonic.</summary>
    double Now { get; }
}
