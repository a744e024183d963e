using Engine;
using Engine.UI;

namespace Game.Tests;

public class ShowFPSTests
{
    private static (ShowFPS counter, Text text) Counter()
    {
        var holder = new SceneObject("ShowFPS", ui: true);
        holder.SetActive(false);
        var label = new SceneObject("Text", ui: true);
        label.Node.SetParent(holder.Node, false);
        var text = label.AddComponent<Text>();
        var counter = holder.AddComponent<ShowFPS>();
        counter.text = text;
        holder.SetActive(true);
        return (counter, text);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void The_counter_shows_frames_memory_and_lua_each_second_in_debug_builds_or_when_switched_on(bool debugBuild, bool switchedOn, bool shows)
    {
        using var w = new GameWorld();
        Device.Current.Profile.IsDebugBuild = debugBuild;
        ShowFPS.swich = switchedOn;
        var (counter, text) = Counter();

        // Quarter-second frames add up exactly: the window closes on the fifth, past one second.
        w.Step(4, 0.25f);
        Assert.False(text.SceneObject.ActiveSelf, "hidden until the first second has passed");
        w.Step(1, 0.25f);

        Assert.Equal(shows, text.SceneObject.ActiveSelf);
        if (!shows)
        {
            Assert.Equal("", text.text);
            Assert.Equal(0, counter.m_FrameCount);
            return;
        }
        // 5 frames in 1.25 s; without a Lua host the Lua figure is 0 and there is no draw-call figure.
        Assert.Equal(4f, counter.m_FPS);
        Assert.Matches(@"^fps:4\nmemory:[1-9]\d*\nlua:0\ndc: - $", text.text);
        Assert.Equal((0, 0f), (counter.m_FrameCount, counter.timePassed));
    }

    [Fact]
    public void A_paused_game_still_counts_its_frames()
    {
        using var w = new GameWorld();
        var (counter, text) = Counter();
        w.Loop.Time.TimeScale = 0;

        w.Step(5, 0.25f);

        Assert.True(text.SceneObject.ActiveSelf);
        Assert.StartsWith("fps:4\n", text.text);
    }
}
