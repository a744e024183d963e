/*
 * Sends simulated mouse input through a UiWorld and checks which Lua functions the listeners call
 * and with what. A test places its targets and runs a frame, binds functions through LuaHelper,
 * clicks or drags, and then reads the Lua globals that the functions wrote. Besides plain
 * delivery, the tests pin how a binding ends, what an error in a function does, and how a click
 * passes on to objects underneath. The last test has no mouse: a small behaviour calls the
 * animation forwarder by reflection.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.ui;

namespace Game.Tests;

public class ForwarderTests
{
    // A 200 x 200 target at (100, 100) with an image to be hit.
    private static SceneObject Target(UiWorld ui, string name = "target")
    {
        var o = ui.Place(name, 100, 100, 200, 200);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// The mouse comes in once, clicks once, drags once in three steps and leaves once. Press,
    /// release and click therefore count 2, the click and the drag together, and the drag event
    /// counts 3.
    /// </summary>
    [Theory]
    [InlineData(0, "enter", 1)]
    [InlineData(1, "exit", 1)]
    [InlineData(2, "down", 2)]
    [InlineData(3, "up", 2)]
    // The drag was taken by the pressed object itself, so its release clicks too.
    [InlineData(4, "click", 2)]
    [InlineData(5, "drag", 3)]
    [InlineData(13, "begin drag", 1)]
    [InlineData(14, "end drag", 1)]
    public void Each_event_type_reaches_its_script_function_with_the_object_the_user_value_and_the_event(int type, string what, int times)
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var target = Target(ui);
        ui.Frame();
        // Drags need a drag target on the object: the drag forwarder, bound to a function that counts nothing.
        lua.Run(ui, $$"""
            seen = {}
            local target = Engine.SceneObject.Find("target")
            Game.LuaHelper.AddListener(5, target, function() end, nil)
            Game.LuaHelper.AddListener({{type}}, target, function(obj, data, e)
              seen[#seen + 1] = obj.Name .. ":" .. data .. ":" .. tostring(e ~= nil)
            end, "u{{type}}")
            """);
        // In, click, drag three steps, out.
        ui.Mouse(150, 150, false);
        ui.Click(150, 150);
        // The drag ends at y 250, still inside the target's 100 to 300, so it causes no early exit
        // and its release lands on the pressed object.
        ui.Drag(new Vector2(150, 150), new Vector2(150, 250), steps: 3);
        ui.Mouse(500, 500, false);
        var seen = (LuaBridge.LuaTable)lua["seen"]!;
        Assert.Equal(times, seen.Length);
        Assert.True($"target:u{type}:true" == (string?)seen[1], what);
    }

    [Fact]
    public void A_function_that_returns_false_falls_silent_one_returning_nothing_stays_and_a_replacement_made_inside_survives()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        Target(ui, "once");
        // The targets are 200 wide, so starting them at x 100, 400 and 700 keeps them apart, and
        // the clicks at 150, 450 and 750 hit one each.
        Target(ui, "always").Rect!.AnchoredPosition = new Vector2(400, 100);
        Target(ui, "swap").Rect!.AnchoredPosition = new Vector2(700, 100);
        ui.Frame();
        // Returning false ends a binding. The swap function binds its successor first and returns
        // false afterwards, so that false must remove only the old function and not the new one.
        lua.Run(ui, """
            count = { once = 0, always = 0, swap = 0, swapped = 0 }
            local H = Game.LuaHelper
            H.AddListener(4, Engine.SceneObject.Find("once"), function() count.once = count.once + 1; return false end, nil)
            H.AddListener(4, Engine.SceneObject.Find("always"), function() count.always = count.always + 1 end, nil)
            local swap = Engine.SceneObject.Find("swap")
            H.AddListener(4, swap, function()
              count.swap = count.swap + 1
              H.AddListener(4, swap, function() count.swapped = count.swapped + 1 end, nil)
              return false
            end, nil)
            """);
        foreach (var x in new[] { 150f, 450, 750 })
            for (int i = 0; i < 2; i++) ui.Click(x, 150);
        // Each target is clicked twice. The first click on swap runs the old function and the
        // second runs its replacement, hence 1 and 1, while always counts both.
        Assert.Equal("1 2 1 1", string.Join(" ", lua.DoStringResults("return count.once, count.always, count.swap, count.swapped")));
    }

    [Fact]
    public void A_function_that_throws_is_reported_and_stays_bound_and_the_game_goes_on()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        Target(ui);
        ui.Frame();
        // The counter rises before the error, so it counts calls that fail as well.
        lua.Run(ui, """
            calls = 0
            Game.LuaHelper.AddListener(2, Engine.SceneObject.Find("target"), function() calls = calls + 1; error("broken handler") end, nil)
            """);
        ui.Click(150, 150);
        ui.Click(150, 150);
        Assert.Equal(2.0, lua["calls"]);
        // One error entry for each click shows that the first failure neither unbound the function
        // nor was swallowed.
        Assert.Equal(2, ui.Logs.Count(l => l.type == LogType.Error && l.text.Contains("broken handler")));
    }

    [Fact]
    public void A_passing_click_reaches_the_button_under_a_transparent_panel_and_the_nearest_hit_containing_a_label()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var button = ui.Place("button", 100, 100, 300, 100);
        button.AddComponent<Image>();
        int pressed = 0;
        button.AddComponent<Button>().onClick.AddListener(() => pressed++);
        // The label is a child of the button and covers part of it, but has no click handler of
        // its own.
        var label = ui.Place("label", 10, 10, 100, 50, button.Node);
        label.AddComponent<Image>().Color = Color.Clear;
        // Placed last, the panel lies over the button and is hit first, although its image is
        // fully transparent.
        var panel = ui.Place("panel", 0, 0, 1000, 600);
        panel.AddComponent<Image>().Color = Color.Clear;
        ui.Frame();
        lua.Run(ui, """
            clicks = 0
            local panel = Engine.SceneObject.Find("panel")
            Game.LuaHelper.AddListener(4, panel, function() clicks = clicks + 1 end, nil)
            Game.LuaHelper.SetAddListenerPass(panel, true)
            """);
        ui.Click(300, 150);
        // Over the label, which takes no clicks: the button above it in the tree gets the click.
        ui.Click(130, 130);
        // Only the panel lies here, so clicks reaches 3 while pressed stays at 2.
        ui.Click(800, 500);
        Assert.Equal(3.0, lua["clicks"]);
        Assert.Equal(2, pressed);
        Assert.False(panel.GetComponent<PointerClickListener>()!.m_Ingore);
    }

    [Fact]
    public void A_click_on_a_link_delivers_its_id_and_one_outside_every_link_gives_minus_one_and_passes_through()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        EmojiFixture.Install();
        int under = 0;
        // This button fills the area behind the text and counts the clicks that the text lets
        // through.
        var button = ui.Place("under", 0, 0, 1000, 600);
        button.AddComponent<Image>();
        button.AddComponent<Button>().onClick.AddListener(() => under++);
        var text = EmojiFixture.Text(ui, "see #A7here#a and #A9there#a");
        // The link rectangles read below come from the laid out text, so frames have to run first.
        ui.Frames(2);
        lua.Run(ui, """
            ids = {}
            local t = Engine.SceneObject.Find("line"):GetComponent("EmojiText")
            Game.LuaHelper.AddTextClickListener(t, true, function(text, id, data, e) ids[#ids + 1] = id .. data end, "!")
            """);
        foreach (int id in new[] { 7, 9 })
        {
            // The rectangle is in the text's own space, so its centre must be turned into a world
            // position before it can be clicked.
            var r = text.m_A2Rects.Single(a => a.m_Aid == id).m_Rects[0];
            var world = text.Rect.TransformPoint(new Vector3(r.center, 0));
            ui.Click(world.X, world.Y);
        }
        // This point misses both links but lies within the 1000 x 600 button, so the function gets
        // -1 and the button is pressed. The final count of 1 also shows that clicks on links do
        // not pass through.
        ui.Click(550, 580);
        Assert.Equal("7! 9! -1!", string.Join(" ", lua.DoStringResults("return unpack(ids)")));
        Assert.Equal(1, under);
    }

    /// <summary>Stands in for a clip of the animation component: at its event time it calls the named method with its text on every component of the object.</summary>
    private sealed class StandInClip : Behaviour
    {
        /// <summary>
        /// Compared with Clock.Time, so it is a time of the world and not one counted from when the
        /// component was added.
        /// </summary>
        public float EventTime = 0.5f;
        public string Method = "CallEvent", Text = "hit";
        private bool _fired;

        protected override void OnUpdate()
        {
            if (_fired || Clock.Time < EventTime) return;
            // Set before the calls, so the event is sent once even if one of them throws.
            _fired = true;
            // Looks for a public method of that name taking one string; components without it,
            // this one included, are skipped.
            foreach (var c in SceneObject.Components)
                c.GetType().GetMethod(Method, [typeof(string)])?.Invoke(c, [Text]);
        }
    }

    [Fact]
    public void A_clip_event_reaches_the_script_through_the_animation_event_forwarder()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var model = new SceneObject("model");
        model.AddComponent<StandInClip>();
        model.AddComponent<AnimationLuaEvent>();
        lua.Run(ui, """
            heard = {}
            Engine.SceneObject.Find("model"):GetComponent("AnimationLuaEvent").luaFunction = function(s) heard[#heard + 1] = s end
            """);
        // These frames must bring Clock.Time to at least 0.5, or the event is never sent.
        ui.Frames(30);
        // The list must hold exactly one entry, so a second firing would fail here as well.
        Assert.Equal(["hit"], lua.DoStringResults("return unpack(heard)"));
        Assert.True(ui.Logged("AnimationLuaEvent Call: hit"));
    }
}
