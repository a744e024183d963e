/*
 * Reduces a symbol's XML documentation to one line of plain text. Summary parses the XML, lets
 * Append walk the nodes of the summary element recursively, and then collapses each run of
 * whitespace to one space. Missing, blank or malformed XML gives an empty string, so callers need
 * no null check.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>The summary of a C# documentation comment as plain text on one line.</summary>
internal static class DocComment
{
    private static readonly Regex Spaces = new(@"\s+");

    public static string Summary(ISymbol symbol)
    {
        var xml = symbol.GetDocumentationCommentXml();
        if (string.IsNullOrWhiteSpace(xml)) return "";
        try
        {
            var summary = XElement.Parse(xml!).Element("summary");
            if (summary == null) return "";
            var text = new StringBuilder();
            foreach (var node in summary.Nodes()) Append(text, node);
            return Spaces.Replace(text.ToString(), " ").Trim();
        }
        catch (System.Xml.XmlException)
        {
            return "";
        }
    }

    /// <summary>The first sentence, for lists.</summary>
    public static string FirstSentence(string summary)
    {
        // The cut keeps the full stop: "Opens it. Then waits." gives "Opens it.". Text without ".
        // " is returned whole.
        var end = summary.IndexOf(". ", System.StringComparison.Ordinal);
        return end < 0 ? summary : summary.Substring(0, end + 1);
    }

    private static void Append(StringBuilder text, XNode node)
    {
        if (node is XText t)
        {
            text.Append(t.Value);
            return;
        }
        if (node is not XElement e) return;
        var reference = (string?)e.Attribute("cref") ?? (string?)e.Attribute("name") ?? (string?)e.Attribute("langword");
        // Only an element without content is replaced by its reference; one with its own text
        // falls through to its children.
        if (reference != null && !e.Nodes().GetEnumerator().MoveNext())
        {
            // "T:Game.GameManager" or "M:Game.X.Y(System.Int32)" reads as its last name.
            var name = reference.Contains(":") ? reference.Substring(reference.IndexOf(':') + 1) : reference;
            // The parameter list must go before the last dot is sought, or
            // "M:Game.X.Y(System.Int32)" would give "Int32)" instead of "Y".
            var paren = name.IndexOf('(');
            if (paren >= 0) name = name.Substring(0, paren);
            text.Append(name.Substring(name.LastIndexOf('.') + 1));
            return;
        }
        foreach (var child in e.Nodes()) Append(text, child);
    }
}
