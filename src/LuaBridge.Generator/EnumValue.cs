namespace LuaBridge.Generator;

/// <summary>One named value of an exported enum, as scripts read it.</summary>
internal sealed record EnumValue(string Name, double Value);
