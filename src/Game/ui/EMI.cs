using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game;

/// <summary>
/// Animates a glitch material: scan-line jitter, vertical jump, horizontal shake and colour drift, with jitter and
/// drift tweened to an intensity and back for ever, or down to nothing once.
/// </summary>
[LuaBridge.LuaExport]
public sealed class EMI : Behaviour
{
    /// <summary>Whether jitter and drift swing to intensity and back for ever; when off they fall to nothing once.</summary>
    public bool isLoop;
    /// <summary>The glitch material whose values are set every frame; without one nothing is drawn differently.</summary>
    public Material? mmm;
    /// <summary>Seconds of one swing of jitter and drift.</summary>
    public float time = 1;
    /// <summary>The jitter and drift a looping glitch swings up to.</summary>
    public float intensity = 1.25f;
    /// <summary>How strongly scan lines are pushed sideways; tweened by Play.</summary>
    public float scanLineJitter { get; set; }
    /// <summary>How fast the picture rolls vertically.</summary>
    public float verticalJump { get; set; }
    /// <summary>How far the picture shakes sideways.</summary>
    public float horizontalShake { get; set; }
    /// <summary>How far the colour channels drift apart; tweened by Play.</summary>
    public float colorDrift { get; set; }
    private float _jumpTime;
    private float _startJitter, _startDrift;

    protected override void OnCreated()
    {
        _startJitter = scanLineJitter;
        _startDrift = colorDrift;
    }

    protected override void OnStart() => Play();

    /// <summary>Starts over: stops the running tweens, puts jitter and drift back to their first values and tweens them again. Runs by itself at start.</summary>
    public void Play()
    {
        Tween.KillTarget(this);
        scanLineJitter = _startJitter;
        colorDrift = _startDrift;
        float to = isLoop ? intensity : 0;
        var jitter = Tween.To(() => scanLineJitter, v => scanLineJitter = v, to, time).SetTarget(this);
        var drift = Tween.To(() => colorDrift, v => colorDrift = v, to, time).SetTarget(this);
        if (isLoop)
        {
            jitter.SetLoops(-1, LoopType.BackAndForth);
            drift.SetLoops(-1, LoopType.BackAndForth);
        }
    }

    protected override void OnUpdate()
    {
        if (mmm == null) return;
        _jumpTime += Clock.DeltaTime * verticalJump * 11.3f;
        float sl = 0.002f + scanLineJitter * scanLineJitter * scanLineJitter * 0.05f;
        mmm.SetVector("_ScanLineJitter", new Vector4(sl, Math.Clamp(1 - scanLineJitter * 1.2f, 0, 1), 0, 0));
        mmm.SetVector("_VerticalJump", new Vector4(verticalJump, _jumpTime, 0, 0));
        mmm.SetFloat("_HorizontalShake", horizontalShake * 0.2f);
        mmm.SetVector("_ColorDrift", new Vector4(colorDrift * 0.04f, Clock.Time * 606.11f, 0, 0));
    }

    protected override void OnDestroyed() => Tween.KillTarget(this);
}
