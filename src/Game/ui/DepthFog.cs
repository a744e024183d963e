using Engine;

namespace Game;

/// <summary>Fog by depth: its camera keeps depth and normals, and every image it renders passes through <see cref="FogMaterial"/>.</summary>
[LuaBridge.LuaExport]
public sealed class DepthFog : ImageEffect
{
    public Material? FogMaterial;

    protected override void OnStart()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) camera.DepthTextureMode |= DepthTextureMode.DepthNormals;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, FogMaterial);
}
