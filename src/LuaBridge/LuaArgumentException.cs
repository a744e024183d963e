namespace LuaBridge;

/// <summary>A bad argument passed from a script; it becomes a Lua error naming the method and the argument.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
