namespace LuaBridge;

/// <summary>Severity of a bridge log message.</summary>
public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The bridge's log hook: the host subscribes and forwards to its own log.</summary>
public static class LuaLog
{
    /// <summary>Raised for every message of every interpreter, after the interpreter's own event.</summary>
    public static event Action<LuaLogLevel, string>? Message;

    /// <summary>Passes a message on; with nobody listening at all, warnings and errors still reach standard error.</summary>
    internal static void Raise(LuaLogLevel level, string text, bool alreadyHandled = false)
    {
        var handler = Message;
        if (handler != null) handler(level, text);
        else if (!alreadyHandled && level != LuaLogLevel.Info) Console.Error.WriteLine("[lua " + level + "] " + text);
    }
}
