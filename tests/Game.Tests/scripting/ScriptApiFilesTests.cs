using System.Reflection;
using LuaBridge;

namespace Game.Tests;

/// <summary>The scripts' API files that the build writes from the compiled game agree with the bindings the game registers.</summary>
public class ScriptApiFilesTests
{
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Game.slnx) is not above " + AppContext.BaseDirectory);
    }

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

        Assert.NotEmpty(lua.BoundClasses);
        foreach (var bound in lua.BoundClasses)
        {
            Assert.True(File.Exists(Path.Combine(dir, bound.LuaPath + ".lua")), bound.LuaPath + " has no annotations");
            Assert.Contains("[" + bound.LuaPath + "](" + bound.LuaPath + ".md)", index);
            var page = File.ReadAllText(Path.Combine(dir, "reference", bound.LuaPath + ".md"));
            foreach (var name in bound.Methods) Assert.Contains(":" + name + "(", page);
            foreach (var name in bound.StaticMethods) Assert.Contains(bound.LuaPath + "." + name + "(", page);
            foreach (var name in bound.Getters.Concat(bound.Setters)) Assert.Contains("." + name + "`", page);
            foreach (var name in bound.StaticGetters.Concat(bound.StaticSetters)) Assert.Contains(bound.LuaPath + "." + name + "`", page);

            // And the page lists nothing that is not bound.
            var names = bound.Methods.Concat(bound.StaticMethods).Concat(bound.Getters).Concat(bound.Setters)
                .Concat(bound.StaticGetters).Concat(bound.StaticSetters).ToHashSet();
            foreach (var row in page.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
            {
                var call = row.Split('`')[1];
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
            var visible = members.Where(m => m.GetCustomAttribute<LuaHideAttribute>() == null).Select(m => m.Name).ToHashSet();
            var names = bound.Methods.Concat(bound.StaticMethods).Concat(bound.Getters).Concat(bound.Setters)
                .Concat(bound.StaticGetters).Concat(bound.StaticSetters).ToHashSet();
            foreach (var member in members.Where(m => m.GetCustomAttribute<LuaHideAttribute>() != null && !visible.Contains(m.Name)))
            {
                Assert.DoesNotContain(member.Name, names);
                Assert.DoesNotContain(":" + member.Name + "(", page);
                Assert.DoesNotContain("." + member.Name + "(", page);
                Assert.DoesNotContain("." + member.Name + "`", page);
            }
        }
    }
}
