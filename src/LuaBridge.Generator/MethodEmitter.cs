/*
 * Generates the source of one native callback that Lua calls for a group of overloads or
 * constructors. Emit sorts the overloads, writes the shared opening (state, self, n) and then a
 * block per overload, where Condition supplies the test and EmitCall the argument reads, the call,
 * the pushes and the return. The blocks rely on the locals of that opening, so NeedsState and the
 * test that declares n must stay in step with what Condition and EmitCall write. LuaArity and
 * ResultCount define how out and ref parameters map to script arguments and results.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>Writes the C function of one method group or of a class's constructors: overload choice, argument checks, the call and its results.</summary>
internal sealed class MethodEmitter
{
    public const string CallbackAttribute = "    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]";

    private readonly MarshalCode _code;

    public MethodEmitter(MarshalCode code) => _code = code;

    /// <summary>Writes the function; returns the result count when every overload agrees on 0 or 1, else -1.</summary>
    public int Emit(StringBuilder sb, string functionName, string luaName, string selfType, bool instance,
        IReadOnlyList<IMethodSymbol> methods, bool constructors)
    {
        // Slot 1 holds self for an instance method, so script argument k sits at stack slot k +
        // offset.
        var offset = instance ? 1 : 0;
        // The first matching test wins at run time, so overloads with more arguments, then those
        // with more specific types, are tried first; the position in methods settles ties.
        var ordered = methods
            .Select((m, i) => (Method: m, Index: i))
            .OrderByDescending(x => LuaArity(x.Method))
            .ThenByDescending(x => x.Method.Parameters.Sum(p => _code.Specificity(p.Type)))
            .ThenBy(x => x.Index)
            .Select(x => x.Method)
            .ToList();
        var single = ordered.Count == 1;

        sb.AppendLine(CallbackAttribute);
        sb.AppendLine($"    private static int {functionName}(nint L)");
        sb.AppendLine("    {");
        // An exception that escaped an unmanaged callback would end the process, so the whole
        // generated body runs inside try and the callback returns what Fail gives.
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        if (methods.Any(m => NeedsState(m, constructors))) sb.AppendLine("            var state = LuaState.FromCallback(L);");
        if (instance) sb.AppendLine($"            var self = LuaMarshal.CheckSelf<{selfType}>(L, {MarshalCode.Literal(luaName)});");
        // n counts the script's arguments without self. A lone function with no default values
        // does not read it, so it is left out.
        if (!single || ordered[0].Parameters.Any(p => p.HasExplicitDefaultValue))
            sb.AppendLine($"            var n = lua_gettop(L) - {offset};");
        var counts = new HashSet<int>();
        foreach (var method in ordered)
        {
            counts.Add(ResultCount(method, constructors));
            // With one candidate no test is written, so a wrong argument gets the specific error
            // of its Check call.
            if (single)
            {
                EmitCall(sb, method, constructors, luaName, offset, "            ");
                continue;
            }
            sb.AppendLine($"            if ({Condition(method, offset)})");
            sb.AppendLine("            {");
            EmitCall(sb, method, constructors, luaName, offset, "                ");
            sb.AppendLine("            }");
        }
        // Reached only when no test matched, because each block ends in a return. A single
        // function has already returned by this point.
        if (!single) sb.AppendLine($"            throw LuaMarshal.NoOverload(L, {offset + 1}, {MarshalCode.Literal(luaName)});");
        sb.AppendLine("        }");
        sb.AppendLine("        catch (Exception e) { return LuaCallbacks.Fail(L, e); }");
        sb.AppendLine("    }");
        sb.AppendLine();
        // A group mixing 0 and 1 results gives -1, and so does one that agrees on 2.
        if (counts.Count == 1)
        {
            var count = counts.First();
            if (count is 0 or 1) return count;
        }
        return -1;
    }

    private bool NeedsState(IMethodSymbol method, bool constructor)
    {
        // An out parameter is only pushed, a plain one is read, and a ref parameter is both, so
        // the two directions are checked separately. CheckParams takes state whatever the element
        // type.
        foreach (var p in method.Parameters)
        {
            var kind = _code.KindOf(p.Type);
            if (p.RefKind != RefKind.Out && (MarshalCode.ReadNeedsState(kind) || p.IsParams)) return true;
            if (p.RefKind is RefKind.Out or RefKind.Ref && MarshalCode.PushNeedsState(kind)) return true;
        }
        if (constructor) return true;
        return MarshalCode.PushNeedsState(_code.KindOf(method.ReturnType));
    }

    // A table handed in for an array or a list the method may change (not a read-only list) gets the changes back.
    private bool WritesBack(IParameterSymbol p) =>
        p.RefKind == RefKind.None && !p.IsParams && _code.KindOf(p.Type) is MarshalKind.Array or MarshalKind.List
        && p.Type.OriginalDefinition.ToDisplayString() != "System.Collections.Generic.IReadOnlyList<T>";

    /// <summary>How many arguments a script passes: out parameters come back as results instead.</summary>
    public static int LuaArity(IMethodSymbol method) => method.Parameters.Count(p => p.RefKind != RefKind.Out);

    /// <summary>The results a call leaves to the script: the return value (or the new object), then out and ref parameters.</summary>
    public static int ResultCount(IMethodSymbol method, bool constructor)
    {
        // A ref parameter counts both here and in LuaArity, because its value goes in and comes
        // back: void M(ref int a, out int b) takes 1 argument and leaves 2 results.
        var byReference = method.Parameters.Count(p => p.RefKind is RefKind.Out or RefKind.Ref);
        if (constructor) return 1 + byReference;
        return (method.ReturnsVoid ? 0 : 1) + byReference;
    }

    /// <summary>The test that picks this overload: the argument count, then the Lua type of each fixed argument.</summary>
    private string Condition(IMethodSymbol method, int offset)
    {
        // For a static M(int a, string b = "x") this yields n >= 1 && n <= 2 &&
        // LuaMarshal.IsNumber(L, 1) && (n < 2 || LuaMarshal.IsString(L, 2)), so an optional
        // argument is tested only when present. A params tail lifts the upper limit on n, and its
        // values are not tested.
        var parameters = method.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
        var hasParams = parameters.Count > 0 && parameters[parameters.Count - 1].IsParams;
        var fixedCount = hasParams ? parameters.Count - 1 : parameters.Count;
        var required = parameters.Take(fixedCount).Count(p => !p.HasExplicitDefaultValue);
        var parts = new List<string>
        {
            hasParams ? $"n >= {required}" : required == fixedCount ? $"n == {fixedCount}" : $"n >= {required} && n <= {fixedCount}",
        };
        for (var i = 0; i < fixedCount; i++)
        {
            var test = _code.Is(parameters[i].Type, (offset + i + 1).ToString(CultureInfo.InvariantCulture));
            if (test == "true") continue;
            parts.Add(i < required ? test : $"(n < {i + 1} || {test})");
        }
        return string.Join(" && ", parts);
    }

    private void EmitCall(StringBuilder sb, IMethodSymbol method, bool constructor, string luaName, int offset, string indent)
    {
        var args = new List<string>();
        var pushes = new List<string>();
        var writeBacks = new List<string>();
        // Counts only what the script passes, while i numbers the C# parameters and names the
        // locals. For an instance M(out int x, string s), a0 takes no slot and a1 is argument 1 at
        // slot 2.
        var position = 0;
        for (var i = 0; i < method.Parameters.Length; i++)
        {
            var p = method.Parameters[i];
            var local = "a" + i;
            var typeName = MarshalCode.TypeName(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                sb.AppendLine($"{indent}{typeName} {local} = default;");
                args.Add("out " + local);
                pushes.Add(_code.Push(p.Type, local));
                continue;
            }
            position++;
            var index = (offset + position).ToString(CultureInfo.InvariantCulture);
            // A default applies only when n falls short of position: an explicit nil still counts
            // in n and goes through Check.
            if (p.IsParams && p.Type is IArrayTypeSymbol array)
                sb.AppendLine($"{indent}var {local} = LuaMarshal.CheckParams<{MarshalCode.TypeName(array.ElementType)}>(state, L, {index}, {MarshalCode.Literal(luaName)}, {position});");
            else if (p.HasExplicitDefaultValue)
                sb.AppendLine($"{indent}{typeName} {local} = n >= {position} ? {_code.Check(p.Type, index, luaName, position)} : {MarshalCode.DefaultLiteral(p)};");
            else
                sb.AppendLine($"{indent}{typeName} {local} = {_code.Check(p.Type, index, luaName, position)};");
            if (p.RefKind == RefKind.Ref)
            {
                args.Add("ref " + local);
                pushes.Add(_code.Push(p.Type, local));
            }
            else args.Add(local);
            if (WritesBack(p)) writeBacks.Add($"LuaMarshal.WriteBack<{MarshalCode.TypeName(_code.ElementOf(p.Type))}>(state, L, {index}, {local});");
        }
        var argList = string.Join(", ", args);
        var owner = MarshalCode.TypeName(method.ContainingType);
        if (constructor)
        {
            sb.AppendLine($"{indent}var r = new {owner}({argList});");
            sb.AppendLine($"{indent}state.PushUserdata(L, r);");
        }
        else
        {
            var target = method.IsStatic ? owner + "." + method.Name : "self." + method.Name;
            if (method.ReturnsVoid)
            {
                sb.AppendLine($"{indent}{target}({argList});");
            }
            else
            {
                sb.AppendLine($"{indent}var r = {target}({argList});");
            }
            // These run after the call, once the array or list holds the method's changes.
            foreach (var writeBack in writeBacks) sb.AppendLine(indent + writeBack);
            if (!method.ReturnsVoid) sb.AppendLine($"{indent}{_code.Push(method.ReturnType, "r")}");
        }
        // Lua takes the returned number of values from the top of the stack, so the return value
        // or new object has to be pushed before these, and the count below must equal the pushes
        // made.
        foreach (var push in pushes) sb.AppendLine(indent + push);
        sb.AppendLine($"{indent}return {ResultCount(method, constructor)};");
    }
}
