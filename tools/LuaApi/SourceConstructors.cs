using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaApi;

/// <summary>
/// Knows which types declare an instance constructor in the sources. A compiled assembly does not mark the
/// constructor the compiler wrote, so a type that declares none tells it apart.
/// </summary>
internal sealed class SourceConstructors
{
    // Types by namespace and nesting ("Game.BezierRunner.BindInfo"), type parameters left out.
    private readonly HashSet<string> _declaring = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public SourceConstructors(string? sourceRoot)
    {
        if (sourceRoot == null || !Directory.Exists(sourceRoot)) return;
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
            foreach (var type in root.DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                var name = NameOf(type);
                _seen.Add(name);
                if (type.ParameterList != null || type.Members.OfType<ConstructorDeclarationSyntax>().Any(c => !c.Modifiers.Any(SyntaxKind.StaticKeyword)))
                    _declaring.Add(name);
            }
        }
    }

    /// <summary>Whether the constructor is the one the compiler wrote: parameterless, of a type whose sources declare none.</summary>
    public bool WrittenByCompiler(IMethodSymbol constructor)
    {
        if (constructor.IsImplicitlyDeclared) return true;
        if (constructor.Parameters.Length > 0) return false;
        var name = NameOf(constructor.ContainingType);
        return _seen.Contains(name) && !_declaring.Contains(name);
    }

    private static string NameOf(TypeDeclarationSyntax type)
    {
        var parts = new List<string>();
        for (SyntaxNode? node = type; node != null; node = node.Parent)
        {
            if (node is BaseTypeDeclarationSyntax t) parts.Add(t.Identifier.Text);
            else if (node is BaseNamespaceDeclarationSyntax ns) parts.Add(ns.Name.ToString());
        }
        parts.Reverse();
        return string.Join(".", parts);
    }

    private static string NameOf(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (var t = type; t != null; t = t.ContainingType) parts.Add(t.Name);
        if (!type.ContainingNamespace.IsGlobalNamespace) parts.Add(type.ContainingNamespace.ToDisplayString());
        parts.Reverse();
        return string.Join(".", parts);
    }
}
