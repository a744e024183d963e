namespace Engine;

/// <summary>Advances every enabled animation component once per frame in the animation phase, in the order they were enabled.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animation> _live = new();

    /// <summary>The current frame loop's system, added to its frame the first time it is asked for.</summary>
    public static AnimationSystem ForCurrentLoop()
    {
        var loop = FrameLoop.Current;
        var s = loop.GetSystem<AnimationSystem>();
        if (s == null)
        {
            s = new AnimationSystem();
            loop.AddSystem(FramePhase.Animation, s);
        }
        return s;
    }

    public int Count => _live.Count;

    internal void Add(Animation a) => _live.Add(a);

    internal void Remove(Animation a) => _live.Remove(a);

    public void RunFrame(FrameLoop loop)
    {
        float dt = loop.Time.DeltaTime;
        for (int i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            try { a.Advance(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
