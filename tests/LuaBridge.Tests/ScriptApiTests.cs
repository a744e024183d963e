/*
 * Compiles a small C# sample in memory, collects its exports into a binding model and turns that
 * into the script API from which the writers produce text. `Build` does this once per call, and
 * the tests pass its result to the annotation writer, the reference page writer or the lint
 * globals writer, then look for exact fragments of the output. The expected strings depend on the
 * sample's names, comments and order, so the two must be changed together. The last test also
 * feeds in handwritten Lua annotations, which become one extra reference page.
 */
using LuaBridge.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBridge.Tests;

/// <summary>The annotations and the reference that the build writes, checked against the C# they come from.</summary>
public sealed class ScriptApiTests
{
    /// <summary>
    /// The members stand for the cases asserted below. `Secret`, `Hidden` and `Forget` must not
    /// show up in the output, `Late` is the one call marked as waiting for Main, and `Angry = 5`
    /// tells a declared value from a mere position. `Tint` is exported by the assembly attribute
    /// and not by a mark of its own.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using LuaBridge;
        [assembly: LuaValueType(typeof(Sample.Tint), "Tint", "r", "g")]
        namespace Sample
        {
            /// <summary>A colour with two channels.</summary>
            public struct Tint { public float r, g; }

            /// <summary>How a creature feels.</summary>
            [LuaExport] public enum Mood { Calm = 0, Angry = 5 }

            /// <summary>Sums and finds things. Used by the sample.</summary>
            [LuaExport]
            public static class Calc
            {
                /// <summary>Adds every number of <paramref name="xs"/>.</summary>
                public static int Sum(int[] xs) => 0;
                public static double Mix(List<Tint> tints, double weight = 0.5) => weight;
                /// <summary>Calls <c>f</c> with the length of the text.</summary>
                public static string Apply(Func<int, string> f, string text) => "";
                public static void Later(Action<Mood, bool> done) { }
                public static string? Find(string key) => null;
                public static int? Maybe(bool? flag) => null;
                /// <summary>Describes a number.</summary>
                public static string Describe(int x) => "";
                public static string Describe(string s, Mood mood) => "";
                public static bool TryParse(string s, out int value) { value = 0; return true; }
                public static int Count(params string[] names) => names.Length;
                [LuaHide] public static void Secret() { }
                [LuaAfterMain] public static void Late() { }
            }

            /// <summary>Something alive.</summary>
            [LuaExport]
            public class Animal
            {
                public Animal(string name) { Name = name; }
                /// <summary>What others call it.</summary>
                public string Name { get; set; }
                public int Legs { get; }
                public static int Created;
                public Mood Mood;
                public Animal? Friend;
                public void Grow(int n) { }
                [LuaHide] public int Hidden;
                [LuaHide] public void Forget() { }
            }

            [LuaExport] public class Dog : Animal { public Dog() : base("dog") { } public string Fetch() => ""; }

