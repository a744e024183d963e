namespace LuaBridge.Tests.Fuzzing;

/// <summary>Tests that set or read the fixtures' static fields run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class BoundStatics
{
    public const string Name = "Bound statics";
}
