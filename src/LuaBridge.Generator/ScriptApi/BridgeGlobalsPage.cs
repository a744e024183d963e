using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;

namespace LuaBridge.Generator;

/// <summary>
/// Renders the bridge's own Lua globals and modules (the clock, frame events, routines, vectors, "struct", "pb") into
/// one reference page, from the language-server annotation files the bridge keeps beside its Lua code.
/// </summary>
internal static class BridgeGlobalsPage
{
    public const string FileName = "_globals.md";

    private static readonly Regex Meta = new(@"^---@meta(?:\s+(\S+))?");
    private static readonly Regex Class = new(@"^---@class\s+([\w.]+)");
    private static readonly Regex Field = new(@"^---@field\s+(\w+)\s+(\S+)\s*(.*)$");
    private static readonly Regex Operator = new(@"^---@operator\s+(.+)$");
    /// <summary>
    /// A "?" directly after the name marks the parameter optional. The last group still holds type
    /// and description together; TypeOf separates them.
    /// </summary>
    private static readonly Regex Param = new(@"^---@param\s+(\.\.\.|\w+)(\??)\s+(.+)$");
    private static readonly Regex Return = new(@"^---@return\s+(.+)$");
    private static readonly Regex Local = new(@"^local\s+(\w+)\s*=\s*\{\s*\}");
    /// <summary>
    /// The owner is a single word: the table's variable name, which need not be the class name. The
    /// second group tells a method (":") from a plain function (".").
    /// </summary>
    private static readonly Regex Function = new(@"^function\s+(\w+)([.:])(\w+)\s*\(([^)]*)\)");

    private sealed class Section
    {
        public string Name = "";
        public string Module = "";
        public string Summary = "";
        public readonly List<string> Operators = new();
        public readonly List<(string Name, string Type, string Summary)> Fields = new();
        public readonly List<(string Call, string Summary)> Functions = new();
    }

