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

    public float fpsMeasuringDelta = 1f;
    public float timePassed;
    public int m_FrameCount;
    public float m_FPS;
    public Text? text;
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
