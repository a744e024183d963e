namespace Engine;

/// <summary>Keyed node poses over a length of time, with a wrap mode and events.</summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name = "") : base(name) { }

    /// <summary>Seconds.</summary>
    public float Length { get; set; }
    public float FrameRate { get; set; } = 30;
    public WrapMode WrapMode { get; set; }
    public TransformTrack[] Tracks { get; set; } = [];

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
    }
}
