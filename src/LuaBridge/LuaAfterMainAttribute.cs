namespace LuaBridge;

/// <summary>
/// Marks a bound class or member that scripts may use only once the host has called their "Main": the API
/// reference says so beside it. Everything unmarked may be used from the chunk "main" and "Init" on.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Method | AttributeTargets.Property |
    AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaAfterMainAttribute : Attribute;
