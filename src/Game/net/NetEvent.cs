namespace Game;

/// <summary>What a game socket reports to the scripts; the number is the script callback's first argument.</summary>
[LuaBridge.LuaExport]
public enum NetEvent
{
    Connecting = 0,
    Connected = 1,
    Exception = 2,
    Read = 3,
    /// <summary>Defined for the scripts' tables; never posted.</summary>
    Write = 4,
}
