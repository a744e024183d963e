/*
 * Checks the launcher without a window: parsing of the command line, the files written for an
 * environment, a headless boot of the start scene and the photo picker of the simulated phone. The
 * boot test steps the frame loop by hand on a manual clock, so seconds of game time pass without
 * real waiting. GameSetup.Create touches process-wide state, so the tests that call it restore the
 * paths in a finally block.
 */
using Engine;
using Game;

namespace Launcher.Tests;

public class LauncherTests
{
    /// <summary>
    /// The last row passes no arguments and so pins the defaults: the android profile, zero frames,
    /// zero seconds and not headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--profile", "editor", "--frames", "10", "--headless" }, "editor", 10, 0f, true)]
    [InlineData(new[] { "--seconds", "2.5", "--screenshot", "a.png" }, "android", 0, 2.5f, false)]
    [InlineData(new string[0], "android", 0, 0f, false)]
    public void Options_are_read_from_the_command_line(string[] args, string profile, int frames, float seconds, bool headless)
    {
        var o = LaunchOptions.Parse(args);
        Assert.Equal((profile, frames, seconds, headless), (o.Profile, o.Frames, o.Seconds, o.Headless));
    }

    /// <summary>
    /// Environment 3 brings a LOG.txt along and 1 does not; ENV.txt holds the number and a line
    /// feed in both cases.
    /// </summary>
    [Theory]
    [InlineData(3, "3\n", true)]
    [InlineData(1, "1\n", false)]
    public void The_environment_option_writes_the_switch_files_a_tester_would(int environment, string envText, bool logFile)
    {
        Assert.Equal(environment, LaunchOptions.Parse(["--env", environment.ToString()]).Environment);
        // The name is new for each case, and the test does not create the folder: WriteEnvironment
        // has to do that itself.
        var user = Path.Combine(Path.GetTempPath(), "launcher-env-" + Guid.NewGuid().ToString("N"));
        try
        {
            SwitchFiles.WriteEnvironment(user, environment);

            Assert.Equal(envText, File.ReadAllText(Path.Combine(user, "ENV.txt")));
            Assert.Equal(logFile, File.Exists(Path.Combine(user, "LOG.txt")));
        }
        finally
        {
            Directory.Delete(user, true);
        }
    }

    [Theory]
    [InlineData("--env", "0")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "-1")]
    [InlineData("--bogus", "x")]
    [InlineData("--profile", null)]
    public void Bad_options_are_refused_with_a_message(string option, string? value)
    {
        // A null value stands for an option that ends the command line with nothing after it.
        var args = value == null ? new[] { option } : new[] { option, value };
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        // The message has to name the option at fault, not merely report that parsing failed.
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void The_start_scene_of_the_editor_profile_boots_headless_to_Playing()
    {
        var clock = new ManualClock();
        var game = GameSetup.Create(new LaunchOptions { Profile = "editor", ShowFps = true }, clock);
        try
        {
            // The splash of the update screen takes 5.2 s.
            for (int i = 0; i < 200; i++) game.Loop.Step(clock, 1f / 30);
            // 200 steps of 1/30 s make about 6.67 s of game time; the splash alone uses up 156 of
            // them.
            Assert.Equal(GameManager.State.Playing, GameManager.Instance.m_CurState);
            Assert.NotNull(SceneObject.Find("UIRoot"));
            Assert.Same(Main.Instance!.m_MainCanvas, SceneObject.Find("Canvas")!.GetComponent<Engine.UI.Canvas>());
            Assert.Equal(DevicePlatform.WindowsEditor, Device.Current.Platform);
            // DataPath is compared with forward slashes, so a root written with backslashes is
            // converted first.
            Assert.StartsWith(game.Root.Replace('\\', '/'), GameConst.DataPath);
            // The frame counter of the start scene draws over the screens, as the canvas's last child.
            var counter = SceneObject.Find("ShowFPS")!;
            Assert.Same(SceneObject.Find("Canvas")!.Node, counter.Node.Parent);
            Assert.Equal(counter.Node, counter.Node.Parent!.GetChild(counter.Node.Parent.ChildCount - 1));
            Assert.StartsWith("fps:", counter.GetComponent<ShowFPS>()!.text!.text);
        }
        finally
        {
            // A static switch outlives this game, so it is turned off here or the counter would
            // stay enabled for later tests in the process.
            ShowFPS.swich = false;
            GameConst.ResetPaths();
        }
    }

    [Fact]
    public void The_simulated_phone_answers_the_photo_picker_with_the_profiles_photo_or_pictures_of_its_gallery()
    {
        var game = GameSetup.Create(new LaunchOptions { Profile = "android" }, new ManualClock());
        try
        {
            // No frame has been stepped yet: creating the game with the android profile is enough
            // to register the picker under its class name.
            var picker = Assert.IsType<SimulatedPhotoPicker>(PhoneJava.Classes[SimulatedPhotoPicker.ClassName]);
            Assert.True(File.Exists(picker.PhotoPath), picker.PhotoPath);
            Assert.Equal(game.Profile.PickedPhoto, picker.PhotoPath);
            // Several pictures come from the phone's gallery, which the content tools paint.
            Assert.True(picker.Gallery.Pictures().Length > 1, picker.Gallery.Folder);
        }
        finally
        {
            GameConst.ResetPaths();
        }
    }
}
