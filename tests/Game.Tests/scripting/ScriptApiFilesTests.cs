/*
 * Compares the API files under build/lua-api with what the bindings register in a live LuaState.
 * Each test finds the files through ApiDir, which fails unless the build has written them. Most
 * then load the bindings or modules into a new interpreter, list the classes, enums or functions
 * there and search the pages for the exact text of each. Several also check the other direction,
 * so a page may not list what does not exist. The searched strings repeat the generator's row
 * format, so a change of format has to be made here too.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using LuaBridge;
using LuaBridge.Modules;

namespace Game.Tests;

/// <summary>The scripts' API files that the build writes from the compiled game agree with the bindings the game registers.</summary>
public class ScriptApiFilesTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Game.slnx, so the result
    /// does not depend on the current directory.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Game.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Uses the index page as the sign that the build has run, and names the script to run when it
    /// is missing.
    /// </summary>
    private static string ApiDir()
    {
        var dir = Path.Combine(RepoRoot(), "build", "lua-api");
        Assert.True(File.Exists(Path.Combine(dir, "reference", "index.md")), "scripts/build.sh writes " + dir);
        return dir;
    }

    [Fact]
    public void Every_registered_class_has_annotations_and_a_reference_page_listing_its_members()
    {
        var dir = ApiDir();
        using var lua = new LuaState();
        LuaGenerated.LuaBindings.Register(lua);
        var index = File.ReadAllText(Path.Combine(dir, "reference", "index.md"));

        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(lua.BoundClasses);
        foreach (var bound in lua.BoundClasses)
        {
            Assert.True(File.Exists(Path.Combine(dir, bound.LuaPath + ".lua")), bound.LuaPath + " has no annotations");
            Assert.Contains("[" + bound.LuaPath + "](" + bound.LuaPath + ".md)", index);
            var page = File.ReadAllText(Path.Combine(dir, "reference", bound.LuaPath + ".md"));
            // The punctuation tells the kinds apart: instance methods follow a colon, static ones
            // follow the class path and a dot, and a property name is followed directly by the
            // backtick that closes its code span.
            foreach (var name in bound.Methods) Assert.Contains(":" + name + "(", page);
            foreach (var name in bound.StaticMethods) Assert.Contains(bound.LuaPath + "." + name + "(", page);
            foreach (var name in bound.Getters.Concat(bound.Setters)) Assert.Contains("." + name + "`", page);
            foreach (var name in bound.StaticGetters.Concat(bound.StaticSetters)) Assert.Contains(bound.LuaPath + "." + name + "`", page);

            // And the page lists nothing that is not bound.
            var names = bound.Methods.Concat(bound.StaticMethods).Concat(bound.Getters).Concat(bound.Setters)
                .Concat(bound.StaticGetters).Concat(bound.StaticSetters).ToHashSet();
            foreach (var row in page.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
            {
                // Takes the text between the first two backticks of the row, which is the call or
                // property without its description.
                var call = row.Split('`')[1];
                // Captures the last name before the parenthesis or the end:
                // "Game.ConfigManager.New() → Game.ConfigManager" gives "New". A row that does not
                // match gives an empty name, which is not bound and so fails below.
                var name = System.Text.RegularExpressions.Regex.Match(call, @"^[^(]*[.:](\w+)(\(|$)").Groups[1].Value;
                Assert.True(names.Contains(name), bound.LuaPath + " page lists " + call + ", which is not bound");
            }
        }
    }

    [Fact]
    public void Members_hidden_from_scripts_appear_in_no_page()
    {
        var dir = ApiDir();
        using var lua = new LuaState();
        LuaGenerated.LuaBindings.Register(lua);
        foreach (var bound in lua.BoundClasses)
        {
            var page = File.ReadAllText(Path.Combine(dir, "reference", bound.LuaPath + ".md"));
            var members = bound.Type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
            // Overloads share a name, so one may be hidden while another is visible. Such a name
            // may appear on the page; only names whose public members are all hidden are checked.
            var visible = members.Where(m => m.GetCustomAttribute<LuaHideAttribute>() == null).Select(m => m.Name).ToHashSet();
            var names = bound.Methods.Concat(bound.StaticMethods).Concat(bound.Getters).Concat(bound.Setters)
                .Concat(bound.StaticGetters).Concat(bound.StaticSetters).ToHashSet();
            foreach (var member in members.Where(m => m.GetCustomAttribute<LuaHideAttribute>() != null && !visible.Contains(m.Name)))
            {
                Assert.DoesNotContain(member.Name, names);
                // The three forms are an instance call, a static call and a property, as the pages
                // write them.
                Assert.DoesNotContain(":" + member.Name + "(", page);
                Assert.DoesNotContain("." + member.Name + "(", page);
                Assert.DoesNotContain("." + member.Name + "`", page);
            }
        }
    }

    // Every enum table the bindings place, as "path.Name=value" lines: enums are the plain tables of numbers only.
    private const string EnumWalk = """
        local lines, seen = {}, {}
        local function walk(path, t)
          if seen[t] then return end
          seen[t] = true
          local numbers, others = 0, 0
          for _, v in pairs(t) do
            if type(v) == "number" then numbers = numbers + 1 else others = others + 1 end
          end
          if getmetatable(t) == nil and numbers > 0 and others == 0 then
            for k, v in pairs(t) do lines[#lines + 1] = path .. "." .. k .. "=" .. string.format("%.17g", v) end
            return
          end
          for k, v in pairs(t) do
            if type(k) == "string" and type(v) == "table" then walk(path == "" and k or path .. "." .. k, v) end
          end
        end
        walk("", { Game = Game, Engine = Engine })
        return table.concat(lines, "\n")
        """;

    // The build reads the compiled game, which does not mark the constructor the compiler wrote; the sources tell.
    [Theory]
    [InlineData("Game.ConfigManager", "| `Game.ConfigManager.New() → Game.ConfigManager` | A new ConfigManager with its default values. |")]
    [InlineData("Game.PhotoScrollView", "| `Game.PhotoScrollView.New() → Game.PhotoScrollView` | A new view with no cells; it follows its controller once it starts. |")]
    public void A_constructor_row_describes_the_compilers_constructor_and_keeps_a_declared_ones_own_summary(string page, string row)
    {
        var text = File.ReadAllText(Path.Combine(ApiDir(), "reference", page + ".md"));
        // Split gives a collection, so the row must equal a whole line and not just be part of
        // one.
        Assert.Contains(row, text.Split('\n'));
    }

    [Fact]
    public void Every_registered_enum_has_annotations_and_a_reference_page_with_exactly_its_values()
    {
        var dir = ApiDir();
        using var lua = new LuaState();
        LuaGenerated.LuaBindings.Register(lua);
        var index = File.ReadAllText(Path.Combine(dir, "reference", "index.md"));
        // The walk takes a table for an enum when it has no metatable, at least one number and no
        // other values; other tables are searched through their string keys, and each table is
        // visited once. A line such as "Game.Kind.First=1" is cut at its last dot and its equals
        // sign into path "Game.Kind", name "First" and value "1".
        var enums = ((string)lua.DoStringResults(EnumWalk)[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => (Path: line[..line.LastIndexOf('.')], Name: line[(line.LastIndexOf('.') + 1)..line.IndexOf('=')], Value: line[(line.IndexOf('=') + 1)..]))
            .GroupBy(e => e.Path);

        Assert.NotEmpty(enums);
        foreach (var values in enums)
        {
            var path = values.Key;
            Assert.Contains("[" + path + "](" + path + ".md) (enum)", index);
            var annotations = File.ReadAllText(Path.Combine(dir, path + ".lua"));
            Assert.Contains("---@enum " + path + "\n", annotations);
            var page = File.ReadAllText(Path.Combine(dir, "reference", path + ".md"));
            foreach (var (_, name, value) in values)
            {
                // Lua printed the value with 17 significant digits; parsing it and formatting it
                // again gives the short form that the files use. The invariant culture keeps the
                // machine's decimal separator out of it.
                var number = double.Parse(value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture);
                Assert.Contains("    " + name + " = " + number + ",\n", annotations);
                Assert.Contains("| `" + path + "." + name + "` | " + number + " |", page);
            }
            // The loop proved that no value is missing; equal counts prove that the page has no
            // extra rows.
            Assert.Equal(values.Count(), page.Split('\n').Count(l => l.StartsWith("| `" + path + ".", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Every_value_type_of_the_game_has_annotations_and_a_row_with_its_fields()
    {
        var dir = ApiDir();
        var index = File.ReadAllText(Path.Combine(dir, "reference", "index.md"));
        var values = File.ReadAllText(Path.Combine(dir, "_values.lua"));
        // The value types are declared as attributes on the game's assembly, so a newly declared
        // one is checked without any change here.
        var declared = typeof(Game.GameManager).Assembly.GetCustomAttributes<LuaValueTypeAttribute>().ToList();

        Assert.NotEmpty(declared);
        foreach (var type in declared)
        {
            // Two rows for one type make SingleOrDefault throw, while none gives null, which the
            // next line reports by name.
            var row = index.Split('\n').SingleOrDefault(l => l.StartsWith("| `" + type.LuaName + "` |", StringComparison.Ordinal));
            Assert.True(row != null, type.LuaName + " has no row among the value types");
            Assert.Contains("---@class " + type.LuaName + "\n", values);
            foreach (var field in type.Fields)
            {
                Assert.Contains("`" + field + "`: ", row);
                // Only field lines may stand between the class line and the wanted field, so a
                // field of the same name in another class does not count.
                Assert.Matches("---@class " + type.LuaName + "\n(---@field \\w+ .+\n)*---@field " + field + " ", values);
            }
            // Rejects fields in the row that the type does not declare.
            Assert.Equal(type.Fields.Length, Regex.Matches(row!, "`\\w+`: ").Count);
        }
    }

    [Fact]
    public void The_bridge_globals_page_is_linked_and_lists_only_functions_the_interpreter_has()
    {
        var dir = ApiDir();
        Assert.Contains("](_globals.md)", File.ReadAllText(Path.Combine(dir, "reference", "index.md")));
        var page = File.ReadAllText(Path.Combine(dir, "reference", "_globals.md"));
        using var lua = new LuaState();
        // The pb and struct sections can be checked only once their modules are open in this
        // interpreter.
        LuaModules.OpenProtobuf(lua);
        LuaModules.OpenStruct(lua);

        var checkedSections = new List<string>();
        // The first piece is the text before the first heading and holds no section.
        foreach (var section in page.Split("\n## ").Skip(1))
        {
            var name = section[..section.IndexOf('\n')];
            var module = Regex.Match(section, "Module: `require \"([^\"]+)\"`").Groups[1].Value;
            // A Lua expression for the table under test: a require call when the section names a
            // module, otherwise the heading itself as a global. A failed match gives an empty
            // string, which is why the length decides.
            var table = module.Length > 0 ? $"require(\"{module}\")" : name;
            // Types that are no global of their own (an event, a decoded field) are reached through others.
            if (module.Length == 0 && lua.DoStringResults($"return type(rawget(_G, \"{name}\"))")[0] as string != "table") continue;
            checkedSections.Add(name);
            // Takes the function name from each table row that starts with a call, whether written
            // with a dot or a colon. Rows for plain fields have no parenthesis and are passed
            // over.
            foreach (Match call in Regex.Matches(section, @"^\| `\w+[.:](\w+)\(", RegexOptions.Multiline))
            {
                var function = call.Groups[1].Value;
                Assert.True(lua.DoStringResults($"return type({table}.{function})")[0] as string == "function",
                    name + "." + function + " is on the page but not in the interpreter");
            }
        }
        // The loop may skip sections, so this makes sure that at least these were really checked.
        // Further sections are allowed.
        Assert.Superset(new HashSet<string> { "Time", "Frame", "Routine", "Vector2", "Vector3", "Vector4", "Quaternion", "pb", "struct" },
            checkedSections.ToHashSet());
    }
}
