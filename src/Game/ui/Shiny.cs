using Engine;
using Engine.Tweening;

namespace Game;

/// <summary>Pulses the brightness of a material: its "_Color" goes from black to the intensity and back for ever.</summary>
public sealed class Shiny : Behaviour
{
    public Material? mmm;
    public float time = 0.5f;
    public float intensity = 1.3f;
    public float ShinyColor { get; set; }

    protected override void OnCreated() =>
        Tween.To(() => ShinyColor, v => ShinyColor = v, intensity, time).SetTarget(this).SetLoops(-1, LoopType.BackAndForth);

    protected override void OnUpdate()
    {
        if (mmm == null) return;
        float v = ShinyColor;
        mmm.SetColor("_Color", new Color(v, v, v, 1));
    }

    protected override void OnDestroyed() => Tween.KillTarget(this);
}