            [LuaExport] public class Tray { public int Size; }
        }
        """;

    /// <summary>
    /// Hands back the model beside the API so that a test can derive its expectation from the
    /// collected exports. A caller may pass a changed source, but it must still collect without
    /// errors.
    /// </summary>
    private static (ScriptApi Api, BindingModel Model) Build(string source = Source)
    {
        // The .NET host supplies the paths of the runtime's assemblies as one string joined by the
        // platform's path separator. The filter keeps the system libraries, and the assembly of
        // `LuaState` is added so that the sample can use the bridge's attributes.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location));
        // Documentation is parsed so that the summaries reach the output, and nullable annotations
        // are enabled so that `string?` can be told from `string`, as the cases for `Find` and
        // `Friend` need.
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest, DocumentationMode.Parse))],
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var model = ExportCollector.Collect(compilation, CancellationToken.None)!;
        // Stops here when the sample itself is at fault, instead of letting a later test fail over
        // a missing piece of text.
        Assert.Empty(model.Errors);
        // Puts `Mood` alone into a second subsystem, which gives the index two groups to sort.
        return (ScriptApi.Build(model, e => e.Type.Name == "Mood" ? "world" : "scripting"), model);
    }

    private static string Annotations(string file) => LuaAnnotationWriter.Write(Build().Api)[file];

    /// <summary>
    /// The fragments include their line breaks, so neighbouring lines and their order are checked
    /// too. An optional parameter carries the question mark on its name (`weight? number`), a
    /// nullable one on its type (`flag boolean?`). An out parameter leaves the argument list and
    /// becomes a further result: `TryParse(s, out value)` returns `boolean`, then `integer value`.
    /// Of two overloads, the first declared becomes the function and the second an overload line
    /// above it.
    /// </summary>
    [Theory]
    [InlineData("array parameter", "---Adds every number of xs.\n---@param xs integer[]\n---@return integer\nfunction Sample.Calc.Sum(xs) end\n")]
    [InlineData("list of value types, optional", "---@param tints Tint[]\n---@param weight? number\n---@return number\nfunction Sample.Calc.Mix(tints, weight) end\n")]
    [InlineData("delegate", "---Calls f with the length of the text.\n---@param f fun(arg: integer): string\n---@param text string\n")]
    [InlineData("delegate of an enum", "---@param done fun(arg1: Sample.Mood, arg2: boolean)\nfunction Sample.Calc.Later(done) end\n")]
    [InlineData("nullable reference result", "---@param key string\n---@return string?\nfunction Sample.Calc.Find(key) end\n")]
    [InlineData("nullable value argument and result", "---@param flag boolean?\n---@return integer?\nfunction Sample.Calc.Maybe(flag) end\n")]
    [InlineData("overload", "---Describes a number.\n---@param x integer\n---@return string\n---@overload fun(s: string, mood: Sample.Mood): string\nfunction Sample.Calc.Describe(x) end\n")]
    [InlineData("out parameter", "---@param s string\n---@return boolean\n---@return integer value\nfunction Sample.Calc.TryParse(s) end\n")]
    [InlineData("params array", "---@param ... string\n---@return integer\nfunction Sample.Calc.Count(...) end\n")]
    [InlineData("only after Main", "---Only after Main.\nfunction Sample.Calc.Late() end\n")]
    public void Static_functions_are_annotated_from_their_csharp_signatures(string what, string expected)
    {
        // The label serves only as the failure message, naming the case that broke.
        Assert.True(Annotations("Sample.Calc.lua").Contains(expected, StringComparison.Ordinal), what);
    }

    [Fact]
    public void Classes_carry_their_base_fields_constructor_and_instance_methods()
    {
        var animal = Annotations("Sample.Animal.lua");
        Assert.Contains("---Something alive.\n---@class Sample.Animal\n", animal);
        // The text after the type comes from the member's summary. `Name` has a setter and so no
        // mark, while `Legs` has only a getter and is marked read only.
        Assert.Contains("---@field Name string What others call it.\n", animal);
        Assert.Contains("---@field Legs integer (read only)\n", animal);
        Assert.Contains("---@field Created integer (static)\n", animal);
        Assert.Contains("---@field Mood Sample.Mood\n", animal);
        Assert.Contains("---@field Friend Sample.Animal?\n", animal);
        // Instance methods are written with a colon. The constructor below becomes a function
        // `New` with a dot that returns the class.
        Assert.Contains("---@param n integer\nfunction Sample.Animal:Grow(n) end\n", animal);
        Assert.Contains("---@param name string\n---@return Sample.Animal\nfunction Sample.Animal.New(name) end\n", animal);
        // The bare names are searched for in the whole file, so a hidden member may not appear
        // even in a comment or a type.
        Assert.DoesNotContain("Hidden", animal);
        Assert.DoesNotContain("Forget", animal);
        Assert.Contains("---@class Sample.Dog : Sample.Animal\n", Annotations("Sample.Dog.lua"));
        // Compares the whole file, which proves that the namespace table is declared once although
        // several types live in it.
        Assert.Equal("---@meta\n-- Written by the build from the host's bindings; edits here are lost.\n\nSample = {}\n", Annotations("_namespaces.lua"));
    }

    [Fact]
    public void Enums_and_value_types_are_annotated()
    {
        // The values are those declared in C#, so `Angry` is 5 and not 1. Matching the end of the
        // file also shows that nothing follows the table.
        Assert.EndsWith("---How a creature feels.\n---@enum Sample.Mood\nSample.Mood = {\n    Calm = 0,\n    Angry = 5,\n}\n", Annotations("Sample.Mood.lua"));
        // Value types share one file and go by the name given in the assembly attribute, hence
        // `Tint` without its namespace.
        Assert.Contains("---A colour with two channels.\n---@class Tint\n---@field r number\n---@field g number\nTint = {}\n", Annotations("_values.lua"));
    }

    [Fact]
    public void The_reference_has_a_page_per_class_grouped_by_subsystem_and_no_hidden_member()
    {
        var (api, model) = Build();
        var pages = ApiReferenceWriter.Write(api);

        // The order counts as well as the names: pages are sorted by ordinal comparison, which
        // puts the capital S of "Sample" before "index.md". Because the list is taken from the
        // model, a new export in the sample needs no change here.
        Assert.Equal(model.Exports.Select(e => e.LuaPath + ".md").Append("index.md").Order(StringComparer.Ordinal), pages.Keys);
        var index = pages["index.md"];
        // Only the first sentence of a summary reaches the index: the line for `Calc` ends before
        // "Used by the sample."
        Assert.Contains("## scripting\n\n- [Sample.Animal](Sample.Animal.md) (class): Something alive.\n- [Sample.Calc](Sample.Calc.md) (static class): Sums and finds things.\n", index);
        Assert.Contains("## world\n\n- [Sample.Mood](Sample.Mood.md) (enum): How a creature feels.\n", index);
        // Both headings were found above, so neither position can be -1 and the comparison is
        // meaningful.
        Assert.True(index.IndexOf("## scripting", StringComparison.Ordinal) < index.IndexOf("## world", StringComparison.Ordinal));

        var calc = pages["Sample.Calc.md"];
        // The last column tells whether the call may be made before Main, which is "no" for `Late`
        // alone among these rows. The out parameter stands behind the arrow with its name.
        Assert.Contains("| `Sample.Calc.TryParse(s: string) → boolean, value: integer` |  | yes |", calc);
        Assert.Contains("| `Sample.Calc.Mix(tints: Tint[], weight?: number) → number` |  | yes |", calc);
        Assert.Contains("| `Sample.Calc.Late()` |  | no |", calc);
        Assert.DoesNotContain("Secret", calc);
        var animal = pages["Sample.Animal.md"];
        // Instance members are shown on a sample variable, the class name with a small first
        // letter, while statics keep the full path.
        Assert.Contains("| `animal:Grow(n: integer)` |  | yes |", animal);
        Assert.Contains("| `animal.Name` | string | read, write | What others call it. | yes |", animal);
        Assert.Contains("| `Sample.Animal.Created` | integer | read, write |  | yes |", animal);
        Assert.DoesNotContain("Hidden", animal);
        Assert.DoesNotContain("Forget", animal);
        // The page of a derived class links to its base for the inherited members.
        Assert.Contains("members of [Sample.Animal](Sample.Animal.md)", pages["Sample.Dog.md"]);
    }

    [Fact]
    public void The_lint_globals_hold_each_class_with_its_statics_and_settable_fields_writable()
    {
        // The second argument names further globals to declare. `Time` is unknown to the sample
        // and is therefore left open with `other_fields`, as `Tint` is.
        var text = LuacheckGlobalsWriter.Write(Build().Api, ["Time"]);
        // The field list closes right after `New`, so instance members such as `Name` and `Grow`
        // are not in it. `Created` can be set from scripts and must be writable, or the linter
        // would report the assignment.
        Assert.Contains("    Sample = {\n      fields = {\n        Animal = {\n          fields = {\n            Created = { read_only = false, other_fields = true },\n            New = {},\n          },\n        },\n", text);
        // Entries are sorted by name, so `Angry` comes before `Calm` although it is declared after
        // it.
        Assert.Contains("        Mood = {\n          fields = {\n            Angry = {},\n            Calm = {},\n          },\n        },\n", text);
        Assert.Contains("    Time = { other_fields = true },\n", text);
        Assert.Contains("    Tint = { other_fields = true },\n", text);
        Assert.DoesNotContain("Secret", text);
    }

    [Fact]
    public void Without_after_main_marks_the_index_says_so_and_the_pages_drop_the_column()
    {
        // Removes the sample's only such mark, trailing space included. The text must match the
        // spelling in the source exactly, as otherwise nothing is replaced and the checks below
        // fail.
        var pages = ApiReferenceWriter.Write(Build(Source.Replace("[LuaAfterMain] ", "")).Api);

        Assert.Contains("No call waits for the scripts' `Main`", pages["index.md"]);
        Assert.DoesNotContain("Before Main", string.Concat(pages.Values));
        Assert.Contains("| `animal:Grow(n: integer)` |  |\n", pages["Sample.Animal.md"]);
        Assert.Contains("| `animal.Name` | string | read, write | What others call it. |\n", pages["Sample.Animal.md"]);
        // The unchanged sample does contain the phrase, which shows that its absence above means
        // something.
        Assert.Contains("\"Before Main\"", ApiReferenceWriter.Write(Build().Api)["index.md"]);
    }

    [Fact]
    public void A_constructor_the_compiler_wrote_is_described_and_a_written_one_keeps_its_comment()
    {
        var pages = ApiReferenceWriter.Write(Build().Api);
        // `Tray` declares no constructor, so its row gets a generated sentence. `Dog` declares one
        // without a summary, and its description stays empty.
        Assert.Contains("| `Sample.Tray.New() → Sample.Tray` | A new Tray with its default values. | yes |", pages["Sample.Tray.md"]);
        Assert.Contains("| `Sample.Dog.New() → Sample.Dog` |  | yes |", pages["Sample.Dog.md"]);
    }

    /// <summary>
    /// Covers a comment cut off from the first class by a blank line, a class held in a local, and
    /// one with an operator, a function without annotations and a method with them.
    /// </summary>
    private const string BridgeAnnotations = """
        ---@meta
        -- A comment of the file, not of a global.

