namespace Game.Tests;

/// <summary>A test that needs a <see cref="SizedDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class SizedDiskFactAttribute : FactAttribute
{
    public SizedDiskFactAttribute() => Skip = SizedDisk.WhyNot;
}
