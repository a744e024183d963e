/*
 * Checks that scene JSON becomes root objects in file order, with children and active flags, and
 * that malformed text raises FormatException with its reason.
 */
namespace Engine.Tests.Assets;

public class SceneFileTests
{
    [Fact]
    public void A_scene_file_builds_its_roots_in_order_into_the_scene_being_loaded()
    {
        using var w = new TestWorld();
        var source = new SceneFileSource();
        // The source holds a callback, so parsing can wait until the scene is loaded.
        source.Add("Field", () => SceneFile.Parse("Field", """{"roots": [{"name": "A", "children": [{"name": "A1"}]}, {"name": "B", "active": false}]}"""));
        w.Loop.Scenes.AddSource(source);

        // The name differs in case from the one added, so the lookup must ignore case. The roots
        // are ready when Load returns, without a step.
        var scene = w.Loop.Scenes.Load("field");

        Assert.Equal(["A", "B"], scene.Roots.Select(r => r.Name));
        Assert.Equal("A1", scene.Roots[0].Node.GetChild(0).SceneObject.Name);
        Assert.False(scene.Roots[1].ActiveSelf);
    }

    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"objects": []}""", "no \"roots\"")]
    [InlineData("""{"roots": [1]}""", "not an object")]
    public void A_bad_scene_file_is_refused_with_the_reason(string json, string clue)
    {
        var e = Assert.Throws<FormatException>(() => SceneFile.Parse("S", json));
        Assert.Contains(clue, e.Message);
    }
}
