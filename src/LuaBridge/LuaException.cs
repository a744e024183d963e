namespace LuaBridge;

/// <summary>An error raised by Lua code or by the bridge itself, carrying the Lua message.</summary>
public sealed class LuaException(string message) : Exception(message);

/// <summary>A bad argument passed from a script; it becomes a Lua error naming the method and the argument.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