    /// <param name="files">Each annotation file's name and text, in the order the page lists them.</param>
    public static string Write(IEnumerable<(string Name, string Text)> files)
    {
        var sections = new List<Section>();
        foreach (var (_, text) in files) Read(text, sections);

        var sb = new StringBuilder();
        sb.Append("# The bridge's globals\n\n[index](index.md)\n\n");
        sb.Append("What the Lua bridge itself gives every script beside the bound classes: globals that exist from the chunk \"main\" on, ");
        sb.Append("and modules that scripts load with `require`.\n\n");
        foreach (var s in sections)
        {
            sb.Append("## ").Append(s.Name).Append("\n\n");
            if (s.Module.Length > 0) sb.Append("Module: `require \"").Append(s.Module).Append("\"`.\n\n");
            if (s.Summary.Length > 0) sb.Append(s.Summary).Append("\n\n");
            if (s.Operators.Count > 0)
                sb.Append("Operators: ").Append(string.Join(", ", s.Operators.Select(o => "`" + o + "`"))).Append(".\n\n");
            if (s.Fields.Count > 0)
            {
                // Fields of a type with methods belong to its values; the others are the global table's own.
                var owner = s.Functions.Any(f => f.Call.Contains(":")) ? Receiver(s.Name) : s.Name;
                sb.Append("| Field | Type | Description |\n|---|---|---|\n");
                foreach (var f in s.Fields)
                    sb.Append("| `").Append(owner).Append('.').Append(f.Name).Append("` | ").Append(Cell(f.Type)).Append(" | ")
                        .Append(Cell(f.Summary)).Append(" |\n");
                sb.Append('\n');
            }
            if (s.Functions.Count > 0)
            {
                sb.Append("| Call | Description |\n|---|---|\n");
                foreach (var f in s.Functions) sb.Append("| `").Append(Cell(f.Call)).Append("` | ").Append(Cell(f.Summary)).Append(" |\n");
                sb.Append('\n');
            }
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>
    /// All state here is local to one file, so a function cannot join a section of an earlier file.
    /// A line goes to the first test it passes, so the specific tags must be tried before the
    /// general "---@" and "---" prefixes.
    /// </summary>
    private static void Read(string text, List<Section> sections)
    {
        var module = "";
        var summary = new List<string>();
        var parameters = new List<(string Name, bool Optional, string Type)>();
        var results = new List<string>();
        Section? current = null;
        // A table bound to a local ("local pb = {}") is the section of that class name.
        var byTable = new Dictionary<string, Section>(StringComparer.Ordinal);

        // Clearing the lists cannot alter a function already stored: Call reads them through a
        // deferred query, but its string.Join runs that query before it returns.
        void Reset()
        {
            summary.Clear();
            parameters.Clear();
            results.Clear();
        }

        foreach (var raw in text.Split('\n'))
        {
            // The patterns are anchored at the line start, so indentation and the "\r" of Windows
            // line ends have to go first.
            var line = raw.TrimEnd('\r').Trim();
            Match m;
            if ((m = Meta.Match(line)).Success)
            {
                module = m.Groups[1].Value;
                continue;
            }
            if ((m = Class.Match(line)).Success)
            {
                current = new Section { Name = m.Groups[1].Value, Summary = string.Join(" ", summary) };
                if (module.Length > 0 && current.Name == module) current.Module = module;
                sections.Add(current);
                byTable[current.Name] = current;
                Reset();
                continue;
            }
            // A field needs an open class. Before the first one, the line drops through to the
            // "---@" test and is ignored.
            if ((m = Field.Match(line)).Success && current != null)
            {
                current.Fields.Add((m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value.Trim()));
                continue;
            }
            if ((m = Operator.Match(line)).Success && current != null)
            {
                current.Operators.Add(m.Groups[1].Value.Trim());
                continue;
            }
            if ((m = Param.Match(line)).Success)
            {
                parameters.Add((m.Groups[1].Value, m.Groups[2].Value.Length > 0, TypeOf(m.Groups[3].Value)));
                continue;
            }
            if ((m = Return.Match(line)).Success)
            {
                results.Add(m.Groups[1].Value.Trim());
                continue;
            }
            // Other tags are dropped without ending the pending comment. This has to precede the
            // "---" test, which would otherwise take the tag as summary text.
            if (line.StartsWith("---@", StringComparison.Ordinal)) continue;
            if (line.StartsWith("---", StringComparison.Ordinal))
            {
                summary.Add(line.Substring(3).Trim());
                continue;
            }
            if ((m = Local.Match(line)).Success)
            {
                if (current != null) byTable[m.Groups[1].Value] = current;
                continue;
            }
            if ((m = Function.Match(line)).Success)
            {
                var owner = byTable.TryGetValue(m.Groups[1].Value, out var s) ? s : current;
                if (owner != null)
                {
                    // A method is shown on a value and a plain function on its table: for the
                    // class Vector3, "vector3:Length" but "Vector3.New".
                    var callee = (m.Groups[2].Value == ":" ? Receiver(owner.Name) + ":" : owner.Name + ".") + m.Groups[3].Value;
                    owner.Functions.Add((Call(callee, m.Groups[4].Value, parameters, results), string.Join(" ", summary)));
                }
                // Runs even when no owner was found, or the skipped function's comment and
                // parameters would be attached to the next one.
                Reset();
                continue;
            }
            // A global table assignment or a plain comment ends what was pending.
            if (line.Length == 0 || line.StartsWith("--", StringComparison.Ordinal) || line.Contains("=")) Reset();
        }
    }

    // Written as scripts call it: the arguments with their annotated types, then the results.
    private static string Call(string callee, string arguments, List<(string Name, bool Optional, string Type)> parameters, List<string> results)
    {
        var names = arguments.Split(',').Select(a => a.Trim()).Where(a => a.Length > 0);
        var shown = names.Select(name =>
        {
            var p = parameters.FirstOrDefault(x => x.Name == name);
            return p.Name == null ? name : name + (p.Optional ? "?" : "") + ": " + p.Type;
        });
        var text = callee + "(" + string.Join(", ", shown) + ")";
        if (results.Count > 0) text += " → " + string.Join(", ", results);
        return text;
    }

    // The type at the start of an annotation's rest: one word, or a table type in braces with its array marks.
    private static string TypeOf(string rest)
    {
        if (!rest.StartsWith("{", StringComparison.Ordinal)) return rest.Split(' ')[0];
        int depth = 0, i = 0;
        for (; i < rest.Length; i++)
        {
            if (rest[i] == '{') depth++;
            else if (rest[i] == '}' && --depth == 0) break;
        }
        // For "{ x: number }[] the points" the loop stops at the closing brace, index 12; i
        // becomes 13, the array mark moves it to 15, and the first 15 characters are the type. If
        // the braces never balance, i ends one past the length, which the Math.Min below caps.
        i++;
        while (i + 1 < rest.Length && rest[i] == '[' && rest[i + 1] == ']') i += 2;
        return rest.Substring(0, Math.Min(i, rest.Length));
    }

    private static string Receiver(string name)
    {
        // Only the part after the last dot counts, so "Game.Timer" becomes "timer". A name ending
        // in a dot leaves nothing, hence "obj".
        var last = name.Substring(name.LastIndexOf('.') + 1);
        return last.Length == 0 ? "obj" : char.ToLowerInvariant(last[0]) + last.Substring(1);
    }

    /// <summary>
    /// An unescaped bar would end the Markdown cell, so "string|nil" has to be written as
    /// "string\|nil".
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|");
}
