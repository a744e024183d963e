namespace LuaBridge;

/// <summary>An error raised by Lua code or by the bridge itself, carrying the Lua message.</summary>
public sealed class LuaException(string message) : Exception(message);
