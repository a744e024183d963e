/*
 * Pins down how PathPattern.Matches compares a whole path with a pattern, where case counts and a
 * star also takes slashes or nothing at all.
 */
namespace ContentServer.Tests;

public sealed class PathPatternTests
{
    [Theory]
    [InlineData("/a/res.json", "/a/res.json", true)]
    [InlineData("/a/res.json", "/a/res.json2", false)]
    [InlineData("/a/res.json", "/A/res.json", false)]
    [InlineData("/a/*", "/a/", true)]
    [InlineData("/a/*", "/a/b/c.ab", true)]
    [InlineData("/a/*", "/ab", false)]
    [InlineData("*.ab", "/luas/patch/game.login.ab", true)]
    [InlineData("*.ab", "/luas/patch/game.login.abc", false)]
    [InlineData("/qm_*/android/1/res.json", "/qm_devtest/android/1/res.json", true)]
    [InlineData("/qm_*/android/1/res.json", "/httpfile/qm/android/1/res.json", false)]
    [InlineData("/a/*/x*", "/a/b/x", true)]
    [InlineData("/a/*/x*", "/a/x", false)]
    [InlineData("/a*a", "/a", false)]
    [InlineData("*", "/anything", true)]
    public void A_pattern_is_exact_unless_a_star_stands_for_any_run_of_characters(string pattern, string path, bool matches)
    {
        Assert.Equal(matches, new PathPattern(pattern).Matches(path));
    }
}
