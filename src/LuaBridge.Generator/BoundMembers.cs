using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>What scripts can use on an exported class: its method groups, its constructors and its fields and properties.</summary>
internal sealed class BoundMembers
{
    public static readonly BoundMembers None = new(new List<MethodGroup>(), new List<IMethodSymbol>(), new List<BoundAccessor>());

    public BoundMembers(IReadOnlyList<MethodGroup> methods, IReadOnlyList<IMethodSymbol> constructors, IReadOnlyList<BoundAccessor> accessors)
    {
        Methods = methods;
        Constructors = constructors;
        Accessors = accessors;
    }

    /// <summary>Methods by name and by static or instance, in declaration order.</summary>
    public IReadOnlyList<MethodGroup> Methods { get; }

    /// <summary>The public constructors, called from scripts as New; empty when a static New method stands in their place.</summary>
    public IReadOnlyList<IMethodSymbol> Constructors { get; }

    public IReadOnlyList<BoundAccessor> Accessors { get; }
}

/// <summary>The overloads that one Lua function dispatches between.</summary>
internal sealed class MethodGroup
{
    public MethodGroup(string name, bool isStatic, IReadOnlyList<IMethodSymbol> overloads)
    {
        Name = name;
        IsStatic = isStatic;
        Overloads = overloads;
    }

    public string Name { get; }
    public bool IsStatic { get; }
    public IReadOnlyList<IMethodSymbol> Overloads { get; }
}

/// <summary>A field or property that scripts read, write or both.</summary>
internal sealed class BoundAccessor
{
    public BoundAccessor(ISymbol member, ITypeSymbol type, bool canGet, bool canSet)
    {
        Member = member;
        Type = type;
        CanGet = canGet;
        CanSet = canSet;
    }

    public ISymbol Member { get; }
    public string Name => Member.Name;
    public ITypeSymbol Type { get; }
    public bool IsStatic => Member.IsStatic;
    public bool CanGet { get; }
    public bool CanSet { get; }
}
