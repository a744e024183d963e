/*
 * Runs the binding generator in memory on small C# sources and checks the code it produces. Run
 * compiles a source, applies the generator, and returns the generated text with the errors of the
 * combined compilation. One test expects a broad sample to compile without errors and to contain
 * certain registrations; the other expects wrong declarations to fail with a readable message.
 */
using LuaBridge.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBridge.Tests;

public sealed class GeneratorTests
{
    /// <summary>
    /// Metadata for the sample compilations: the runtime's own System assemblies, taken from the
    /// list the host was started with, plus the bridge assembly that defines the attributes.
    /// Without the latter, the samples' LuaExport attributes would not resolve.
    /// </summary>
    private static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location))
        .ToArray();

    /// <summary>
    /// Returns the generated sources joined into one text, and the errors only; warnings are
    /// dropped.
    /// </summary>
    private static (string Generated, IReadOnlyList<Diagnostic> Errors) Run(string source)
    {
        // Unsafe code is allowed and nullable annotations are on for the sample and the generated
        // code alike, since both are compiled together.
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator());
        // Diagnostics the generator reports itself are discarded here. A mistake is seen by these
        // tests only when it appears as an error of the resulting compilation.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        // The first tree is the sample source, so skipping it leaves what the generator added.
        var generated = string.Concat(output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (generated, errors);
    }

    [Fact]
    public void Exported_classes_engine_types_and_value_types_compile_cleanly()
    {
        // The sample mixes harder shapes: types exported from elsewhere by assembly attributes, a
        // static field inherited from a generic base, out, ref and params in one signature, a
        // delegate field and an enum with an explicit value.
        var (generated, errors) = Run("""
            using LuaBridge;
            using System.Collections.Generic;
            [assembly: LuaExportType(typeof(Other.Thing), "Engine")]
            [assembly: LuaValueType(typeof(Other.Col), "Col", "r", "g")]
            namespace Other { public class Thing { public int Id { get; set; } public Col Tint; } public struct Col { public float r, g; } }
            namespace Game
            {
                public class MonoSingletion<T> where T : class { public static T Instance; }
                [LuaExport] public class GameManager : MonoSingletion<GameManager>
                {
                    public void Init() { }
                    public static bool Try(string s, out int v, ref double d, params string[] rest) { v = 0; return true; }
                    public List<Other.Thing> Things() => new();
                    public System.Action<int> OnDone;
                }
                [LuaExport(Global = true)] public class UIDropDown { }
                [LuaExport] public enum State { A, B = 4 }
            }
            """);
        Assert.Empty(errors);
        Assert.Contains("RegisterClass(typeof(global::Game.GameManager), \"Game\", \"GameManager\"", generated);
        Assert.Contains("\"Engine\", \"Thing\"", generated);
        // Global = true registers the class under an empty namespace, so it becomes a plain Lua
        // global.
        Assert.Contains("\"\", \"UIDropDown\"", generated);
        // Instance is declared on the generic base class, so finding it shows that inherited
        // static members are bound too.
        Assert.Contains(".StaticGetter(\"Instance\"", generated);
        Assert.Contains("RegisterEnum(\"Game\", \"State\"", generated);
    }

    /// <summary>
    /// Three mistakes: a value type naming a member that does not exist, LuaExport on a struct, and
    /// a value type whose field is of type object. Fragments of the message are compared, so the
    /// wording around them may change.
    /// </summary>
    [Theory]
    [InlineData("[assembly: LuaBridge.LuaValueType(typeof(S), \"S\", \"missing\")] public struct S { public float x; }", "no public instance field or property 'missing'")]
    [InlineData("[LuaBridge.LuaExport] public struct S { public float x; }", "is a struct")]
    [InlineData("[assembly: LuaBridge.LuaValueType(typeof(S), \"S\", \"o\")] public struct S { public object o; }", "must be a number, bool, string, enum or value type")]
    public void Declaration_mistakes_fail_the_build_with_a_clear_message(string source, string message)
    {
        var (_, errors) = Run(source);
        Assert.Contains(errors, e => e.GetMessage().Contains(message));
    }
}
