/*
 * Loads the assembly as a metadata reference of an otherwise empty compilation, so its symbols can
 * be inspected without running its code. The generator's collector then turns those symbols into
 * the binding model. Failures surface as IOException or InvalidOperationException, which the
 * program reports as a message.
 */
using LuaBridge.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaApi;

/// <summary>Reads a compiled assembly's exports with the generator's own collection and classification.</summary>
internal static class AssemblyModel
{
    /// <summary>The model of the assembly, with its references from beside it and the documentation files next to each.</summary>
    public static BindingModel Read(string assemblyPath)
    {
        var full = Path.GetFullPath(assemblyPath);
        if (!File.Exists(full)) throw new IOException("no assembly at " + full);
        var folder = Path.GetDirectoryName(full)!;
        var beside = Directory.GetFiles(folder, "*.dll").Select(Path.GetFullPath).ToHashSet(StringComparer.Ordinal);
        // A library beside the assembly replaces the platform's one of the same file name, so the
        // compilation doesn't see two copies.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !beside.Any(b => Path.GetFileName(b) == Path.GetFileName(p)));
        var references = beside.Concat(platform).Select(Reference).ToList();
        // Importing all metadata makes private and internal members visible to the collector too.
        var compilation = CSharpCompilation.Create("LuaApiReader", references: references,
            options: new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary).WithMetadataImportOptions(MetadataImportOptions.All));
        // Finds the assembly by its full path among the references, which works because the folder
        // listing included it; it must therefore be a .dll.
        var target = references.First(r => r.FilePath == full);
        if (compilation.GetAssemblyOrModuleSymbol(target) is not IAssemblySymbol assembly)
            throw new InvalidOperationException(full + " is not a .NET assembly");
        return ExportCollector.Collect(compilation, assembly, CancellationToken.None)
            ?? throw new InvalidOperationException(full + " does not reference the Lua bridge");
    }

    private static PortableExecutableReference Reference(string path)
    {
        // Game.dll takes its documentation from Game.xml in the same folder.
        var xml = Path.ChangeExtension(path, ".xml");
        return File.Exists(xml)
            ? MetadataReference.CreateFromFile(path, documentation: new XmlDocumentation(xml))
            : MetadataReference.CreateFromFile(path);
    }
}
