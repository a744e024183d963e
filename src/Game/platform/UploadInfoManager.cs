/*
 * Turns a launch stage into a small JSON document and hands it to the channel SDK through
 * SdkManager. The enum overload derives the action and stage number and logs them, then passes
 * them to the string overload, which checks the SDK and builds the text. The shared instance is
 * made on first use and dropped when the process state resets.
 */
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>Stages of the launch reported to the publisher's SDK; the value is the stage number, the name its action.</summary>
public enum UploadInfoEnum
{
    resources_choose = 2,
    launch_game = 3,
    version_check = 10,
    version_check_result = 11,
    hotupdate = 12,
    hotupdate_result = 13,
    game_init = 14,
    game_init_result = 15,
}

/// <summary>Reports launch stages as the SDK call "CustomInfo"; only the orvani SDK receives them.</summary>
public sealed class UploadInfoManager
{
    private static UploadInfoManager? s_instance;

    static UploadInfoManager() => ProcessState.OnReset(() => s_instance = null);

    public static UploadInfoManager Instance => s_instance ??= new UploadInfoManager();

    public void UploadInfo(UploadInfoEnum infoEnum, string result)
    {
        // The member's name and number both go out: game_init gives action "game_init" and phylum
        // "14".
        string action = infoEnum.ToString();
        string phylum = ((int)infoEnum).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("UploadInfo action: " + action + ", phylum: " + phylum + ", result:" + result);
        UploadInfo(action, phylum, result);
    }

    public void UploadInfo(string action, string phylum, string result)
    {
        var sdk = SdkManager.Instance;
        // GetSdkName returns the SdkType member's name, so nameof matches it; otherwise the report
        // is dropped, though the enum overload has already logged it.
        if (sdk == null || EngineObject.IsMissing(sdk) || sdk.GetSdkName() != nameof(SdkType.orvani)) return;
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into ms, so this block must end before the bytes
        // are read.
        using (var w = new Utf8JsonWriter(ms))
        {
            // Key order is part of the document.
            w.WriteStartObject();
            w.WriteString("phylum", phylum);
            // A null string would be written as JSON null; this keeps the field a string.
            w.WriteString("classField", result ?? "");
            w.WriteString("extendAction", action);
            w.WriteString("extraInfo", "");
            w.WriteString("roleId", "0");
            w.WriteString("roleName", "");
            w.WriteString("roleLevel", "1");
            w.WriteString("serverId", "0");
            w.WriteString("serverName", "");
            w.WriteString("balance", "0");
            w.WriteString("vip", "0");
            w.WriteString("orgName", "");
            w.WriteEndObject();
        }
        sdk.GameCall("CustomInfo", System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }
}
