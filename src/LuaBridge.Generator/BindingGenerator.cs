using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace LuaBridge.Generator;

/// <summary>Writes the Lua bindings of the types a project exports, at build time.</summary>
[Generator]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The whole model depends on every exported type (bases, value types), so it is built from the
        // compilation; the output is a string, so unchanged bindings are not re-emitted downstream.
        var source = context.CompilationProvider.Select(static (compilation, cancellation) =>
            ExportCollector.Collect(compilation, cancellation) is { } model ? new BindingEmitter(model).Emit(cancellation) : "");
        context.RegisterSourceOutput(source, static (spc, text) =>
        {
            if (text.Length > 0) spc.AddSource("LuaBindings.g.cs", SourceText.From(text, Encoding.UTF8));
        });
    }
}
