/*
 * Collects the known globals in a tree of Nodes, one per part of a dotted path, and prints that
 * tree as a Lua table. Write fills the tree through At and Child, which create missing nodes, and
 * only then has Emit print it recursively. Names a node does not list are reported unless it is
 * marked open-ended, so intermediate namespace nodes stay unmarked.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace LuaBridge.Generator;

/// <summary>
/// Writes the lint's view of the host's globals as a Lua table of luacheck options: the namespace and class
/// tables with their static members as read-only fields (settable static fields writable), so that a
/// misspelled class or static member is reported.
/// </summary>
internal static class LuacheckGlobalsWriter
{
    private sealed class Node
    {
        public readonly SortedDictionary<string, Node> Fields = new(StringComparer.Ordinal);
        public bool Writable;
        public bool OpenEnded;
    }

    /// <param name="otherGlobals">Globals of the bridge's own Lua code, whose fields the lint does not check.</param>
    public static string Write(ScriptApi api, IEnumerable<string> otherGlobals)
    {
        var root = new Node();
        // Throws if two classes share a Lua path, so paths must be unique.
        var byPath = api.Classes.ToDictionary(c => c.LuaPath, StringComparer.Ordinal);
        foreach (var cls in api.Classes)
        {
            var node = At(root, cls.LuaPath);
            if (cls.Export.IsEnum)
            {
                foreach (var value in cls.Export.EnumValues) Child(node, value.Name);
                continue;
            }
            // Statics of the bases are found through the class table too.
            for (var c = cls; c != null; c = c.Export.Base != null && byPath.TryGetValue(c.Export.Base.LuaPath, out var b) ? b : null)
            {
                foreach (var function in c.Functions.Where(f => f.IsStatic)) Child(node, function.Name);
                foreach (var field in c.Fields.Where(f => f.IsStatic))
                {
                    var child = Child(node, field.Name);
                    child.OpenEnded = true;
                    // A name may be met again in a base, so the flag is only ever raised: one
                    // settable declaration makes the field writable.
                    child.Writable |= field.CanSet;
                }
            }
        }
        foreach (var value in api.ValueTypes) At(root, value.LuaName).OpenEnded = true;
        foreach (var name in otherGlobals) At(root, name).OpenEnded = true;

        var sb = new StringBuilder();
        sb.Append("-- Written by the build from the host's bindings; edits here are lost.\n");
        sb.Append("return {\n  read_globals = {\n");
        foreach (var global in root.Fields) Emit(sb, global.Key, global.Value, 2);
        sb.Append("  },\n}\n");
        return sb.ToString();
    }

    private static Node At(Node root, string path)
    {
        var node = root;
        foreach (var part in path.Split('.')) node = Child(node, part);
        return node;
    }

    private static Node Child(Node node, string name)
    {
        if (!node.Fields.TryGetValue(name, out var child)) node.Fields[name] = child = new Node();
        return child;
    }

    /// <summary>
    /// Depth counts steps of two spaces and grows by two per level, since the "fields" table takes
    /// a step of its own. A node without children fits on one line: "Score = { read_only = false,
    /// other_fields = true },".
    /// </summary>
    private static void Emit(StringBuilder sb, string name, Node node, int depth)
    {
        var indent = new string(' ', depth * 2);
        sb.Append(indent).Append(Key(name)).Append(" = {");
        var options = new List<string>();
        if (node.Writable) options.Add("read_only = false");
        if (node.OpenEnded) options.Add("other_fields = true");
        if (node.Fields.Count == 0)
        {
            sb.Append(options.Count == 0 ? "" : " " + string.Join(", ", options) + " ").Append("},\n");
            return;
        }
        sb.Append('\n');
        foreach (var option in options) sb.Append(indent).Append("  ").Append(option).Append(",\n");
        sb.Append(indent).Append("  fields = {\n");
        foreach (var field in node.Fields) Emit(sb, field.Key, field.Value, depth + 2);
        sb.Append(indent).Append("  },\n");
        sb.Append(indent).Append("},\n");
    }

    /// <summary>
    /// Digits first, other characters and Lua keywords force the bracket form, so "end" becomes
    /// ["end"]. Backslashes are doubled before quotes are escaped; the other order would double the
    /// backslashes just added. The name must not be empty, because its first character is read.
    /// </summary>
    private static string Key(string name) =>
        name.All(ch => char.IsLetterOrDigit(ch) || ch == '_') && !char.IsDigit(name[0]) && LuaCall.Name(name) == name
            ? name
            : "[\"" + name.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
}
