/*
 * Turns one assembly's symbols into the model from which the bindings are written. Collect makes a
 * collector for one run, and Run works in two passes: the first gathers exports and value types
 * from the assembly's attributes and then from the attributes of its types, the second fills in
 * fields, bases, ranks and members. The second pass relies on the first being complete, because
 * base lookup, ranking and member collection all consult the table of exported types. Mistakes in
 * declarations are gathered as texts and travel in the model instead of stopping the run.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>
/// Finds what an assembly exports to scripts: the types marked for export, the structs declared as value
/// types, and for each class the members that scripts can use.
/// </summary>
internal sealed class ExportCollector
{
    private readonly IAssemblySymbol _assembly;
    /// <summary>
    /// Each is null when the compilation cannot resolve that attribute type; a null one then
    /// matches no attribute whose class is known.
    /// </summary>
    private readonly INamedTypeSymbol? _exportAttribute, _exportTypeAttribute, _valueTypeAttribute, _hideAttribute, _afterMainAttribute;
    /// <summary>
    /// Holds the same exports as the dictionary below, in the order found; AddExport fills both
    /// together, and they must stay in step.
    /// </summary>
    private readonly List<ExportedType> _exports = new();
    private readonly Dictionary<ITypeSymbol, ExportedType> _exportsByType = new(SymbolEqualityComparer.Default);
    private readonly Dictionary<ITypeSymbol, ExportedValueType> _valueTypes = new(SymbolEqualityComparer.Default);
    private readonly List<string> _errors = new();

    private ExportCollector(Compilation compilation, IAssemblySymbol assembly)
    {
        _assembly = assembly;
        _exportAttribute = compilation.GetTypeByMetadataName("LuaBridge.LuaExportAttribute");
        _exportTypeAttribute = compilation.GetTypeByMetadataName("LuaBridge.LuaExportTypeAttribute");
        _valueTypeAttribute = compilation.GetTypeByMetadataName("LuaBridge.LuaValueTypeAttribute");
        _hideAttribute = compilation.GetTypeByMetadataName("LuaBridge.LuaHideAttribute");
        _afterMainAttribute = compilation.GetTypeByMetadataName("LuaBridge.LuaAfterMainAttribute");
    }

    /// <summary>The exports of the compilation's own assembly.</summary>
    public static BindingModel? Collect(Compilation compilation, CancellationToken cancellation) =>
        Collect(compilation, compilation.Assembly, cancellation);

    /// <summary>The exports of one assembly of the compilation, its own or a referenced one; null when the bridge is not referenced.</summary>
    public static BindingModel? Collect(Compilation compilation, IAssemblySymbol assembly, CancellationToken cancellation)
    {
        var collector = new ExportCollector(compilation, assembly);
        // The export attribute doubles as the test for whether the bridge is referenced at all, so
        // Run can count on it being there.
        return collector._exportAttribute == null ? null : collector.Run(cancellation);
    }

    private BindingModel Run(CancellationToken cancellation)
    {
        // Assembly attributes come before the walk, and AddExport keeps the first export of a
        // type. An assembly-level declaration therefore wins over an attribute on the type itself.
        ReadAssemblyAttributes();
        Walk(_assembly.GlobalNamespace, cancellation);

        // The classifier gets a copy of the value type set, so it must be built after every value
        // type is read and before any field is resolved: a value type may have a field of another
        // one.
        var classifier = new MarshalClassifier(new HashSet<ITypeSymbol>(_valueTypes.Keys, SymbolEqualityComparer.Default));
        foreach (var value in _valueTypes.Values) ResolveFields(value, classifier);
        // Runs only once all exports are known. Done during the walk, a class met before its
        // exported base would get no base and would take over that base's members as its own.
        foreach (var export in _exports)
        {
            cancellation.ThrowIfCancellationRequested();
            export.Base = NearestExportedBase(export.Type);
            export.Rank = Rank(export.Type, 0);
            if (export.IsEnum) export.EnumValues = EnumValuesOf(export.Type);
            else export.Members = CollectMembers(export.Type, classifier);
        }
        // Rank puts bases and containing types first; the ordinal comparison of names makes the
        // order within a rank independent of culture and of the order of discovery.
        var ordered = _exports.OrderBy(e => e.Rank).ThenBy(e => e.BindingClassName, StringComparer.Ordinal).ToList();
        return new BindingModel(_assembly.Name, ordered, _valueTypes.Values.ToList(), _errors, classifier,
            symbol => _afterMainAttribute != null && symbol.GetAttributes().Any(a => Is(a, _afterMainAttribute)));
    }

    private void ReadAssemblyAttributes()
    {
        foreach (var attribute in _assembly.GetAttributes())
        {
            if (Is(attribute, _valueTypeAttribute)) AddValueType(attribute);
            else if (Is(attribute, _exportTypeAttribute) &&
                     attribute.ConstructorArguments.Length >= 1 && attribute.ConstructorArguments[0].Value is INamedTypeSymbol type)
            {
                // The optional second argument is the Lua namespace; null leaves the choice to
                // AddExport.
                var ns = attribute.ConstructorArguments.Length > 1 ? attribute.ConstructorArguments[1].Value as string : null;
                AddExport(type, ns, attribute);
            }
        }
    }

    private static bool Is(AttributeData attribute, INamedTypeSymbol? type) => SymbolEqualityComparer.Default.Equals(attribute.AttributeClass, type);

    /// <summary>
    /// Goes down through namespaces and into types, so nested types are found at any depth whether
    /// or not the type around them is exported.
    /// </summary>
    private void Walk(INamespaceOrTypeSymbol container, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        foreach (var member in container.GetMembers())
        {
            if (member is INamespaceSymbol ns) Walk(ns, cancellation);
            else if (member is INamedTypeSymbol type)
            {
                foreach (var attribute in type.GetAttributes())
                    if (Is(attribute, _exportAttribute))
                        AddExport(type, attribute.ConstructorArguments.Length > 0 ? attribute.ConstructorArguments[0].Value as string : null, attribute);
                Walk(type, cancellation);
            }
        }
    }

    /// <summary>
    /// Registers a type once; later declarations of it are ignored. A named Namespace argument
    /// replaces the positional one, and Global overrides both by emptying the namespace.
    /// </summary>
    private void AddExport(INamedTypeSymbol type, string? ns, AttributeData attribute)
    {
        if (_exportsByType.ContainsKey(type)) return;
        string? name = null;
        var global = false;
        foreach (var argument in attribute.NamedArguments)
        {
            if (argument.Key == "Namespace") ns = argument.Value.Value as string;
            else if (argument.Key == "Name") name = argument.Value.Value as string;
            else if (argument.Key == "Global") global = argument.Value.Value is true;
        }
        if (type.TypeKind == TypeKind.Struct)
        {
            _errors.Add($"{type.ToDisplayString()} is a struct: declare it with [assembly: LuaValueType(...)] so it travels as a table");
            return;
        }
        // Catches a generic class marked on its own declaration, where the arguments are still its
        // type parameters. A closed type such as List<int> passes.
        if (type.IsGenericType && !type.IsUnboundGenericType && type.TypeArguments.Any(a => a is ITypeParameterSymbol))
        {
            _errors.Add($"{type.ToDisplayString()} is an open generic type and cannot be exported");
            return;
        }
        // Without a given namespace, a type Inner nested in A.B.Outer is placed in "A.B.Outer",
        // while a top-level type takes its C# namespace.
        ns ??= type.ContainingType != null ? LuaPathOf(type.ContainingType) : NamespaceOf(type);
        if (global) ns = "";
        var export = new ExportedType(type, ns, name ?? type.Name, "Bind_" + Sanitize(type.ToDisplayString()));
        _exportsByType.Add(type, export);
        _exports.Add(export);
    }

    /// <summary>
    /// The global namespace is tested separately because its display string is a descriptive text,
    /// not an empty one.
    /// </summary>
    private static string NamespaceOf(INamedTypeSymbol type) =>
        type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();

    private static string LuaPathOf(INamedTypeSymbol type)
    {
        var outer = type.ContainingType != null ? LuaPathOf(type.ContainingType) : NamespaceOf(type);
        return outer.Length == 0 ? type.Name : outer + "." + type.Name;
    }

    /// <summary>A C# identifier made of any text: other characters become underscores.</summary>
    public static string Sanitize(string text)
    {
        var sb = new StringBuilder();
        foreach (var ch in text) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        // An identifier may not be empty or start with a digit: "3D.View" becomes "3D_View" in the
        // loop and "_3D_View" here.
        if (sb.Length == 0 || char.IsDigit(sb[0])) sb.Insert(0, '_');
        return sb.ToString();
    }

    /// <summary>
    /// One more than the highest rank among the nearest exported base and the exported containing
    /// type, or 0 with neither. If Base has rank 0, Derived below it has 1, and a type nested in
    /// Derived with no exported base has 2. The depth limit bounds the recursion.
    /// </summary>
    private int Rank(INamedTypeSymbol type, int depth)
    {
        if (depth > 64) return 0;
        var rank = 0;
        var baseType = NearestExportedBase(type);
        if (baseType != null) rank = Math.Max(rank, Rank(baseType.Type, depth + 1) + 1);
        if (type.ContainingType != null && _exportsByType.ContainsKey(type.ContainingType))
            rank = Math.Max(rank, Rank(type.ContainingType, depth + 1) + 1);
        return rank;
    }

    /// <summary>
    /// Starts above the type itself and passes over bases that are not exported, whose members
    /// PublicMembers folds into the derived type.
    /// </summary>
    private ExportedType? NearestExportedBase(INamedTypeSymbol type)
    {
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (_exportsByType.TryGetValue(b, out var export)) return export;
        return null;
    }

    private void AddValueType(AttributeData attribute)
    {
        if (attribute.ConstructorArguments.Length < 3 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) return;
        var luaName = attribute.ConstructorArguments[1].Value as string ?? type.Name;
        var fields = attribute.ConstructorArguments[2].Values.Select(v => v.Value as string ?? "").ToList();
        if (type.TypeKind != TypeKind.Struct)
        {
            _errors.Add($"LuaValueType {type.ToDisplayString()} is not a struct");
            return;
        }
        // Assigning by key means a second declaration of the same struct replaces the first,
        // unlike AddExport, which keeps the first.
        _valueTypes[type] = new ExportedValueType(type, luaName, fields, "Value_" + Sanitize(type.ToDisplayString()));
    }

    /// <summary>
    /// Fields and IsValid are set only at the very end, so each early return leaves the value type
    /// without them and reports just the first mistake found in it.
    /// </summary>
    private void ResolveFields(ExportedValueType value, MarshalClassifier classifier)
    {
        var name = value.Type.ToDisplayString();
        var fields = new List<ValueField>();
        foreach (var fieldName in value.FieldNames)
        {
            var member = value.Type.GetMembers(fieldName).FirstOrDefault(m => m.DeclaredAccessibility == Accessibility.Public && !m.IsStatic);
            if (member is IFieldSymbol field) fields.Add(new ValueField(fieldName, field.Type, !field.IsReadOnly && !field.IsConst));
            else if (member is IPropertySymbol property) fields.Add(new ValueField(fieldName, property.Type, IsPublicSetter(property.SetMethod)));
            else
            {
                _errors.Add($"LuaValueType {name} has no public instance field or property '{fieldName}'");
                return;
            }
        }
        foreach (var field in fields)
        {
            var kind = classifier.Classify(field.Type).Kind;
            if (kind is not (MarshalKind.Number or MarshalKind.Boolean or MarshalKind.String or MarshalKind.Enum or MarshalKind.Vector2
                or MarshalKind.Vector3 or MarshalKind.Vector4 or MarshalKind.Quaternion or MarshalKind.ValueType))
            {
                _errors.Add($"LuaValueType {name}: field '{field.Name}' must be a number, bool, string, enum or value type");
                return;
            }
        }
        // One field that cannot be set is enough to need a constructor for the whole value. Its
        // parameter types must equal the field types in the listed order: fields float, int match
        // (float, int) but not (int, float). Names are not compared, so the listed order decides
        // which of two fields of equal type goes where.
        if (fields.Any(f => !f.Settable))
        {
            value.Constructor = value.Type.InstanceConstructors.FirstOrDefault(c => c.DeclaredAccessibility == Accessibility.Public &&
                c.Parameters.Length == fields.Count &&
                c.Parameters.Select(p => p.Type).SequenceEqual(fields.Select(f => f.Type), SymbolEqualityComparer.Default));
            if (value.Constructor == null)
            {
                _errors.Add($"LuaValueType {name}: its fields are not all settable and no public constructor takes them in order");
                return;
            }
        }
        value.Fields = fields;
        value.IsValid = true;
    }

    /// <summary>
    /// An init-only setter is refused because it can be called only while the object is being
    /// created, not by a later assignment.
    /// </summary>
    private static bool IsPublicSetter(IMethodSymbol? setter) =>
        setter != null && setter.DeclaredAccessibility == Accessibility.Public && !setter.IsInitOnly;

    /// <summary>
    /// The constant filter keeps just the named values. Each becomes a double, which holds integers
    /// exactly up to 2^53.
    /// </summary>
    private static List<EnumValue> EnumValuesOf(INamedTypeSymbol type) =>
        type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.HasConstantValue)
            .Select(f => new EnumValue(f.Name, Convert.ToDouble(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    private bool IsHidden(ISymbol symbol) => symbol.GetAttributes().Any(a => Is(a, _hideAttribute));

    private BoundMembers CollectMembers(INamedTypeSymbol type, MarshalClassifier classifier)
    {
        var members = PublicMembers(type);
        var methods = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && classifier.CanBind(m)).ToList();
        // Grouping keeps the order of first appearance, and a static and an instance method of one
        // name land in separate groups.
        var groups = methods.GroupBy(m => (m.Name, m.IsStatic))
            .Select(g => new MethodGroup(g.Key.Name, g.Key.IsStatic, g.ToList()))
            .ToList();

        var constructors = new List<IMethodSymbol>();
        // Only a New that passed CanBind displaces the constructors, since the list is already
        // filtered. Constructors are read from the type directly, which includes the implicit
        // parameterless one.
        if (!type.IsAbstract && !type.IsStatic && type.TypeKind == TypeKind.Class && !methods.Any(m => m.IsStatic && m.Name == "New"))
            constructors.AddRange(type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && !IsHidden(c) && classifier.CanBind(c)));

        var accessors = new List<BoundAccessor>();
        foreach (var member in members)
        {
            var accessor = AccessorOf(member);
            if (accessor != null && classifier.Classify(accessor.Type).IsBindable) accessors.Add(accessor);
        }
        return new BoundMembers(groups, constructors, accessors);
    }

    private static BoundAccessor? AccessorOf(ISymbol member)
    {
        // Compiler-made fields, such as those behind automatic properties, are left out; readonly
        // and const fields can be read but not written.
        if (member is IFieldSymbol field)
            return field.IsImplicitlyDeclared ? null : new BoundAccessor(field, field.Type, true, !field.IsReadOnly && !field.IsConst);
        if (member is IPropertySymbol property && !property.IsIndexer && !property.ReturnsByRef && !property.ReturnsByRefReadonly)
        {
            // The property being public does not make both accessors public, so each is checked:
            // with a private setter it is read-only to scripts.
            var canGet = property.GetMethod != null && property.GetMethod.DeclaredAccessibility == Accessibility.Public;
            return new BoundAccessor(property, property.Type, canGet, IsPublicSetter(property.SetMethod));
        }
        return null;
    }

    /// <summary>The public members of a type and of its bases up to the nearest exported one, most derived first.</summary>
    private List<ISymbol> PublicMembers(INamedTypeSymbol type)
    {
        var result = new List<ISymbol>();
        var seen = new HashSet<string>();
        for (var current = type; current != null; current = current.BaseType)
        {
            // Members from an exported base onwards are reached through that base's own binding.
            // For C : B : A with only C and A exported, C collects its own members and those of B.
            if (!SymbolEqualityComparer.Default.Equals(current, type) && _exportsByType.ContainsKey(current)) break;
            if (current.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum) break;
            foreach (var member in current.GetMembers())
            {
                var isConstructor = member is IMethodSymbol { MethodKind: MethodKind.Constructor };
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && !isConstructor) continue;
                // An override is skipped in favour of the declaration it overrides, met further up
                // the chain. An overridden ToString is thus not collected, as the walk stops
                // before object.
                if (IsHidden(member) || member.IsOverride) continue;
                if (isConstructor && !SymbolEqualityComparer.Default.Equals(current, type)) continue;
                // The most derived type is visited first, so a member redeclared with "new" takes
                // the signature and the base's version is dropped.
                if (!seen.Add(member.Kind + ":" + Signature(member))) continue;
                result.Add(member);
            }
        }
        // An interface has no BaseType, so the loop above sees only its own members; those of
        // inherited interfaces are added here unless that interface is exported itself.
        if (type.TypeKind == TypeKind.Interface)
            foreach (var inherited in type.AllInterfaces)
                if (!_exportsByType.ContainsKey(inherited))
                    foreach (var member in inherited.GetMembers())
                        if (!IsHidden(member) && seen.Add(member.Kind + ":" + Signature(member))) result.Add(member);
        return result;
    }

    /// <summary>
    /// Key for spotting redeclared members; the return type plays no part. Set(int, ref string)
    /// gives "Set(Noneint,Refstring)", and a static one gets "s " in front, so overloads differing
    /// by parameter type or by ref stay apart.
    /// </summary>
    private static string Signature(ISymbol member)
    {
        var prefix = member.IsStatic ? "s " : "";
        if (member is IMethodSymbol method)
            return prefix + method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";
        return prefix + member.Name;
    }
}
