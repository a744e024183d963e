namespace Engine;

/// <summary>What a camera keeps of its view beside the colour, for full-screen passes to read.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    /// <summary>The depth of each pixel, as "_CameraDepthTexture".</summary>
    Depth = 1,
    /// <summary>The view-space normal (rgb) and linear depth (a) of each pixel, as "_CameraDepthNormalsTexture".</summary>
    DepthNormals = 2,
}
