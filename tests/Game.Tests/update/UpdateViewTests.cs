/*
 * Drives the update screen's real prefab and checks what it shows: background scale, message box,
 * protocol, labels, progress, splash and button sound. Screen builds the world, the canvas and the
 * view and hands back both world and view, so the caller has to dispose the world, which the tests
 * do with a using block. Inputs that aren't method arguments come from shared state in GameConst,
 * ConfigManager and GameManager, which a test sets before the call that reads it.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class UpdateViewTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the root until a parent holds content/builtin,
    /// so the result doesn't depend on the working directory. Reaching the root without a match
    /// throws.
    /// </summary>
    private static string ContentBuiltin()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "builtin"))) return Path.Combine(d.FullName, "content", "builtin");
        throw new DirectoryNotFoundException("content/builtin");
    }

    /// <summary>The real screen prefab under a canvas of the given screen.</summary>
    private static (GameWorld w, UpdateView view) Screen(int width = 2340, int height = 1080, int env = 1)
    {
        var w = new GameWorld(DevicePlatform.Android, ContentBuiltin(), width, height);
        // The environment is set before the prefab is instantiated, since the label test reads the
        // debug text with no further call on the view.
        GameConst.NET_ENV = env;
        Font.Default = Font.FromFiles("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1;
        var root = Assets.Builtin.LoadPrefab("Update/UpdateView")!.Instantiate(canvas.Node, false);
        w.Step();
        return (w, root.GetComponent<UpdateView>()!);
    }

    [Theory]
    [InlineData(2340, 1080, 1.21875f)]
    [InlineData(1920, 1080, 1f)]
    public void Backgrounds_are_scaled_by_the_distance_of_the_aspect_from_16_to_9(int width, int height, float scale)
    {
        // The expected scale is the aspect divided by 16/9: 2340 / 1080 is 2.1667, and over 1.7778
        // that gives 1.21875, while 1920 by 1080 gives 1.
        var (w, view) = Screen(width, height);
        using (w)
        {
            Assert.Equal(scale, view.BackgroundScale, 4);
            Assert.All(Enumerable.Range(0, view.m_BgGo!.Node.ChildCount), i => Assert.Equal(scale, view.m_BgGo.Node.GetChild(i).LocalScale.X, 4));
        }
    }

    [Fact]
    public void A_box_without_cancel_hides_cancel_and_close_and_a_later_box_replaces_the_handlers()
    {
        var (w, view) = Screen();
        using (w)
        {
            view.ShowMsgBox("t", "c", "ok", () => { }, "", null);
            Assert.True(view.IsShowMsgBox());
            Assert.False(view.m_CancelBtn!.SceneObject.ActiveSelf);
            Assert.False(view.m_MsgCloseBtn!.SceneObject.ActiveSelf);
            Assert.True(view.m_OkBtn!.SceneObject.ActiveSelf);

            var ran = new List<string>();
            view.ShowMsgBox("1", "", "ok", null, "no", () => ran.Add("first"));
            view.ShowMsgBox("2", "", "ok", null, "no", () => ran.Add("second"));
            // A null handler hides its button even though a label was passed.
            Assert.False(view.m_OkBtn.SceneObject.ActiveSelf);
            // Close runs the cancel handler. The list must hold just the second box's entry, so
            // showing a box replaces the handlers instead of adding to them.
            view.m_MsgCloseBtn.onClick.Invoke();
            Assert.Equal(["second"], ran);
            Assert.False(view.IsShowMsgBox());
        }
    }

    [Theory]
    [InlineData(2, "devtest terms")]
    [InlineData(3, "general terms")]
    public void The_protocol_entry_is_the_one_for_the_environment_or_else_the_general_one(int env, string title)
    {
        var (w, view) = Screen(env: env);
        using (w)
        {
            // Environment 3 has no entry of its own and falls back to the one with env 0. A
            // document without protocol_list yields null.
            var info = JsonNode.Parse("""{"protocol_list":[{"env":0,"title":"general terms","content":"A"},{"env":2,"title":"devtest terms","content":"B"}]}""")!.AsObject();
            Assert.Equal(title, view.GetProtocol(info)!["title"]!.GetValue<string>());
            Assert.Null(view.GetProtocol(JsonNode.Parse("""{"x":1}""")!.AsObject()));
            GameManager.Instance.m_ServerInfo = info;
            view.ShowProtocol();
            Assert.Equal(title, view.m_ProtocolTitle!.text);
            Assert.True(view.m_ProtocolGo!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, "内网测试")]
    [InlineData(2, "外网测试")]
    [InlineData(3, "")]
    public void The_environment_label_names_the_test_environments_only(int env, string label)
    {
        var (w, view) = Screen(env: env);
        using (w) Assert.Equal(label, view.m_DebugText!.text);
    }

    [Fact]
    public void The_version_line_stays_empty_until_the_remote_version_is_known_and_progress_moves_the_bar()
    {
        var (w, view) = Screen();
        using (w)
        {
            ConfigManager.Instance.m_GjbData = JsonNode.Parse("""{"key_39":[{"chinese":"版本 {0} → {1}"}]}""")!.AsObject();
            ConfigManager.Instance.m_PkgVersion = VersionConfig.LoadFromString("""{"Game":"qm","MainVersion":1,"BuildVersion":0,"ResVersoin":3}""");
            view.ResetVersion();
            Assert.Equal("", view.m_VersionText!.text);
            ConfigManager.Instance.m_RemoteVersion = VersionConfig.LoadFromString("""{"Game":"qm","MainVersion":1,"BuildVersion":0,"ResVersoin":4}""");
            view.ResetVersion();
            Assert.Equal("版本 1.0.3 → 1.0.4", view.m_VersionText.text);

            var bar = view.m_ProgressBar!;
            // The position before any progress is the zero point: at 0.5 the bar has moved right
            // by half its own width.
            float start = bar.LocalPosition.X;
            view.SetProgress(0.5f, "下载中");
            Assert.Equal(start + bar.LocalRect.width / 2, bar.LocalPosition.X, 3);
            Assert.Equal("下载中", view.m_Tip!.text);
        }
    }

    [Fact]
    public void The_splash_runs_five_point_two_seconds_with_the_health_advice_in_its_second_half()
    {
        var (w, view) = Screen();
        using (w)
        {
            view.ShowSplash();
            Assert.True(view.IsSplashing());
            // Steps of 0.1 s bracket the changes: the image is still up at 2.0 s and gone at 2.5
            // s, and the splash still runs at 5.1 s and is over at 5.3 s. The margins keep float
            // error in the summed steps from deciding the result.
            w.Step(20, 0.1f);
            Assert.True(view.m_SplashImage!.SceneObject.ActiveSelf);
            w.Step(5, 0.1f);
            Assert.False(view.m_SplashImage.SceneObject.ActiveSelf);
            Assert.True(view.m_HealthText!.ActiveSelf);
            w.Step(26, 0.1f);
            Assert.True(view.IsSplashing());
            w.Step(2, 0.1f);
            Assert.False(view.IsSplashing());
            Assert.False(view.m_SplashBlackBg!.ActiveSelf);
        }
    }

    [Fact]
    public void The_screens_buttons_click_through_the_sound_effect_channel()
    {
        var (w, view) = Screen();
        using (w)
        {
            new SceneObject("Sound").AddComponent<AudioManager>();
            w.Loop.Audio.OpenOutput(AudioMixer.DefaultRate);
            view.m_AudioClip = AudioClip.FromWav("click", SoundWorld.Wav(0.25f, 0.5f));
            view.ShowMsgBox("t", "c", "ok", () => { }, "", null);

            view.m_OkBtn!.onClick.Invoke();
            w.Step();

            // The buffer takes two floats per frame, so 2 * (frames - 1) is the first sample of
            // the last frame read, which must carry the clip's level of 0.25.
            var mix = new float[w.Loop.Audio.OutputQueued * 2];
            int frames = w.Loop.Audio.ReadOutput(mix);
            Assert.Equal(0.25f, mix[2 * (frames - 1)]);
        }
    }
}
