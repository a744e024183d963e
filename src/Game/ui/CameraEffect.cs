using Engine;

namespace Game;

/// <summary>Passes every image its camera renders through <see cref="m_Material"/>; a device without image effects turns it off.</summary>
[LuaBridge.LuaExport]
public sealed class CameraEffect : ImageEffect
{
    public Material? m_Material;

    protected override void OnEnabled()
    {
        if (!Device.Current.SupportsImageEffects)
        {
            Enabled = false;
            return;
        }
        base.OnEnabled();
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, m_Material);
}
