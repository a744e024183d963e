using Engine;

namespace Game;

/// <summary>
/// A camera that draws a shadow picture for a renderer: when it wakes, its camera draws the opaque objects it sees
/// through <see cref="ShadowReplaceOpaque"/> (picked by "RenderType") into a temporary 256 × 256 texture, which the
/// target renderer's material shows as "_MainTex" from the start on. Destroying it gives everything back.
/// </summary>
[LuaBridge.LuaExport]
public sealed class DynShadow : Behaviour
{
    public const int Size = 256;

    public Shader? ShadowReplaceOpaque;
    public Renderer? m_TargetRenderer;
    public Camera? m_Camera;
    public RenderTexture? m_RenderTexture;

    protected override void OnCreated()
    {
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera == null)
        {
            Log.Warning("DynShadow on {0} has no camera", SceneObject.Name);
            return;
        }
        m_RenderTexture = RenderTexture.GetTemporary(Size, Size, 16);
        m_Camera.TargetTexture = m_RenderTexture;
        m_Camera.SetReplacementShader(ShadowReplaceOpaque ?? Shader.Find(nameof(ShadowReplaceOpaque)), "RenderType");
    }

    protected override void OnStart()
    {
        if (m_TargetRenderer != null && !IsMissing(m_TargetRenderer) && m_RenderTexture != null)
            m_TargetRenderer.Material?.SetTexture("_MainTex", m_RenderTexture);
    }

    protected override void OnDestroyed()
    {
        if (m_TargetRenderer != null && !IsMissing(m_TargetRenderer)) m_TargetRenderer.Material?.SetTexture("_MainTex", null);
        if (m_Camera != null && !IsMissing(m_Camera)) m_Camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(m_RenderTexture);
        m_RenderTexture = null;
    }
}
