using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>An on-screen counter of frame rate and memory for debug builds, or anywhere when <see cref="swich"/> is on.</summary>
[LuaBridge.LuaExport]
public sealed class ShowFPS : Behaviour
{
    /// <summary>Shows the counter outside debug builds; nothing in the game turns it on by itself.</summary>
    public static bool swich;

    static ShowFPS() => ProcessState.OnReset(() => swich = false);

    /// <summary>Real seconds over which frames are counted before the figures are shown again; 1 by default.</summary>
    public float fpsMeasuringDelta = 1f;
    /// <summary>Real seconds counted since the figures were last shown.</summary>
    public float timePassed;
    /// <summary>Frames counted since the figures were last shown.</summary>
    public int m_FrameCount;
    /// <summary>The frame rate last shown, in whole frames per second.</summary>
    public float m_FPS;
    /// <summary>The text that shows the figures; hidden until the first figures are there.</summary>
    public Text? text;
    /// <summary>The text's layout: {0} frames per second, {1} megabytes of managed memory, {2} of Lua memory, {3} draw calls (not counted, shown as " - ").</summary>
    public string format = "fps:{0}\nmemory:{1}\nlua:{2}\ndc:{3}";

    protected override void OnCreated()
    {
        SceneObject.SurviveSceneLoads();
        // Hidden until there is a first figure to show.
        if (text != null) text.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!Device.Current.IsDebugBuild && !swich) return;
        m_FrameCount++;
        // Real frame time, so a paused game (time scale 0) still shows its frame rate.
        timePassed += Clock.UnscaledDeltaTime;
        if (timePassed <= fpsMeasuringDelta) return;

        m_FPS = MathF.Floor(m_FrameCount / timePassed);
        m_FrameCount = 0;
        timePassed = 0;
        long memory = MemoryStats.AllocatedBytes / 1_000_000 + MemoryStats.ReservedBytes / 1_000_000;
        var lua = LuaManager.Instance;
        long luaMemory = lua != null && !IsMissing(lua) ? (long)(lua.Collectgarbage("count") / 1000) : 0;
        if (text == null || IsMissing(text)) return;
        text.text = string.Format(CultureInfo.InvariantCulture, format, m_FPS, memory, luaMemory, " - ");
        if (!text.SceneObject.ActiveSelf) text.SceneObject.SetActive(true);
    }
}
