using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>What scripts can use of one assembly's bindings, shaped for documentation: classes, their functions and fields, enums and value types.</summary>
internal sealed class ScriptApi
{
    private ScriptApi(List<ApiClass> classes, List<ExportedValueType> valueTypes, LuaTypeNames types)
    {
        Classes = classes;
        ValueTypes = valueTypes;
        Types = types;
    }

    public IReadOnlyList<ApiClass> Classes { get; }
    public IReadOnlyList<ExportedValueType> ValueTypes { get; }
    public LuaTypeNames Types { get; }

    /// <summary>Whether any class or member is marked as waiting for the scripts' Main.</summary>
    public bool HasAfterMain => Classes.Any(c => c.AfterMain || c.Fields.Any(f => f.AfterMain) || c.Functions.Any(f => f.Overloads.Any(o => o.AfterMain)));

    /// <summary>The top-level Lua tables that classes are placed in ("Game", "Engine"), or global class names.</summary>
    public IEnumerable<string> RootNames =>
        Classes.Select(c => c.LuaPath.Split('.')[0]).Concat(ValueTypes.Select(v => v.LuaName)).Distinct(StringComparer.Ordinal);

    /// <param name="subsystemOf">The subsystem a class belongs to (launch, update, resources, ...), for grouping.</param>
    /// <param name="writtenByCompiler">Whether a constructor is the one the compiler wrote; by default as its symbol says, which an assembly read from disk never does.</param>
    public static ScriptApi Build(BindingModel model, Func<ExportedType, string> subsystemOf, Func<IMethodSymbol, bool>? writtenByCompiler = null)
    {
        var types = new LuaTypeNames(model);
        var implicitConstructor = writtenByCompiler ?? (c => c.IsImplicitlyDeclared);
        var classes = model.Exports
            .Select(e => BuildClass(model, types, e, subsystemOf(e), implicitConstructor))
            .OrderBy(c => c.LuaPath, StringComparer.Ordinal)
            .ToList();
        return new ScriptApi(classes, model.ValueTypes.Where(v => v.IsValid).ToList(), types);
    }

    private static ApiClass BuildClass(BindingModel model, LuaTypeNames types, ExportedType export, string subsystem, Func<IMethodSymbol, bool> writtenByCompiler)
    {
        var api = new ApiClass(export, DocComment.Summary(export.Type), subsystem, model.IsAfterMain(export.Type, export));
        if (export.IsEnum) return api;
        foreach (var group in export.Members.Methods)
        {
            var calls = group.Overloads.Select(m => new ApiCall(new LuaCall(m, false, types, export.LuaPath), DocComment.Summary(m),
                model.IsAfterMain(m, export))).ToList();
            api.Functions.Add(new ApiFunction(group.Name, group.IsStatic, calls));
        }
        if (export.Members.Constructors.Count > 0)
        {
            var calls = export.Members.Constructors.Select(c => new ApiCall(new LuaCall(c, true, types, export.LuaPath),
                ConstructorSummary(c, export, writtenByCompiler), model.IsAfterMain(c, export))).ToList();
            api.Functions.Add(new ApiFunction("New", true, calls));
        }
        foreach (var accessor in export.Members.Accessors)
        {
            api.Fields.Add(new ApiField(accessor.Name, types.Of(accessor.Type), accessor.IsStatic, accessor.CanGet, accessor.CanSet,
                DocComment.Summary(accessor.Member), model.IsAfterMain(accessor.Member, export)));
        }
        return api;
    }

    // The constructor the compiler writes has no comment to carry over, but it does one known thing.
    private static string ConstructorSummary(IMethodSymbol constructor, ExportedType export, Func<IMethodSymbol, bool> writtenByCompiler)
    {
        var summary = DocComment.Summary(constructor);
        return summary.Length == 0 && writtenByCompiler(constructor) ? "A new " + export.LuaName + " with its default values." : summary;
    }
}

/// <summary>A bound class, interface or enum as the API pages describe it.</summary>
internal sealed record ApiClass(ExportedType Export, string Summary, string Subsystem, bool AfterMain)
{
    public string LuaPath => Export.LuaPath;

    public string Kind => Export.IsEnum ? "enum" : Export.Type.TypeKind == TypeKind.Interface ? "interface"
        : Export.Type.IsStatic ? "static class" : "class";

    public List<ApiFunction> Functions { get; } = new();
    public List<ApiField> Fields { get; } = new();
}

/// <summary>A Lua function of a class: one name with the overloads it dispatches between.</summary>
internal sealed record ApiFunction(string Name, bool IsStatic, IReadOnlyList<ApiCall> Overloads);

/// <summary>One overload: how it is called, its description and whether it waits for Main.</summary>
internal sealed record ApiCall(LuaCall Call, string Summary, bool AfterMain);

/// <summary>A field or property as scripts read and write it.</summary>
internal sealed record ApiField(string Name, string Type, bool IsStatic, bool CanGet, bool CanSet, string Summary, bool AfterMain)
{
    public string Access => CanGet && CanSet ? "read, write" : CanGet ? "read" : "write";
}
