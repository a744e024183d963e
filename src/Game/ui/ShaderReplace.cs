using Engine;

namespace Game;

/// <summary>At start gives its renderer's material another shader.</summary>
public sealed class ShaderReplace : Behaviour
{
    public Shader? m_ReplaceShader;

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material is { } m && m_ReplaceShader != null) m.Shader = m_ReplaceShader.Name;
    }
}
