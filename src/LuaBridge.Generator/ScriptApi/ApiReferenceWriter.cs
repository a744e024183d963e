/*
 * Turns the collected ScriptApi into Markdown pages, returned as text by file name and not written
 * to disk here. Write decides once whether the tables carry a "Before Main" column and whether
 * there is a bridge page, so the index and the class pages agree. Page renders one class, and
 * Index links to those pages by the same names built from LuaPath. Row and Cell build the rows of
 * the function and field tables.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace LuaBridge.Generator;

/// <summary>Writes the Markdown reference of the scripts' API: an index grouped by subsystem and one page per class.</summary>
internal static class ApiReferenceWriter
{
    /// <summary>The subsystems in the order the index lists them; others follow by name.</summary>
    public static readonly string[] Subsystems = { "launch", "update", "resources", "scripting", "network", "UI", "world", "media", "platform" };

    /// <param name="bridgeFiles">The bridge's own annotation files (name, text); when given, they make one more page.</param>
    public static SortedDictionary<string, string> Write(ScriptApi api, IReadOnlyList<(string Name, string Text)>? bridgeFiles = null)
    {
        // Ordinal order keeps the result the same under any culture. Assigning by key means a
        // later page replaces an earlier one of the same name.
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        bool beforeMainColumn = api.HasAfterMain;
        foreach (var cls in api.Classes) pages[cls.LuaPath + ".md"] = Page(cls, beforeMainColumn);
        // Null and an empty list mean the same: neither the bridge page nor the index's link to it
        // is made.
        bool bridge = bridgeFiles != null && bridgeFiles.Count > 0;
        if (bridge) pages[BridgeGlobalsPage.FileName] = BridgeGlobalsPage.Write(bridgeFiles!);
        pages["index.md"] = Index(api, bridge);
        return pages;
    }

    private static string Index(ScriptApi api, bool bridge)
    {
        var sb = new StringBuilder();
        sb.Append("# Scripting API\n\n");
        sb.Append("Every class, enum and value type the host binds for the game's Lua scripts, written by the build from the bindings. ");
        sb.Append("Each page gives the calls as scripts write them and what they do.\n\n");
        if (api.HasAfterMain)
        {
            sb.Append("The column \"Before Main\" says whether a call may be used before the host calls the scripts' `Main` ");
            sb.Append("(the chunk \"main\" and `Init` run before it); \"no\" marks the calls that wait for `Main`.\n");
        }
        else
        {
            sb.Append("No call waits for the scripts' `Main`: every one may be used from the chunk \"main\" and `Init` on.\n");
        }
        if (bridge)
        {
            sb.Append("\nThe bridge's own globals and modules (`Time`, `Frame`, `Routine`, the vectors, `struct`, `pb`) have ");
            sb.Append("[a page of their own](").Append(BridgeGlobalsPage.FileName).Append(").\n");
        }
        var order = Subsystems.ToList();
        // A subsystem missing from the list gets -1 from IndexOf, which is mapped to order.Count
        // (9) so that it sorts after the listed ones and not before them; ordinal name order then
        // settles the unlisted. Classes keep their api.Classes order within a group.
        var groups = api.Classes.GroupBy(c => c.Subsystem)
            .OrderBy(g => order.IndexOf(g.Key) < 0 ? order.Count : order.IndexOf(g.Key))
            .ThenBy(g => g.Key, StringComparer.Ordinal);
        foreach (var group in groups)
        {
            sb.Append("\n## ").Append(group.Key).Append("\n\n");
            foreach (var cls in group)
            {
                sb.Append("- [").Append(cls.LuaPath).Append("](").Append(cls.LuaPath).Append(".md) (").Append(cls.Kind).Append(')');
                // An empty first sentence drops the colon too, leaving just the link and the kind.
                var line = DocComment.FirstSentence(cls.Summary);
                if (line.Length > 0) sb.Append(": ").Append(line);
                sb.Append('\n');
            }
        }
        if (api.ValueTypes.Count > 0)
        {
            sb.Append("\n## Value types\n\nStructs that travel as tables of fields, both ways; `Name.New(...)` makes one.\n\n");
            sb.Append("| Type | Fields |\n|---|---|\n");
            foreach (var value in api.ValueTypes)
                sb.Append("| `").Append(value.LuaName).Append("` | ")
                    .Append(string.Join(", ", value.Fields.Select(f => "`" + f.Name + "`: " + api.Types.Of(f.Type)))).Append(" |\n");
        }
        return sb.ToString();
    }

    private static string Receiver(ApiClass cls)
    {
        // Player gives player, so a call reads as if made on a variable holding an instance; an
        // empty name gives obj, since name[0] would throw.
        var name = cls.Export.LuaName;
        return name.Length == 0 ? "obj" : char.ToLowerInvariant(name[0]) + name.Substring(1);
    }

    private static string Page(ApiClass cls, bool beforeMainColumn)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(cls.LuaPath).Append("\n\n");
        sb.Append(cls.Kind).Append(" · ").Append(cls.Subsystem).Append(" · [index](index.md)\n\n");
        if (cls.Summary.Length > 0) sb.Append(cls.Summary).Append("\n\n");
        if (cls.Export.Base != null)
            sb.Append("Its objects also have the members of [").Append(cls.Export.Base.LuaPath).Append("](").Append(cls.Export.Base.LuaPath).Append(".md).\n\n");
        if (cls.AfterMain) sb.Append("Scripts may use it only after the host has called their `Main`.\n\n");

        // An enum page ends inside this block, so functions and fields are not looked at.
        if (cls.Export.IsEnum)
        {
            sb.Append("| Name | Value |\n|---|---|\n");
            foreach (var value in cls.Export.EnumValues)
                sb.Append("| `").Append(cls.LuaPath).Append('.').Append(value.Name).Append("` | ")
                    .Append(value.Value.ToString("R", CultureInfo.InvariantCulture)).Append(" |\n");
            return sb.ToString();
        }

        if (cls.Functions.Count > 0)
        {
            sb.Append(beforeMainColumn ? "## Functions\n\n| Call | Description | Before Main |\n|---|---|---|\n" : "## Functions\n\n| Call | Description |\n|---|---|\n");
            foreach (var function in cls.Functions)
            {
                // Static calls use a dot and instance calls a colon, which in Lua passes the
                // object as the hidden first argument.
                var callee = function.IsStatic ? cls.LuaPath + "." + function.Name : Receiver(cls) + ":" + function.Name;
                foreach (var overload in function.Overloads)
                    Row(sb, "`" + overload.Call.Display(callee) + "`", overload.Summary, beforeMainColumn ? overload.AfterMain : null);
            }
            sb.Append('\n');
        }
        if (cls.Fields.Count > 0)
        {
            // The header's column count has to match the rows below, where Row leaves out the last
            // cell when given null.
            sb.Append(beforeMainColumn
                ? "## Fields and properties\n\n| Name | Type | Access | Description | Before Main |\n|---|---|---|---|---|\n"
                : "## Fields and properties\n\n| Name | Type | Access | Description |\n|---|---|---|---|\n");
            foreach (var field in cls.Fields)
            {
                var owner = field.IsStatic ? cls.LuaPath : Receiver(cls);
                // The leading text already holds three cells with their separators, so the type is
                // escaped here, before joining, and Row adds the description.
                Row(sb, "`" + owner + "." + field.Name + "` | " + Cell(field.Type) + " | " + field.Access, field.Summary, beforeMainColumn ? field.AfterMain : null);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <param name="afterMain">Whether the row waits for Main; null leaves the column out.</param>
    private static void Row(StringBuilder sb, string leading, string summary, bool? afterMain)
    {
        // leading goes in unescaped because it may contain cell separators of its own; escaping
        // its parts is up to the caller.
        sb.Append("| ").Append(leading).Append(" | ").Append(Cell(summary));
        // The column asks the opposite question, so afterMain true prints "no".
        if (afterMain != null) sb.Append(" | ").Append(afterMain.Value ? "no" : "yes");
        sb.Append(" |\n");
    }

    /// <summary>
    /// An unescaped pipe would end the cell: string|nil becomes string\|nil. Line breaks pass
    /// through unchanged.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|");
}
