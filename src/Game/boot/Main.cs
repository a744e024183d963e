/*
 * Turns the build's boot settings and the switch files in the user folder into the static run
 * modes on GameConst, then hands over to GameManager. OnStart calls RunBootSteps before
 * GameManager.Init, so the modes are settled by the time Init runs. Apply only fills fields, so it
 * must run before OnStart to influence them.
 */
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The boot component on the start scene's "Main" object: reads the switch files, settles the run modes, starts the launch.</summary>
public sealed class Main : Behaviour
{
    public static Main? Instance;

    static Main() => ProcessState.OnReset(() => Instance = null);

    public Camera? m_UiCamera;
    public Camera? m_BattleCamera;
    public Camera? m_MainCamera;
    public Canvas? m_MainCanvas;
    public SdkType m_SdkType;
    public bool m_DebugLog;
    public bool m_ForceUdpate;
    public bool m_TestEditor;
    public int m_DefaultEnv;
    public LanguageType m_Language;
    public PkgType m_PkgType;
    public string m_LuaPath = "";

    /// <summary>Copies the boot settings of the build into the scene values.</summary>
    public void Apply(BootSettings s)
    {
        m_SdkType = s.SdkType;
        m_DebugLog = s.DebugLog;
        m_ForceUdpate = s.ForceUpdate;
        m_TestEditor = s.TestEditor;
        m_DefaultEnv = s.DefaultEnv;
        m_Language = s.Language;
        m_PkgType = s.PkgType;
        m_LuaPath = s.LuaPath ?? "";
    }

    protected override void OnCreated()
    {
        Instance = this;
        SceneObject.SurviveSceneLoads();
        if (m_MainCanvas != null && !IsMissing(m_MainCanvas)) m_MainCanvas.SceneObject.SurviveSceneLoads();
    }

    protected override void OnStart()
    {
        RunBootSteps();
        GameManager.Instance.Init();
    }

    /// <summary>Settles the environment, verbose logging and the run-mode flags from the switch files.</summary>
    internal void RunBootSteps()
    {
        bool mobile = Device.Current.IsMobile;
        string user = GameConst.UserPath;

        // A positive number in ENV.txt wins, otherwise m_DefaultEnv applies. If that is not
        // positive either, mobile gets 3 and other devices 1.
        int env = ReadSwitch(user + "/ENV.txt") is int e && e > 0 ? e : m_DefaultEnv;
        if (env <= 0) env = mobile ? 3 : 1;
        GameConst.NET_ENV = env;

        // Environments 1 and 2 force verbose logging. From 3 up the mere existence of LOG.txt
        // turns it on; its content is not read.
        if (env < 3) m_DebugLog = true;
        else if (FileExists(user + "/LOG.txt")) m_DebugLog = true;

        // Any number that parses overrides the platform default, zero included: "0" on mobile
        // gives u = 0 and no updating, while an empty file does not parse and gives 1.
        int u = m_ForceUdpate ? 1 : ReadSwitch(user + "/UPDATE.txt") ?? (mobile ? 1 : 0);

        if (m_TestEditor)
        {
            GameConst.UpdateMode = false;
            GameConst.AssetbundleMode = true;
            GameConst.AssetbundleMixMode = false;
            // Scripts come from bundles only when the working directory has no Assets/Lua folder.
            GameConst.LuaBundleMode = !Directory.Exists(Path.Combine(Device.Current.WorkingDirectory, "Assets/Lua"));
        }
        else if (u <= 0)
        {
            // The other modes keep the values GameConst already holds.
            GameConst.UpdateMode = false;
        }
        else
        {
            GameConst.UpdateMode = true;
            GameConst.AssetbundleMode = true;
        }

        // Comes after the branches above so that an explicit script path overrides the
        // LuaBundleMode they set.
        if (!string.IsNullOrEmpty(m_LuaPath))
        {
            GameConst.LuaBundleMode = false;
            GameConst.LuaPath = m_LuaPath;
        }

        Log.Info("UpdateMode = {0}", GameConst.UpdateMode);
        Log.Info("AssetbundleMode = {0}", GameConst.AssetbundleMode);
        Log.Info("AssetbundleMixMode = {0}", GameConst.AssetbundleMixMode);
        Log.Info("LuaBundleMode = {0}", GameConst.LuaBundleMode);
    }

    // A missing, unreadable or unparsable switch file is no error: the caller's fallback applies.
    private static int? ReadSwitch(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            return int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool FileExists(string file)
    {
        try { return File.Exists(file); }
        catch (Exception) { return false; }
    }

    protected override void OnDestroyed()
    {
        // A newer instance may have replaced this one, and its reference must survive.
        if (Instance == this) Instance = null;
    }
}
