using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Operations written for the scripts: binding script functions to UI control events, greying UI subtrees, corner and
/// rotation helpers, small object, data and text operations, and runtime services. A bound function may return false
/// to unbind itself; any other result keeps it. The audio conversions are in LuaHelper.Audio.cs.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>The preloaded material SetGrey gives to greyed graphics.</summary>
    public const string GreyMaterialPath = "Persist/View/UI-Grey.mat";

    private static readonly Vector3[] s_Temp = new Vector3[4];
    private static readonly CultureInfo s_PinYin = CultureInfo.GetCultureInfo(2052);
    private static readonly Dictionary<Graphic, Material?> s_G2M = new(ReferenceEqualityComparer.Instance);
    private static int s_NextCheckG2MTime;
    private static readonly List<Graphic> s_graphics = new();
    private static readonly List<Graphic> s_gone = new();

    static LuaHelper() => ProcessState.OnReset(() =>
    {
        s_G2M.Clear();
        s_NextCheckG2MTime = 0;
    });

    private static bool ReturnedFalse(object?[]? results) => results is { Length: > 0 } && results[0] is false;

    // One listener per binding: it calls the script function, and a false answer removes it and releases the function.
    private static void Rebind<T>(UiEvent<T> ev, LuaFunction? lf, Func<LuaFunction, T, object?[]?> call)
    {
        ev.RemoveAllListeners();
        if (lf == null) return;
        Action<T>? listener = null;
        listener = value =>
        {
            if (!lf.IsAlive) return;
            if (!ReturnedFalse(call(lf, value))) return;
            ev.RemoveListener(listener!);
            lf.Dispose();
        };
        ev.AddListener(listener);
    }

    private static void Rebind(UiEvent ev, LuaFunction? lf, Func<LuaFunction, object?[]?> call)
    {
        ev.RemoveAllListeners();
        if (lf == null) return;
        Action? listener = null;
        listener = () =>
        {
            if (!lf.IsAlive) return;
            if (!ReturnedFalse(call(lf))) return;
            ev.RemoveListener(listener!);
            lf.Dispose();
        };
        ev.AddListener(listener);
    }

    /// <summary>Binds the field's text changes to a script function, called with (field, text, user value); replaces the previous binding, nil unbinds.</summary>
    public static void AddValueChangedListener(InputField field, LuaFunction? lf, object? data) =>
        Rebind(field.onValueChanged, lf, (f, text) => f.CallWithResults(field, text, data));

    /// <summary>Binds the scroll view's moves to a script function, called with (scroll view, normalised position, user value); replaces the previous binding.</summary>
    public static void AddValueChangedListener(ScrollRect scroll, LuaFunction? lf, object? data) =>
        Rebind(scroll.onValueChanged, lf, (f, position) => f.CallWithResults(scroll, position, data));

    /// <summary>Binds the drop-down's choice to a script function, called with (drop-down, 0-based index, user value); replaces the previous binding.</summary>
    public static void AddValueChangedListener(Dropdown dropdown, LuaFunction? lf, object? data) =>
        Rebind(dropdown.onValueChanged, lf, (f, index) => f.CallWithResults(dropdown, index, data));

    /// <summary>Binds the slider's value changes to a script function, called with (slider, value, user value); replaces the previous binding.</summary>
    public static void AddValueChangedListener(Slider slider, LuaFunction? lf, object? data) =>
        Rebind(slider.onValueChanged, lf, (f, value) => f.CallWithResults(slider, value, data));

    /// <summary>Binds the block's hide event to a script function, called with (block, user value); replaces the previous binding.</summary>
    public static void AddUIBlockEvent(UIAddBlock block, LuaFunction? lf, object? data) =>
        Rebind(block.HideEvent, lf, f => f.CallWithResults(block, data));

    /// <summary>Binds the drop-down's cancel to a script function, called with (drop-down, user value); replaces the previous binding.</summary>
    public static void AddUIDropDownCancel(UIDropDown dropdown, LuaFunction? lf, object? data) =>
        Rebind(dropdown.onCancel, lf, f => f.CallWithResults(dropdown, data));

    /// <summary>Binds the button's clicks to a script function, called with (button, user value); replaces the previous binding, nil unbinds.</summary>
    public static void AddButtonClickListener(Button button, LuaFunction? lf, object? data) =>
        Rebind(button.onClick, lf, f => f.CallWithResults(button, data));

    /// <summary>Binds the end of editing; it shares the field's event with <see cref="AddSubmitListener"/>, so each replaces the other.</summary>
    public static void AddEndEditListener(InputField field, LuaFunction? lf, object? data) =>
        Rebind(field.onEndEdit, lf, (f, text) => f.CallWithResults(field, text, data));

    /// <summary>Like <see cref="AddEndEditListener"/>, but skipped while the selection changes; phones do nothing at all.</summary>
    public static void AddSubmitListener(InputField field, LuaFunction? lf, object? data)
    {
        if (Device.Current.IsMobile) return;
        Rebind(field.onEndEdit, lf, (f, text) =>
            !f.IsAlive || EventSystem.ForCurrentLoop().AlreadySelecting ? null : f.CallWithResults(field, text, data));
    }

    /// <summary>
    /// Binds a pointer event of an object: types 0 to 5, 13 and 14 go to the input forwarders (enter, exit, down, up,
    /// click, drag, begin drag, end drag); any other type adds a listener to an event-trigger entry of that type,
    /// called with (object, user value, event data).
    /// </summary>
    public static void AddListener(int type, SceneObject obj, LuaFunction? lf, object? data)
    {
        switch (type)
        {
            case 0: PointerEnterListener.AddListener(obj, lf, data); return;
            case 1: PointerExitListener.AddListener(obj, lf, data); return;
            case 2: PointerDownListener.AddListener(obj, lf, data); return;
            case 3: PointerUpListener.AddListener(obj, lf, data); return;
            case 4: PointerClickListener.AddListener(obj, lf, data); return;
            case 5: DragListener.AddListener(obj, lf, data); return;
            case 13: BeginDragListener.AddListener(obj, lf, data); return;
            case 14: EndDragListener.AddListener(obj, lf, data); return;
        }
        if (lf == null) return;
        if (!Enum.IsDefined((EventTriggerType)type))
        {
            // A script's typo binds nothing rather than failing the screen it builds.
            Log.Error("AddListener: there is no event type {0}", type);
            return;
        }
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = (EventTriggerType)type };
        Action<PointerEvent?>? listener = null;
        listener = e =>
        {
            if (!lf.IsAlive || !ReturnedFalse(lf.CallWithResults(obj, data, e))) return;
            entry.callback.RemoveListener(listener!);
            lf.Dispose();
        };
        entry.callback.AddListener(listener);
        trigger.triggers.Add(entry);
    }

    /// <summary>Binds clicks on the text's links to a script function; with pass, a click outside every link goes on to what lies beneath.</summary>
    public static void AddTextClickListener(EmojiText text, bool pass, LuaFunction? lf, object? data) =>
        TextClickListener.AddListener(text, pass, lf, data);

    /// <summary>Sets whether a click on the object goes on to what lies beneath after its click listener ran.</summary>
    public static void SetAddListenerPass(SceneObject obj, bool pass) => PointerClickListener.SetPass(obj, pass);

    /// <summary>World corners: bottom-left x and y, top-right x and y.</summary>
    public static void GetWorldCorners(UiRect rect, out float x0, out float y0, out float x1, out float y1)
    {
        rect.GetWorldCorners(s_Temp);
        (x0, y0, x1, y1) = (s_Temp[0].X, s_Temp[0].Y, s_Temp[2].X, s_Temp[2].Y);
    }

    /// <summary>Local corners: bottom-left x and y, top-right x and y.</summary>
    public static void GetLocalCorners(UiRect rect, out float x0, out float y0, out float x1, out float y1)
    {
        rect.GetLocalCorners(s_Temp);
        (x0, y0, x1, y1) = (s_Temp[0].X, s_Temp[0].Y, s_Temp[2].X, s_Temp[2].Y);
    }

    /// <summary>Turns the object to face <paramref name="face"/> degrees about the vertical axis.</summary>
    public static void SetFace(SceneObject obj, float face) => obj.Node.LocalRotation = Rotations.Euler(new Vector3(0, face, 0));

    /// <summary>The quaternion of Euler angles in degrees, as four numbers.</summary>
    public static void TestEuler(float x, float y, float z, out float qx, out float qy, out float qz, out float qw)
    {
        var q = Rotations.Euler(new Vector3(x, y, z));
        (qx, qy, qz, qw) = (q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Always true: no test is made.</summary>
    public static bool InRect(Vector2 corner1, Vector2 corner2, Vector2 centre, float radius) => true;

    /// <summary>The objects of the object's object index, or nil when it has none.</summary>
    public static SceneObject[]? GetObjectList(SceneObject obj) => obj.GetComponent<ObjectIndex>()?.m_List;

    /// <summary>Activates the object; with a parent, puts it under the parent at its origin, unturned, on the parent's render layer.</summary>
    public static void ActiveAndParent(SceneObject obj, Node? parent)
    {
        obj.SetActive(true);
        if (parent == null) return;
        obj.Node.SetParent(parent, false);
        obj.Node.LocalPosition = Vector3.Zero;
        obj.Node.LocalEulerAngles = Vector3.Zero;
        Util.ChgAllLayer(obj, parent.SceneObject.Layer, true);
    }

    /// <summary>A copy under the same parent, keeping local values, activated.</summary>
    public static SceneObject CopyUobj(SceneObject obj)
    {
        var copy = obj.Clone(obj.Node.Parent);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Moves an effect to a layer, hides it under a parent (keeping local values) and stops its tweens.</summary>
    public static void RecycleEffect(SceneObject obj, Node? parent, int layer)
    {
        Util.ChgAllLayer(obj, layer, true);
        obj.SetActive(false);
        obj.Node.SetParent(parent, false);
        Tween.KillTarget(obj.Node);
    }

    /// <summary>Stops every particle system of the object and its active descendants.</summary>
    public static void StopAllParticles(SceneObject obj)
    {
        foreach (var p in obj.GetComponentsInChildren<ParticleSystem>()) p.Stop(false);
    }

    /// <summary>
    /// Greys a UI subtree (every graphic, active or not, takes the grey material) or gives each graphic back the
    /// material it had before it was first greyed. Remembered graphics that no longer exist are forgotten every 10 s.
    /// </summary>
    public static void SetGrey(SceneObject obj, bool grey)
    {
        int now = (int)Clock.UnscaledTime;
        if (now >= s_NextCheckG2MTime)
        {
            foreach (var g in s_G2M.Keys) if (EngineObject.IsMissing(g)) s_gone.Add(g);
            foreach (var g in s_gone) s_G2M.Remove(g);
            s_gone.Clear();
            s_NextCheckG2MTime = now + 10;
        }
        s_graphics.Clear();
        obj.GetComponentsInChildren(s_graphics, includeInactive: true);
        foreach (var g in s_graphics) s_G2M.TryAdd(g, g.Material);
        var greyMaterial = grey ? ResourceManager.Instance.GetPreload(GreyMaterialPath, typeof(Material)) as Material : null;
        foreach (var g in s_graphics) g.Material = grey ? greyMaterial : s_G2M[g];
        s_graphics.Clear();
    }

    /// <summary>How many graphics are remembered for greying (for tests and diagnostics).</summary>
    public static int GreyMemoryCount => s_G2M.Count;

    /// <summary>The same bytes; kept for scripts that convert between buffers and byte strings.</summary>
    public static byte[] Buffer2Bytes(byte[] buffer) => buffer;

    /// <summary>The same bytes; kept for scripts that convert between byte strings and buffers.</summary>
    public static byte[] Bytes2Buffer(byte[] bytes) => bytes;

    /// <summary>The texture encoded as a JPEG of the given quality (1 to 100).</summary>
    public static byte[] Texture2Bytes(Texture2D texture, int quality) => texture.EncodeToJpg(quality);

    /// <summary>A new 32-bit texture holding the PNG or JPEG image; a 2 x 2 one when the bytes are no image (logged).</summary>
    public static Texture2D Bytes2Texture(byte[] bytes)
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32);
        t.LoadImage(bytes);
        return t;
    }

    /// <summary>The strings as a list; an empty one for nil.</summary>
    public static List<string> StringArrayToList(string[]? array) => array == null ? new List<string>() : new List<string>(array);

    /// <summary>Drop-down options of text i and image i; texts beyond the images get none.</summary>
    public static List<Dropdown.OptionData> OptionDataArrayToList(string[]? texts, Sprite?[]? images)
    {
        var list = new List<Dropdown.OptionData>();
        if (texts == null) return list;
        for (int i = 0; i < texts.Length; i++) list.Add(new Dropdown.OptionData(texts[i] ?? "", images != null && i < images.Length ? images[i] : null));
        return list;
    }

    /// <summary>Negative, 0 or positive under the Chinese (PRC) collation, which orders characters by their pinyin.</summary>
    public static int ComparePinyin(string? a, string? b) => s_PinYin.CompareInfo.Compare(a, b, CompareOptions.None);

    /// <summary>
    /// The text of a key of the launch's local configuration document; null without a launch controller or document,
    /// or when the value is not a text. An absent key is an error for the caller.
    /// </summary>
    public static string? GetConfig(string key)
    {
        if (!GameManager.HasInstance || GameManager.Instance.m_LocalConfig is not JsonObject config) return null;
        if (!config.TryGetPropertyValue(key, out var value)) throw new KeyNotFoundException($"the local configuration has no key {key}");
        return value is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    }

    /// <summary>The file names (without folders) of every ".lua" file below a directory; none when it does not exist.</summary>
    public static string[] File(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.lua", SearchOption.AllDirectories).Select(Path.GetFileName).OfType<string>().ToArray();
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToShear(string text) => Device.Current.Clipboard = text ?? "";

    /// <summary>Writes the text to the log as an error.</summary>
    public static void PrintError(string text) => Log.Error(text);

    /// <summary>Collects garbage and asks the engine to release unused assets.</summary>
    public static void GC()
    {
        System.GC.Collect();
        Assets.UnloadUnusedAssets();
    }

    /// <summary>How many host objects the scripts hold now.</summary>
    public static int GetLuaMapCnt() => LuaManager.GetMainState()?.HeldObjectCount ?? 0;

    /// <summary>True when the boot settings run the game as the test editor (bundles from the build, no hot update).</summary>
    public static bool IsTestEditor() => Main.Instance != null && !EngineObject.IsMissing(Main.Instance) && Main.Instance.m_TestEditor;

    /// <summary>Destroys the launch's update screen, once the scripts show their own.</summary>
    public static void CloseUpdateView()
    {
        var view = UpdateView.Instance;
        if (view != null && !EngineObject.IsMissing(view)) EngineObject.Destroy(view.SceneObject);
        UpdateView.Instance = null;
    }

    /// <summary>Takes the developer reload's first snapshot of the Lua sources' change times.</summary>
    public static void StartHotupdate() => DeveloperHotupdate.StartHotupdate();

    /// <summary>Has the scripts' Reimport reload every Lua module whose file changed since the last scan.</summary>
    public static void UpdateAllFileModify() => DeveloperHotupdate.UpdateAllFileModify();
}
