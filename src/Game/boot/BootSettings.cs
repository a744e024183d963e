/*
 * Receives the "Boot" section when BuildSettings deserializes its JSON; a key absent there leaves
 * the default given here.
 */
using System.Text.Json.Serialization;

namespace Game;

/// <summary>Scene values of the boot component.</summary>
public sealed class BootSettings
{
    [JsonPropertyName("m_SdkType")] public SdkType SdkType { get; set; } = SdkType.none;
    [JsonPropertyName("m_DebugLog")] public bool DebugLog { get; set; }
    /// <summary>
    /// Binds by this exact spelling, letter case aside; a key "m_ForceUpdate" would be ignored,
    /// leaving false.
    /// </summary>
    [JsonPropertyName("m_ForceUdpate")] public bool ForceUpdate { get; set; }
    [JsonPropertyName("m_TestEditor")] public bool TestEditor { get; set; }
    [JsonPropertyName("m_DefaultEnv")] public int DefaultEnv { get; set; }
    /// <summary>
    /// The enum converter takes names or numbers: "japanese" and 2 give the same value.
    /// </summary>
    [JsonPropertyName("m_Language")] public LanguageType Language { get; set; } = LanguageType.chinese;
    [JsonPropertyName("m_PkgType")] public PkgType PkgType { get; set; } = PkgType.cn;
    [JsonPropertyName("m_LuaPath")] public string LuaPath { get; set; } = "";
}
