using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>How scripts call one method or constructor: the arguments they pass and the results they get back.</summary>
internal sealed class LuaCall
{
    private static readonly HashSet<string> Keywords = new()
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    public LuaCall(IMethodSymbol method, bool constructor, LuaTypeNames types, string ownerType)
    {
        foreach (var p in method.Parameters)
        {
            if (p.RefKind == RefKind.Out) continue;
            var type = p.IsParams && p.Type is IArrayTypeSymbol array ? types.Of(array.ElementType) : types.Of(p.Type);
            Arguments.Add(new LuaValue(p.IsParams ? "..." : Name(p.Name), type, p.HasExplicitDefaultValue));
        }
        if (constructor) Results.Add(new LuaValue("", ownerType, false));
        else if (!method.ReturnsVoid) Results.Add(new LuaValue("", types.Of(method.ReturnType), false));
        foreach (var p in method.Parameters.Where(p => p.RefKind is RefKind.Out or RefKind.Ref))
            Results.Add(new LuaValue(Name(p.Name), types.Of(p.Type), false));
    }

    public List<LuaValue> Arguments { get; } = new();
    public List<LuaValue> Results { get; } = new();

    /// <summary>A C# name usable as a Lua name: a keyword gains an underscore.</summary>
    public static string Name(string name) => Keywords.Contains(name) ? name + "_" : name;

    /// <summary>The argument list as written in a call: (a, b).</summary>
    public string ArgumentNames => "(" + string.Join(", ", Arguments.Select(a => a.Name)) + ")";

    /// <summary>The language server's function type: fun(self: T, a: integer): string.</summary>
    public string FunctionType(string? self)
    {
        var arguments = Arguments.Select(a => a.Name == "..." ? "...: " + a.Type : a.Name + (a.Optional ? "?" : "") + ": " + a.Type);
        if (self != null) arguments = new[] { "self: " + self }.Concat(arguments);
        var results = Results.Count == 0 ? "" : ": " + string.Join(", ", Results.Select(r => r.Type));
        return "fun(" + string.Join(", ", arguments) + ")" + results;
    }

    /// <summary>The call as the reference shows it: Name(a: integer, b?: string) → string.</summary>
    public string Display(string callee)
    {
        var arguments = Arguments.Select(a => a.Name == "..." ? "...: " + a.Type : a.Name + (a.Optional ? "?" : "") + ": " + a.Type);
        var text = callee + "(" + string.Join(", ", arguments) + ")";
        if (Results.Count > 0) text += " → " + string.Join(", ", Results.Select(r => r.Name.Length == 0 ? r.Type : r.Name + ": " + r.Type));
        return text;
    }
}

/// <summary>One argument or result of a call from Lua.</summary>
internal sealed record LuaValue(string Name, string Type, bool Optional);
