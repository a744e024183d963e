using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>What scripts can use on an exported class.</summary>
/// <param name="Methods">Methods by name and by static or instance, in declaration order.</param>
/// <param name="Constructors">The public constructors, called from scripts as New; empty when a static New method stands in their place.</param>
/// <param name="Accessors">Fields and properties.</param>
internal sealed record BoundMembers(IReadOnlyList<MethodGroup> Methods, IReadOnlyList<IMethodSymbol> Constructors, IReadOnlyList<BoundAccessor> Accessors)
{
    public static readonly BoundMembers None = new(new List<MethodGroup>(), new List<IMethodSymbol>(), new List<BoundAccessor>());
}

/// <summary>The overloads that one Lua function dispatches between.</summary>
internal sealed record MethodGroup(string Name, bool IsStatic, IReadOnlyList<IMethodSymbol> Overloads);

/// <summary>A field or property that scripts read, write or both.</summary>
internal sealed record BoundAccessor(ISymbol Member, ITypeSymbol Type, bool CanGet, bool CanSet)
{
    public string Name => Member.Name;
    public bool IsStatic => Member.IsStatic;
}
