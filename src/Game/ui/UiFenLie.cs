using Engine;
using Engine.UI;

namespace Game;

/// <summary>Gives its graphic a private copy of a split-effect material and drives the copy's "_Intensity".</summary>
public sealed class UiFenLie : Behaviour
{
    public Material? m_TargetMat;
    public float m_Intensity;
    private Material? _copy;

    /// <summary>The private copy, once made.</summary>
    public Material? Copy => _copy;

    protected override void OnUpdate()
    {
        if (m_TargetMat == null) return;
        if (_copy == null)
        {
            _copy = new Material(m_TargetMat) { Name = m_TargetMat.Name + " (Instance)" };
            var graphic = GetComponent<Graphic>();
            if (graphic != null) graphic.Material = _copy;
        }
        _copy.SetFloat("_Intensity", m_Intensity);
    }
}
