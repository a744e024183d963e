namespace Game;

/// <summary>The iOS keychain; in this build every operation reports failure.</summary>
[LuaBridge.LuaExport]
public static class IosKeychain
{
    public static bool InitKeychain(string identifier) => false;
    public static bool SetKeychain(string key, string value) => false;
    public static string GetKeychain(string key) => "";
    public static bool DelKeychain(string key) => false;
    public static bool ResetKeychain() => false;
}
