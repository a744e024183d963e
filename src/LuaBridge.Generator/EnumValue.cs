namespace LuaBridge.Generator;

/// <summary>One named value of an exported enum, as scripts read it.</summary>
internal sealed class EnumValue
{
    public EnumValue(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }
    public double Value { get; }
}
