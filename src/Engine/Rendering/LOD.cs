namespace Engine;

/// <summary>One level of detail: the renderers it shows while the object covers at least this part of the screen's height.</summary>
public sealed class LOD
{
    public LOD() { }

    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        this.screenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.renderers = renderers;
    }

    public float screenRelativeTransitionHeight;
    public Renderer[] renderers = [];
}
