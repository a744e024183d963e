namespace Engine.Desktop;

/// <summary>Where skinned meshes are bent into their pose.</summary>
public enum SkinningMode
{
    /// <summary>In the vertex shader, from the bone matrices of the frame.</summary>
    Gpu,
    /// <summary>By the engine on the processor; the window uploads the posed vertices every frame.</summary>
    Cpu,
}
