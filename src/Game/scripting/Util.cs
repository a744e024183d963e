using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>Small services shared by the native code and the scripts.</summary>
[LuaBridge.LuaExport]
public static partial class Util
{
    /// <summary>The project's name in the content server's folders ("qm").</summary>
    public static string ProjectName = "qm";

    static Util() => ProcessState.OnReset(() =>
    {
        ProjectName = "qm";
        BundleAssetLister = null;
        ResetScreenFit();
    });

    /// <summary>The platform's name in the content server's folders ("android").</summary>
    public const string PlatformName = "android";

    /// <summary>Joins the parts with the directory separator (an absolute part restarts), then uses forward slashes only.</summary>
    public static string PathCombine(params string[] parts) => Path.Combine(parts).Replace('\\', '/');

    /// <summary>The language chosen on the boot component, "chinese" without one.</summary>
    public static string GetLanguage() => Main.Instance != null && !EngineObject.IsMissing(Main.Instance) ? Main.Instance.m_Language.ToString() : "chinese";

    /// <summary>The package region on the boot component, "cn" without one.</summary>
    public static string GetPkgType() => Main.Instance != null && !EngineObject.IsMissing(Main.Instance) ? Main.Instance.m_PkgType.ToString() : "cn";

    /// <summary>
    /// The localised launch message for a key, formatted with the arguments; "" when the table or the key is missing,
    /// the key itself when its list is empty. The last entry of the key's list wins. An entry without the current language counts as "" (with a warning)
    /// rather than failing the caller, since launch steps show these texts unguarded.
    /// </summary>
    public static string DS(string key, params object?[] args)
    {
        var table = ConfigManager.Instance.m_GjbData;
        if (table == null || table[key] is not JsonArray list) return "";
        if (list.Count == 0) return key;
        string text = "";
        string language = GetLanguage();
        foreach (var entry in list)
        {
            if (entry is JsonObject obj && obj[language] is JsonValue v && v.TryGetValue(out string? s)) text = s;
            else
            {
                Engine.Log.Warning("DS {0}: no text for {1}", key, language);
                text = "";
            }
        }
        return args.Length == 0 ? text : DecodeText(text, args);
    }

    /// <summary>Plain composite formatting; a malformed format is returned unformatted.</summary>
    public static string DecodeText(string format, params object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    private static int s_fitWidth, s_fitHeight;

    /// <summary>The design resolution of the UI: at most 1920 wide up to 16:9, at most 1080 high beyond; computed once. Scripts get the two numbers.</summary>
    public static void GetScreenFitSize(out int width, out int height)
    {
        if (s_fitWidth == 0 && s_fitHeight == 0) ComputeScreenFit();
        width = s_fitWidth;
        height = s_fitHeight;
    }

    private static void ComputeScreenFit()
    {
        var device = Device.Current;
        float r = device.Width / (float)device.Height;
        int w, h;
        if (r <= 1.7777778f)
        {
            w = Math.Min(GameConst.MaxScreenWidth, device.Width);
            h = (int)MathF.Round(w / r, MidpointRounding.ToEven);
        }
        else
        {
            h = Math.Min(GameConst.MaxScreenHeight, device.Height);
            w = (int)MathF.Round(r * h, MidpointRounding.ToEven);
        }
        s_fitWidth = w;
        s_fitHeight = h;
        Engine.Log.Info("!!!! FitSize width: {0}, height: {1}", w, h);
    }

    /// <summary>Forgets the cached fit, for a new device (a new run in the same process).</summary>
    public static void ResetScreenFit() => s_fitWidth = s_fitHeight = 0;
}
