using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>A C# type's way across to Lua, with the element type of a collection or nullable.</summary>
internal readonly struct MarshalType
{
    public MarshalType(MarshalKind kind, ITypeSymbol? element = null)
    {
        Kind = kind;
        Element = element;
    }

    public MarshalKind Kind { get; }

    /// <summary>The element of an array or list, or the inner type of a nullable number.</summary>
    public ITypeSymbol? Element { get; }

    public bool IsBindable => Kind is not (MarshalKind.Unsupported or MarshalKind.Void);
}
