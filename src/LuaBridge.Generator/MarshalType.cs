using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>
/// A C# type's way across to Lua, with the element of an array or list (the value of a map), the inner type of a
/// nullable number, or the key of a map.
/// </summary>
internal readonly record struct MarshalType(MarshalKind Kind, ITypeSymbol? Element = null, ITypeSymbol? Key = null)
{
    public bool IsBindable => Kind is not (MarshalKind.Unsupported or MarshalKind.Void);
}
