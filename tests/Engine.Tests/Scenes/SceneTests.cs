/*
 * Checks scene loading through the frame loop's scene system, using factories registered by name.
 * Immediate loads take effect within the call, while async loads finish in the next stepped frame.
 * Whether a load replaced or added is judged by which objects can still be found.
 */
namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void A_single_load_replaces_scenes_but_keeps_survivors_and_an_async_load_completes_next_frame()
    {
        using var w = new TestWorld();
        var scenes = w.Loop.Scenes;
        scenes.Register("A", _ => new SceneObject("InA"));
        scenes.Register("B", _ => new SceneObject("InB"));
        var loaded = new List<string>();
        scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        scenes.Load("A");
        var keeper = new SceneObject("Keeper");
        // Marked before B replaces A, so the keeper outlives the single load that drops InA.
        keeper.SurviveSceneLoads();
        var op = scenes.LoadAsync("B");
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("InA"));
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", scenes.ActiveScene.Name);
        Assert.Null(SceneObject.Find("InA"));
        Assert.NotNull(SceneObject.Find("InB"));
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.Equal(["A", "B"], loaded);

        scenes.Register("C", _ => new SceneObject("InC"));
        // An additive load leaves both B's objects and B's place as the active scene untouched.
        scenes.Load("C", SceneLoadMode.Additive);
        Assert.NotNull(SceneObject.Find("InB"));
        Assert.NotNull(SceneObject.Find("InC"));
        Assert.Equal("B", scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_fails_its_async_load_with_an_error()
    {
        using var w = new TestWorld();
        var op = w.Loop.Scenes.LoadAsync("Nowhere");
        // The failure is reported on the operation after a step, not thrown.
        w.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.Contains("Nowhere", op.Error);
    }
}
