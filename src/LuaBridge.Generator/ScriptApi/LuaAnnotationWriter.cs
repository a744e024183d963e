/*
 * Builds the annotation files in memory as a map from file name to text; nothing here touches the
 * disk. Write picks Class or Enum for each bound type, then adds Values and Namespaces as two
 * shared files. Describe puts the summary line above a declaration, and Function writes the
 * methods that Class lists. NamespaceTables works out which parent tables no class file declares.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace LuaBridge.Generator;

/// <summary>Writes Lua language-server annotation files: one per bound class and enum, one for value types, one for the namespace tables.</summary>
internal static class LuaAnnotationWriter
{
    public const string Header = "---@meta\n-- Written by the build from the host's bindings; edits here are lost.\n";

    /// <summary>File name to contents.</summary>
    public static SortedDictionary<string, string> Write(ScriptApi api)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var cls in api.Classes) files[cls.LuaPath + ".lua"] = cls.Export.IsEnum ? Enum(cls) : Class(cls);
        files["_values.lua"] = Values(api);
        files["_namespaces.lua"] = Namespaces(api);
        return files;
    }

    /// <summary>
    /// The summary must already be a single line, as DocComment.Summary makes it, because only its
    /// start gets the "---" prefix. With an empty summary, Trim removes the leading space and
    /// leaves "Only after Main.".
    /// </summary>
    private static void Describe(StringBuilder sb, string summary, bool afterMain)
    {
        var text = afterMain ? (summary + " Only after Main.").Trim() : summary;
        if (text.Length > 0) sb.Append("---").Append(text).Append('\n');
    }

    private static string Class(ApiClass cls)
    {
        var sb = new StringBuilder(Header).Append('\n');
        Describe(sb, cls.Summary, cls.AfterMain);
        sb.Append("---@class ").Append(cls.LuaPath);
        if (cls.Export.Base != null) sb.Append(" : ").Append(cls.Export.Base.LuaPath);
        sb.Append('\n');
        foreach (var field in cls.Fields)
        {
            var notes = new List<string>();
            if (field.IsStatic) notes.Add("static");
            if (!field.CanSet) notes.Add("read only");
            if (!field.CanGet) notes.Add("write only");
            if (field.AfterMain) notes.Add("only after Main");
            var note = notes.Count == 0 ? "" : "(" + string.Join(", ", notes) + ") ";
            sb.Append("---@field ").Append(field.Name).Append(' ').Append(field.Type);
            var description = (note + field.Summary).Trim();
            if (description.Length > 0) sb.Append(' ').Append(description);
            sb.Append('\n');
        }
        sb.Append(cls.LuaPath).Append(" = {}\n");
        foreach (var function in cls.Functions) Function(sb, cls, function);
        return sb.ToString();
    }

    private static void Function(StringBuilder sb, ApiClass cls, ApiFunction function)
    {
        var first = function.Overloads[0];
        sb.Append('\n');
        Describe(sb, first.Summary, first.AfterMain);
        foreach (var argument in first.Call.Arguments)
        {
            sb.Append("---@param ").Append(argument.Name);
            if (argument.Optional) sb.Append('?');
            sb.Append(' ').Append(argument.Type).Append('\n');
        }
        foreach (var result in first.Call.Results)
        {
            sb.Append("---@return ").Append(result.Type);
            if (result.Name.Length > 0) sb.Append(' ').Append(result.Name);
            sb.Append('\n');
        }
        // The colon in the declaration implies self, but a fun(...) type has no such form, so an
        // instance overload must spell it out: "fun(self: Game.Player, a: integer)".
        var self = function.IsStatic ? null : cls.LuaPath;
        foreach (var overload in function.Overloads.Skip(1)) sb.Append("---@overload ").Append(overload.Call.FunctionType(self)).Append('\n');
        sb.Append("function ").Append(cls.LuaPath).Append(function.IsStatic ? '.' : ':').Append(function.Name)
            .Append(first.Call.ArgumentNames).Append(" end\n");
    }

    private static string Enum(ApiClass cls)
    {
        var sb = new StringBuilder(Header).Append('\n');
        Describe(sb, cls.Summary, cls.AfterMain);
        sb.Append("---@enum ").Append(cls.LuaPath).Append('\n');
        sb.Append(cls.LuaPath).Append(" = {\n");
        // The invariant culture keeps the decimal point and minus sign independent of the build
        // machine's settings, and "R" writes a number that reads back as the same value.
        foreach (var value in cls.Export.EnumValues)
            sb.Append("    ").Append(value.Name).Append(" = ").Append(value.Value.ToString("R", CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Each value type gets a class with its fields and a New function that takes those fields in
    /// the same order, each marked optional. Fields x and y of a type P give "function P.New(x, y)
    /// end", returning P.
    /// </summary>
    private static string Values(ScriptApi api)
    {
        var sb = new StringBuilder(Header);
        foreach (var value in api.ValueTypes)
        {
            sb.Append('\n');
            Describe(sb, DocComment.Summary(value.Type), false);
            sb.Append("---@class ").Append(value.LuaName).Append('\n');
            foreach (var field in value.Fields) sb.Append("---@field ").Append(field.Name).Append(' ').Append(api.Types.Of(field.Type)).Append('\n');
            sb.Append(value.LuaName).Append(" = {}\n\n");
            foreach (var field in value.Fields) sb.Append("---@param ").Append(field.Name).Append("? ").Append(api.Types.Of(field.Type)).Append('\n');
            sb.Append("---@return ").Append(value.LuaName).Append('\n');
            sb.Append("function ").Append(value.LuaName).Append(".New(").Append(string.Join(", ", value.Fields.Select(f => f.Name))).Append(") end\n");
        }
        return sb.ToString();
    }

    /// <summary>The tables that hold classes without being classes themselves: Game, Engine, a dotted namespace's parts.</summary>
    public static IEnumerable<string> NamespaceTables(ScriptApi api)
    {
        var classes = new HashSet<string>(api.Classes.Select(c => c.LuaPath), StringComparer.Ordinal);
        var tables = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in classes)
        {
            var parts = path.Split('.');
            // Stops before the full path: "Game.UI.Window" yields "Game" and "Game.UI", and a path
            // without dots yields nothing. A prefix that is itself a class is left out, since its
            // own file already assigns that table.
            for (var i = 1; i < parts.Length; i++)
            {
                var prefix = string.Join(".", parts.Take(i));
                if (!classes.Contains(prefix)) tables.Add(prefix);
            }
        }
        // Fewer dots come first, so a parent table precedes the tables inside it: Engine, Game,
        // then Game.UI.
        return tables.OrderBy(t => t.Count(c => c == '.')).ThenBy(t => t, StringComparer.Ordinal);
    }

    private static string Namespaces(ScriptApi api)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var table in NamespaceTables(api)) sb.Append(table).Append(" = {}\n");
        return sb.ToString();
    }
}
