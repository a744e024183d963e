using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>A C# type's way across to Lua, with the element of an array or list, or the inner type of a nullable number.</summary>
internal readonly record struct MarshalType(MarshalKind Kind, ITypeSymbol? Element = null)
{
    public bool IsBindable => Kind is not (MarshalKind.Unsupported or MarshalKind.Void);
}
