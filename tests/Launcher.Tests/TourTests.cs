/*
 * Runs scripted tours against small hand-made scenes, without a window, and checks what they did
 * to the UI, which shots they asked for and which failures they noted. The TourRunner is added to
 * the frame loop as a system of the input phase, so stepping the loop plays its moves. In the
 * first test, AfterFrame follows each step to collect the shot paths. A manual clock fixes a frame
 * at 1/30 s, which lets waits and time-outs be checked in game time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Launcher.Tour;
using static Launcher.Tour.TourMove;

namespace Launcher.Tests;

public class TourTests
{
    [Theory]
    [InlineData(DevicePlatform.Android)]
    [InlineData(DevicePlatform.LinuxDesktop)]
    public void The_tour_taps_drags_and_types_through_the_input_saves_a_shot_per_step_and_quits(DevicePlatform platform)
    {
        var clock = new ManualClock();
        var loop = new FrameLoop(new DeviceProfile { Platform = platform, ScreenWidth = 800, ScreenHeight = 600 }, clock);
        Game.ProcessState.Reset();
        Font.Default = Font.FromFiles("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        // The steps depend on their order: the panel holding the slider and the field is hidden
        // until the first step's tap. Two steps are meant to fail, one optional and one not, to
        // show that only the latter is reported.
        var steps = new TourStep[]
        {
            new("open", "taps the button, which shows the panel", [new TourMove.Wait(0.1f), new Tap("Button"), new WaitFor("Panel", 2)]),
            new("tutorial", "a step for something this run lacks", [new WaitFor("Guide", 1)], Optional: true),
            new("drag", "drags the slider's handle to the right", [new Drag("Panel/Slider", new Vector2(75, 0), 0.3f)]),
            new("type", "types into the field and ends with enter",
                [new Tap("Panel/Field"), new TypeText("你好"), new Press(Key.Enter)]),
            new("missing", "taps what is not there", [new Tap("Nothing")]),
        };
        // The folder only becomes part of the shot paths here: the callback below collects them in
        // a list and saves no picture.
        var tour = new TourRunner(steps, "shots");
        loop.AddSystem(FramePhase.Input, tour);

        var canvasObj = new SceneObject("Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        SceneObject Place(string name, Node parent, float x, float y, float w, float h)
        {
            var o = new SceneObject(name, ui: true);
            o.Node.SetParent(parent, false);
            o.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            o.AddComponent<Image>();
            return o;
        }
        var panel = Place("Panel", canvasObj.Node, 0, 200, 800, 400);
        panel.SetActive(false);
        var button = Place("Button", canvasObj.Node, 50, 50, 200, 80).AddComponent<Button>();
        // Nothing else shows the panel, so the wait for it succeeds only if the tap really reached
        // the button.
        button.onClick.AddListener(() => panel.SetActive(true));
        var sliderObj = Place("Slider", panel.Node, 100, 250, 300, 40);
        var fill = Place("Fill", sliderObj.Node, 0, 0, 0, 40);
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        var fieldObj = Place("Field", panel.Node, 100, 50, 400, 60);
        var label = Place("Text", fieldObj.Node, 0, 0, 400, 60);
        // Place gives its objects an Image; it is destroyed at once so that the Text added below
        // is the label's only graphic.
        EngineObject.DestroyImmediate(label.GetComponent<Image>());
        var field = fieldObj.AddComponent<InputField>();
        field.TextComponent = label.AddComponent<Text>();
        string? ended = null;
        field.onEndEdit.AddListener(t => ended = t);

        var saved = new List<string>();
        // The limit of 600 frames, 20 s of game time, ends the test if the tour never quits.
        for (int frame = 0; frame < 600 && !loop.HasQuit; frame++)
        {
            loop.Step(clock, 1f / 30);
            tour.AfterFrame(saved.Add);
        }

        Assert.True(loop.HasQuit);
        Assert.True(panel.ActiveSelf);
        // The drag of 75 is a quarter of the slider's 300; from the middle, 0.5, it ends at 0.75.
        Assert.InRange(slider.value, 0.7f, 0.8f);
        Assert.Equal("你好", ended);
        // Shots are numbered by the step's place in the tour, so the skipped optional step leaves
        // a gap at 02. The step that fails still gets its shot.
        Assert.Equal([Path.Combine("shots", "01_open.png"), Path.Combine("shots", "03_drag.png"), Path.Combine("shots", "04_type.png"),
            Path.Combine("shots", "05_missing.png")], saved);
        // The optional step also ran out of time, but a single failure is expected, and the tour
        // went on to its end after both.
        Assert.Equal("missing: nothing to tap at Nothing", Assert.Single(tour.Failures));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_for_a_text_goes_on_once_the_line_holds_it_and_fails_after_its_time_out_otherwise(bool answered)
    {
        var clock = new ManualClock();
        var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android, ScreenWidth = 800, ScreenHeight = 600 }, clock);
        Game.ProcessState.Reset();
        var view = new SceneObject("LoginView", ui: true);
        var status = new SceneObject("ServerStatus", ui: true);
        status.Node.SetParent(view.Node, false);
        var line = status.AddComponent<Text>();
        line.text = "正在连接游戏服务器…";
        // With Settle at 0 no time is added after the wait, so the moment the tour is done
        // measures the wait itself.
        var tour = new TourRunner([new("login", "waits for the greeting", [new WaitForText("LoginView/ServerStatus", "在线", 2)], Settle: 0)], null);
        loop.AddSystem(FramePhase.Input, tour);

        // Negative means not done yet; the first frame that finds the tour done sets the time and
        // so ends the loop.
        float doneAt = -1;
        for (int frame = 0; frame < 300 && doneAt < 0; frame++)
        {
            // The server answers a second in, after the connecting line.
            if (answered && frame == 30) line.text = "欢迎！（在线 3 人）";
            loop.Step(clock, 1f / 30);
            if (tour.Done) doneAt = loop.Time.UnscaledTime;
        }

        Assert.True(tour.Done);
        if (answered)
        {
            Assert.Empty(tour.Failures);
            // The text changes just before the 31st step, so the earliest end is about 31 / 30 =
            // 1.03 s.
            Assert.InRange(doneAt, 1, 1.2f);
        }
        else
        {
            Assert.Equal("login: no \"在线\" in LoginView/ServerStatus after 2 s", Assert.Single(tour.Failures));
            // The 0.2 s above the time-out allows six frames for it to be noticed.
            Assert.InRange(doneAt, 2, 2.2f);
        }
    }
}