        ---The clock.
        ---@class Clock
        ---@field now number seconds so far
        Clock = {}

        ---A listener list.
        ---@class Hook
        local Hook = {}
        ---Adds one.
        ---@param fn function
        ---@param obj? any
        ---@return boolean
        function Hook:Add(fn, obj) end

        ---@class Vec
        ---@field x number
        ---@operator add(Vec): Vec
        Vec = {}
        function Vec.New(x) end
        ---The length.
        ---@return number
        function Vec:Length() end
        """;

    private const string BridgeModule = """
        ---@meta codec
        ---Packs records.
        ---@class codec
        local codec = {}
        ---@param rows { [1]: integer, [2]: string }[] rows to pack
        ---@param start? integer 1-based
        ---@return string bytes, integer next
        function codec.pack(rows, start) end
        return codec
        """;

    [Fact]
    public void The_bridge_annotations_make_one_page_linked_from_the_index()
    {
        // Each pair holds a file name and its text. Both texts end up on the same page.
        var pages = ApiReferenceWriter.Write(Build().Api, [("a.lua", BridgeAnnotations), ("b.lua", BridgeModule)]);
        var page = pages[BridgeGlobalsPage.FileName];

        Assert.Contains("](" + BridgeGlobalsPage.FileName + ")", pages["index.md"]);
        Assert.Contains("## Clock\n\nThe clock.\n\n| Field | Type | Description |\n|---|---|---|\n| `Clock.now` | number | seconds so far |\n", page);
        // The question mark moves from the annotation `obj? any` to `obj?: any` in the signature,
        // and the text above the function fills the description.
        Assert.Contains("## Hook\n\nA listener list.\n\n| Call | Description |\n|---|---|\n| `hook:Add(fn: function, obj?: any) → boolean` | Adds one. |\n", page);
        Assert.Contains("Operators: `add(Vec): Vec`.", page);
        // The field is written on a small-letter variable here, whereas `Clock.now` keeps the
        // class name. Unlike `Clock`, `Vec` has a `New` function and a colon method.
        Assert.Contains("| `vec.x` | number |  |\n", page);
        // `New` has no annotations, so its parameter appears without a type and the row without an
        // arrow.
        Assert.Contains("| `Vec.New(x)` |  |\n| `vec:Length() → number` | The length. |\n", page);
        Assert.Contains("## codec\n\nModule: `require \"codec\"`.\n\nPacks records.\n", page);
        // The braces and the comma of the row type survive whole, and the two results keep their
        // names. The parameter notes "rows to pack" and "1-based" do not enter the row.
        Assert.Contains("| `codec.pack(rows: { [1]: integer, [2]: string }[], start?: integer) → string bytes, integer next` |  |\n", page);
        Assert.DoesNotContain("A comment of the file", page);
        // Without handwritten annotations the extra page is not produced at all.
        Assert.DoesNotContain(BridgeGlobalsPage.FileName, ApiReferenceWriter.Write(Build().Api).Keys);
    }
}
