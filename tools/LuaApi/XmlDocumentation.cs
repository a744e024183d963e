/*
 * Loads all member elements into a dictionary up front, so that each symbol lookup by the compiler
 * is a plain search by documentation ID, such as "T:Game.Unit".
 */
using System.Globalization;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace LuaApi;

/// <summary>The documentation comments of a compiled assembly, read from the XML file the compiler writes beside it.</summary>
internal sealed class XmlDocumentation : DocumentationProvider
{
    private readonly string _path;
    private readonly Dictionary<string, string> _members = new(StringComparer.Ordinal);

    public XmlDocumentation(string path)
    {
        _path = path;
        foreach (var member in XDocument.Load(path).Descendants("member"))
            if (member.Attribute("name")?.Value is { } id) _members[id] = member.ToString();
    }

    /// <summary>
    /// An undocumented symbol gets an empty text, not an error.
    /// </summary>
    protected override string GetDocumentationForSymbol(string documentationMemberID, CultureInfo preferredCulture, CancellationToken cancellationToken = default) =>
        _members.TryGetValue(documentationMemberID, out var xml) ? xml : "";

    /// <summary>
    /// Equality rests on the path alone, and the hash code must use the same field to agree with
    /// it.
    /// </summary>
    public override bool Equals(object? obj) => obj is XmlDocumentation other && other._path == _path;

    public override int GetHashCode() => _path.GetHashCode(StringComparison.Ordinal);
}
