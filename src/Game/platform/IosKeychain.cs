namespace Game;

/// <summary>The iOS keychain; in this build every operation reports failure.</summary>
[LuaBridge.LuaExport]
public static class IosKeychain
{
    /// <summary>Opens the keychain of an identifier; always false here.</summary>
    public static bool InitKeychain(string identifier) => false;
    /// <summary>Stores a value under a key; always false here, nothing is stored.</summary>
    public static bool SetKeychain(string key, string value) => false;
    /// <summary>The value stored under a key; always "" here.</summary>
    public static string GetKeychain(string key) => "";
    /// <summary>Deletes the value of a key; always false here.</summary>
    public static bool DelKeychain(string key) => false;
    /// <summary>Deletes every value; always false here.</summary>
    public static bool ResetKeychain() => false;
}
