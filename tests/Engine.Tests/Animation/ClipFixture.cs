using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Clips that move one node along x, and a recorder of the events they call.</summary>
internal static class ClipFixture
{
    /// <summary>A clip of the node at <paramref name="path"/> whose x passes the values at seconds 0, 1, 2, ...</summary>
    public static AnimationClip MoveX(string name, WrapMode mode, string path = "", params float[] xs)
    {
        var times = new float[xs.Length];
        var values = new Vector3[xs.Length];
        for (int i = 0; i < xs.Length; i++) { times[i] = i; values[i] = new Vector3(xs[i], 0, 0); }
        return new AnimationClip(name)
        {
            Length = xs.Length - 1,
            WrapMode = mode,
            Tracks = [new TransformTrack(path) { PositionTimes = times, Positions = values }],
        };
    }

    public static Engine.Animation Player(params AnimationClip[] clips)
    {
        var obj = new SceneObject("Actor");
        var anim = obj.AddComponent<Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.Clips = clips;
        return anim;
    }
}

/// <summary>Takes clip events by their method names.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> Calls = new();

    public void OnStep(string text) => Calls.Add(text);

    public void OnHit() => Calls.Add("hit");
}
