/*
 * Tests the LuaHelper operations that scripts use on UI controls, graphics, effects and files.
 * Where the Lua side matters, a test starts a host with LuaHost.Start, places named objects, lets
 * a chunk find them by name and then fires their events from C#. The other tests call LuaHelper
 * directly. The UI world is created before anything else, since scene objects, GameConst and the
 * singletons used here belong to shared state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.ui;

namespace Game.Tests;

public class LuaHelperTests
{
    [Fact]
    public void Control_events_call_the_script_with_the_control_the_value_and_the_user_value_and_a_new_binding_replaces_the_old()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var slider = ui.Place("slider", 0, 0, 200, 20).AddComponent<Slider>();
        var field = ui.Place("field", 0, 100, 200, 40).AddComponent<InputField>();
        var dropdown = ui.Place("dropdown", 0, 200, 200, 40).AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b", "c"]);
        var scroll = ui.Place("scroll", 300, 0, 200, 200).AddComponent<ScrollRectEdge>();
        var button = ui.Place("button", 600, 0, 100, 40).AddComponent<Button>();
        // Each binding carries its own number as user value, so the log shows which function ran
        // and with which value. The slider is bound twice, first with tag "old" and value 0; that
        // pair must not turn up in the log.
        lua.Run(ui, """
            log = {}
            local function note(tag) return function(control, value, data) log[#log + 1] = tag .. "=" .. tostring(value) .. "/" .. tostring(data) end end
            local function find(name, t) return Engine.SceneObject.Find(name):GetComponent(t) end
            local H = Game.LuaHelper
            H.AddValueChangedListener(find("slider", "Slider"), note("old"), 0)
            H.AddValueChangedListener(find("slider", "Slider"), note("slider"), 1)
            H.AddValueChangedListener(find("field", "InputField"), note("field"), 2)
            H.AddEndEditListener(find("field", "InputField"), note("end"), 3)
            H.AddValueChangedListener(find("dropdown", "Dropdown"), note("dropdown"), 4)
            H.AddValueChangedListener(find("scroll", "ScrollRectEdge"), function(s, v, d) log[#log + 1] = "scroll=" .. type(v) .. "/" .. d end, 5)
            H.AddButtonClickListener(find("button", "Button"), function(b, d) log[#log + 1] = "click/" .. d; return false end, 6)
            """);
        // Setting value or text raises the change event by itself, whereas the end of editing, the
        // scroll and the clicks are invoked by hand.
        slider.value = 0.5f;
        field.text = "hi";
        field.onEndEdit.Invoke("hi");
        dropdown.value = 2;
        // The position reaches the script as a table, so the chunk logs its type instead of its
        // content.
        scroll.onValueChanged.Invoke(new Vector2(0, 1));
        button.onClick.Invoke();
        // The click function returned false on the first click, which removes it, so this second
        // click must add nothing and "click/6" stands once in the log.
        button.onClick.Invoke();
        Assert.Equal("slider=0.5/1 field=hi/2 end=hi/3 dropdown=2/4 scroll=table/5 click/6",
            string.Join(" ", lua.DoStringResults("return unpack(log)")));
        Assert.Equal(0, button.onClick.Count);

        // This function returns nothing, and the binding is kept. Passing nil instead of a
        // function, as in the next call, removes the binding and adds none.
        lua.Run(ui, """Game.LuaHelper.AddButtonClickListener(Engine.SceneObject.Find("button"):GetComponent("Button"), function() end, nil)""");
        Assert.Equal(1, button.onClick.Count);
        lua.Run(ui, """Game.LuaHelper.AddButtonClickListener(Engine.SceneObject.Find("button"):GetComponent("Button"), nil, nil)""");
        Assert.Equal(0, button.onClick.Count);
    }

    [Fact]
    public void Submit_shares_the_end_of_editing_and_does_nothing_on_a_phone()
    {
        using var desk = new UiWorld();
        var lua = LuaHost.Start(desk);
        var field = desk.Place("field", 0, 0, 200, 40).AddComponent<InputField>();
        lua.Run(desk, """
            local f = Engine.SceneObject.Find("field"):GetComponent("InputField")
            Game.LuaHelper.AddEndEditListener(f, function() ended = true end, nil)
            Game.LuaHelper.AddSubmitListener(f, function(_, text) submitted = text end, nil)
            """);
        // Submit and end of editing use the same event, and the later binding replaces the earlier
        // one, so "submitted" is set and "ended" stays nil.
        field.onEndEdit.Invoke("go");
        Assert.Equal("go", lua["submitted"]);
        Assert.Null(lua["ended"]);
        // Ends the desktop world before the phone world is created, so that the two do not
        // overlap. The using declaration disposes it again at the end of the test, so Dispose has
        // to tolerate a second call.
        desk.Dispose();

        using var phone = new UiWorld(platform: DevicePlatform.Android);
        var plua = LuaHost.Start(phone);
        var pfield = phone.Place("field", 0, 0, 200, 40).AddComponent<InputField>();
        plua.Run(phone, """Game.LuaHelper.AddSubmitListener(Engine.SceneObject.Find("field"):GetComponent("InputField"), function() submitted = true end, nil)""");
        // On Android AddSubmitListener binds nothing, so the event has no listeners and invoking
        // it has no effect.
        pfield.onEndEdit.Invoke("go");
        Assert.Null(plua["submitted"]);
        Assert.Equal(0, pfield.onEndEdit.Count);
    }

    [Fact]
    public void Other_event_types_add_event_trigger_entries_that_stay_until_their_function_returns_false()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var obj = ui.Place("pad", 0, 0, 300, 300);
        obj.AddComponent<Image>();
        ui.Frame();
        // Two functions are added for the same event type on one object; here, unlike with the
        // control events, the second does not replace the first. Type 99 does not exist and must
        // be reported as an error instead of being bound.
        lua.Run(ui, """
            n = { a = 0, b = 0 }
            local pad = Engine.SceneObject.Find("pad")
            Game.LuaHelper.AddListener(7, pad, function(o, d, e) n.a = n.a + 1 end, nil)
            Game.LuaHelper.AddListener(7, pad, function(o, d, e) n.b = n.b + d; return false end, 10)
            Game.LuaHelper.AddListener(99, pad, function() n.a = -100 end, nil)
            """);
        ui.Mouse(100, 100, false, scroll: 1);
        ui.Mouse(100, 100, false, scroll: 1);
        // Two scrolls call the first function twice, giving 2. The second adds its user value 10
        // once and returns false, so the next scroll no longer reaches it.
        Assert.Equal("2 10", string.Join(" ", lua.DoStringResults("return n.a, n.b")));
        // The trigger list holds two entries after both scrolls, although the second function has
        // stopped being called; the rejected type 99 added none.
        Assert.Equal(2, obj.GetComponent<EventTrigger>()!.triggers.Count);
        Assert.True(ui.Logged("AddListener: there is no event type 99", LogType.Error));
    }

    [Fact]
    public void Grey_gives_every_graphic_the_grey_material_and_back_the_one_it_had_and_forgets_destroyed_graphics()
    {
        using var ui = new UiWorld();
        GameConst.AssetbundleMode = true;
        var grey = new Material("UI/Grey", "UI-Grey");
        // Registers the grey material under the path SetGrey asks for, so the test can compare by
        // identity with this very object.
        AssetbundleManager.Instance.SetPreload(LuaHelper.GreyMaterialPath, grey);
        var shine = new Material("UI/Shiny");
        var button = ui.Place("button", 0, 0, 200, 60);
        var image = button.AddComponent<Image>();
        image.Material = shine;
        var label = ui.Place("label", 0, 0, 200, 60, button.Node);
        var text = label.AddComponent<Text>();
        // The label is switched off before greying, to show that graphics on inactive children are
        // covered too.
        label.SetActive(false);

        // Taking grey away from an object that never was grey must leave its material alone.
        LuaHelper.SetGrey(button, false);
        Assert.Same(shine, image.Material);
        LuaHelper.SetGrey(button, true);
        Assert.Same(grey, image.Material);
        Assert.Same(grey, text.Material);
        // Greying twice must not store the grey material as the one to return to; otherwise the
        // next call would leave the image grey.
        LuaHelper.SetGrey(button, true);
        LuaHelper.SetGrey(button, false);
        Assert.Same(shine, image.Material);
        // The text had no material of its own, so null is what it gets back.
        Assert.Null(text.Material);
        // The image and the text stay remembered after their materials have been restored.
        Assert.Equal(2, LuaHelper.GreyMemoryCount);

        EngineObject.Destroy(label);
        ui.Frame();
        var other = ui.Place("other", 0, 0, 10, 10).AddComponent<Image>();
        LuaHelper.SetGrey(other.SceneObject, true);
        // The destroyed label's text is still counted here: image, text and the new graphic make
        // 3.
        Assert.Equal(3, LuaHelper.GreyMemoryCount);
        // Forty frames of 0.3 let 12 units of time pass, after which the next SetGrey call drops
        // the destroyed text, leaving 2.
        ui.Frames(40, 0.3f);
        LuaHelper.SetGrey(other.SceneObject, false);
        Assert.Equal(2, LuaHelper.GreyMemoryCount);
    }

    /// <summary>
    /// The sign of the result is compared, not its size. Li sorts before Zhang, Beijing before
    /// Shanghai and a before ba, though by character code these three pairs would come out the
    /// other way round.
    /// </summary>
    [Theory]
    [InlineData("李", "张", -1)]
    [InlineData("北京", "上海", -1)]
    [InlineData("阿", "爸", -1)]
    [InlineData("猫", "狗", 1)]
    [InlineData("汉字", "汉字", 0)]
    public void Chinese_texts_compare_by_their_pinyin(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(LuaHelper.ComparePinyin(a, b)));
    }

    [Fact]
    public void Small_operations_are_callable_from_lua_with_lua_values()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var dir = Path.Combine(ui.Dir, "scripts");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "a.lua"), "");
        File.WriteAllText(Path.Combine(dir, "sub", "b.lua"), "");
        File.WriteAllText(Path.Combine(dir, "sub", "notes.txt"), "");
        // The two entries differ in kind on purpose: GetConfig returns the string "1", but gives
        // nil for the number 3. A key that is absent raises an error naming it, which the chunk
        // catches with pcall.
        GameManager.Instance.m_LocalConfig = new JsonObject { ["fullpkg"] = "1", ["count"] = 3 };
        var panel = ui.Place("panel", 10, 20, 100, 50);
        var parent = ui.Place("parent", 0, 0, 10, 10);
        parent.Layer = 5;
        // Two dollar signs make {{dir}} the inserted value and leave single braces to Lua. The
        // long brackets around the path keep Lua from reading backslashes in it as escapes.
        lua.Run(ui, $$"""
            local H = Game.LuaHelper
            files = H.File([[{{dir}}]])
            table.sort(files)
            x0, y0, x1, y1 = H.GetWorldCorners(Engine.SceneObject.Find("panel").Node)
            qx, qy, qz, qw = H.TestEuler(0, 90, 0)
            inrect = H.InRect(Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(9, 9), 0.5)
            full = H.GetConfig("fullpkg")
            count = H.GetConfig("count")
            ok, missing = pcall(H.GetConfig, "nothing")
            opts = H.OptionDataArrayToList({ "one", "two" }, {})
            copy = H.CopyUobj(Engine.SceneObject.Find("panel"))
            H.ActiveAndParent(copy, Engine.SceneObject.Find("parent").Node)
            H.CopyToShear("copied")
            H.PrintError("from the script")
            cnt = H.GetLuaMapCnt()
            """);
        // File descends into sub but returns bare file names, and notes.txt is left out.
        Assert.Equal("a.lua b.lua", string.Join(" ", lua.DoStringResults("return unpack(files)")));
        // Corners come as left, bottom, right, top: 10 + 100 = 110 and 20 + 50 = 70.
        Assert.Equal("10 20 110 70", string.Join(" ", lua.DoStringResults("return x0, y0, x1, y1")));
        // A turn of 90 degrees about y has half angle 45, so y and w are both sin 45 = cos 45 =
        // 0.7071.
        Assert.Equal(0.7071, (double)lua["qy"]!, 3);
        Assert.Equal(0.7071, (double)lua["qw"]!, 3);
        Assert.Equal(true, lua["inrect"]);
        Assert.Equal("1", lua["full"]);
        Assert.Null(lua["count"]);
        Assert.Equal(false, lua["ok"]);
        Assert.Contains("nothing", (string)lua["missing"]!);
        Assert.Equal(2.0, lua.DoStringResults("return #opts")[0]);
        var copy = parent.Node.GetChild(0).SceneObject;
        // The copy keeps the plain name without any suffix, takes layer 5 from its new parent and
        // sits at that parent's origin.
        Assert.Equal(("panel", 5, Vector3.Zero), (copy.Name, copy.Layer, copy.Node.LocalPosition));
        Assert.Equal("copied", ui.Loop.Device.Clipboard);
        Assert.True(ui.Logged("from the script", LogType.Error));
        Assert.True((double)lua["cnt"]! > 0);
    }

    [Fact]
    public void Effects_are_recycled_hidden_under_their_parent_and_particles_of_a_subtree_stop()
    {
        using var ui = new UiWorld();
        var fx = new SceneObject("fx");
        var spark = new SceneObject("spark");
        spark.Node.SetParent(fx.Node, false);
        var a = fx.AddComponent<ParticleSystem>();
        var b = spark.AddComponent<ParticleSystem>();
        a.Emit(3);
        b.Emit(3);
        // Called on the parent alone, yet the child's particles must be cleared and its emission
        // stopped as well.
        LuaHelper.StopAllParticles(fx);
        Assert.Equal((0, 0), (a.particleCount, b.particleCount));
        Assert.False(b.isEmitting);

        var pool = new SceneObject("pool");
        fx.Node.LocalPosition = new Vector3(1, 2, 3);
        // Starts a long move so that recycling has a running tween to stop.
        Engine.Tweening.NodeTweens.MoveTo(fx.Node, new Vector3(9, 9, 9), 5);
        LuaHelper.RecycleEffect(fx, pool.Node, 7);
        // These frames would move the object away from (1, 2, 3) if the tween were still alive.
        ui.Frames(3);
        Assert.Equal((false, 7, 7), (fx.ActiveSelf, fx.Layer, spark.Layer));
        Assert.Same(pool.Node, fx.Node.Parent);
        Assert.Equal(new Vector3(1, 2, 3), fx.Node.LocalPosition);
    }

    [Fact]
    public void Closing_the_update_screen_destroys_it_and_clears_its_instance()
    {
        using var ui = new UiWorld();
        var screen = new SceneObject("UpdateView", ui: true);
        screen.SetActive(false);
        var view = screen.AddComponent<UpdateView>();
        UpdateView.Instance = view;
        LuaHelper.CloseUpdateView();
        ui.Frame();
        Assert.Null(UpdateView.Instance);
        Assert.True(screen.IsDestroyed);
        // With the instance already null, a further call must simply do nothing.
        LuaHelper.CloseUpdateView();
    }
}
