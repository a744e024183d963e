/*
 * Checks the component that shows a 3D model as a portrait in the UI: its texture size, its camera
 * setup and cleanup, the spacing of models, and the callbacks into Lua scripts. The main test
 * follows one portrait from InitPhoto, through a repeated call, to Clear.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.media;

public class UiPhotoTests
{
    /// <summary>
    /// The cases fit a margin of 1.2 on the larger side, rounded up to a power of two: 213.4 * 1.2
    /// is 256.08, just over 256, so 512. The 2000 case stops at 2048 although the margin would
    /// exceed it, and sizes of zero or less give 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 128)]
    [InlineData(2000f, 10f, 2048)]
    [InlineData(213.4f, 100f, 512)]
    [InlineData(100f, 300f, 512)]
    [InlineData(0f, 0f, 1)]
    [InlineData(-5f, -1f, 1)]
    public void The_texture_side_is_the_power_of_two_above_the_larger_side_with_room(float x, float y, int size)
    {
        using var w = new GameWorld();
        Assert.Equal(size, new SceneObject("Photo").AddComponent<UiPhoto>().CalRtSize(x, y));
    }

    [Fact]
    public void A_portrait_points_its_own_orthographic_camera_at_the_model_into_a_square_texture()
    {
        using var w = new GameWorld();
        GameLayers.Define();
        var stage = new SceneObject("Stage");
        var model = new SceneObject("Hero");
        // The camera is placed under the model's parent, so the model needs one.
        model.Node.SetParent(stage.Node, false);
        model.Node.Position = new Vector3(-10, 0, 0);
        var photoObj = new SceneObject("Portrait", ui: true);
        photoObj.Rect!.SizeDelta = new Vector2(200, 100);
        var image = photoObj.AddComponent<RawImage>();
        var photo = photoObj.AddComponent<UiPhoto>();
        photo.m_Color = new Engine.Color(1, 1, 1, 0.5f);
        // Setting the colour reaches the image at once, before a portrait exists.
        Assert.Equal(0.5f, image.Color.a);

        photo.InitPhoto(model, 1.2f, 1.0f);
        var cam = photo.m_Camera!;
        Assert.Equal("RtCamera", cam.SceneObject.Name);
        Assert.Same(stage.Node, cam.Node.Parent);
        Assert.True(cam.Orthographic);
        Assert.Equal(1.2f, cam.OrthographicSize);
        Assert.Equal(1 << GameLayers.Photo, cam.CullingMask);
        Assert.Equal((0f, 10f), (cam.NearClip, cam.FarClip));
        Assert.Equal(new Engine.Color(0, 0, 0, 0), cam.BackgroundColor);
        Assert.Same(photo.m_RenderTexture, cam.TargetTexture);
        Assert.Same(photo.m_RenderTexture, image.Texture);
        // The larger side of the 200 x 100 rectangle decides: with the margin it needs 240, so
        // 256.
        Assert.Equal((256, 256, 24), (photo.m_RenderTexture!.Width, photo.m_RenderTexture.Height, photo.m_RenderTexture.Depth));
        // The image shows only half the height of the square texture, matching 100 / 200, so the
        // model is not squashed.
        Assert.Equal(0.5f, image.UvRect.height, 4);
        // Turned to look back at the model from 2 units in front of it and deltay above it.
        Assert.True(Vector3.Distance(model.Node.Position + cam.Node.Up * 1.0f - cam.Node.Forward * 2, cam.Node.Position) < 1e-4f);
        Assert.True(cam.Node.Forward.Z < -0.9f);

        var rt = photo.m_RenderTexture;
        // Repeating the call must reuse the camera and texture and not create a second pair.
        photo.InitPhoto(model, 1.2f, 1.0f);
        Assert.Same(cam, photo.m_Camera);
        Assert.Same(rt, photo.m_RenderTexture);
        photo.Clear();
        w.Step();
        Assert.True(cam.IsDestroyed);
        Assert.Null(image.Texture);
        Assert.Equal(0f, image.Color.a);
        // Asking the pool for the same size returns the same texture, which shows that Clear gave
        // it back.
        Assert.Same(rt, RenderTexture.GetTemporary(256, 256, 24));
    }

    [Fact]
    public void Portrait_models_stand_ten_units_apart()
    {
        using var w = new GameWorld();
        var photo = new SceneObject("Photo").AddComponent<UiPhoto>();
        // Each call takes the next place along negative X, so asking for a position also uses it
        // up.
        Assert.Equal(new Vector3(-10, 0, 0), photo.NextModelPos());
        Assert.Equal(new Vector3(-20, 0, 0), photo.NextModelPos());
    }

    [Fact]
    public void The_script_hears_when_the_portrait_is_enabled_and_disabled_and_clip_events_reach_scripts()
    {
        using var w = new GameWorld();
        using var lua = new LuaBridge.LuaState();
        lua.DoString("heard = {} function note(what) heard[#heard + 1] = what end");
        var obj = new SceneObject("Photo");
        var photo = obj.AddComponent<UiPhoto>();
        // Attached after the component was added, so its first enabling is not heard.
        photo.m_Cb = lua.GetFunction("note");
        photo.Enabled = false;
        photo.Enabled = true;

        var clip = new AnimationClip("attack") { Length = 1, WrapMode = WrapMode.Once };
        clip.AddEvent(new AnimationEvent(0.5f, "CallEvent", "swing"));
        var actor = new SceneObject("Actor");
        var anim = actor.AddComponent<Engine.Animation>();
        anim.Clips = [clip];
        actor.AddComponent<AnimationLuaEvent>().luaFunction = lua.GetFunction("note");
        anim.Play("attack");
        // Runs 1.25 seconds, past the event at 0.5 and the clip's end at 1. The clip plays once,
        // so the event is heard once.
        w.Step(5, 0.25f);

        Assert.Equal("OnDisable OnEnable swing", (string)lua.DoStringResults("return table.concat(heard, ' ')")[0]!);
        Assert.True(w.Logged("AnimationLuaEvent Call: swing"));
    }
}
