/*
 * Plays the game's unattended run without a window and compares its log with the expected route.
 * Log messages are gathered while the loop is stepped by hand, until the run is back in town or
 * the frame budget is spent. The route is then matched in order against the gathered lines.
 */
using Engine;
using Game;

namespace Launcher.Tests;

/// <summary>The unattended run's walk through the world, headless: the same touches a player makes, the scripts' answers.</summary>
public class WorldVisitorTests
{
    [Fact]
    public void An_unattended_run_walks_the_town_fights_the_battle_goes_through_the_tunnel_into_the_maze_and_back()
    {
        var clock = new ManualClock();
        var lines = new List<string>();
        void OnLog(string text, string _, LogType type) { lock (lines) lines.Add(text); }
        Log.MessageReceived += OnLog;
        var game = GameSetup.Create(new LaunchOptions { Profile = "editor", Unattended = true }, clock);
        try
        {
            // At most 4500 steps of 1/30 second, which is 150 seconds of game time; a stuck run
            // ends here and fails in the route check below.
            for (int frame = 0; frame < 30 * 150; frame++)
            {
                game.Loop.Step(clock, 1f / 30);
                // The log line alone is too early to stop: the town's map must be the current one
                // as well.
                if (lines.Contains("unattended run: the way back") && MapManager.Instance.m_Map is { m_ResId: 1001 }) break;
            }
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting other tests'
            // messages.
            Log.MessageReceived -= OnLog;
            GameConst.ResetPaths();
        }

        string[] expected =
        [
            "[town] walk to 36.0, 13.4 (NoticeBoard)",
            "[battle] the board is set by the scripts: 3 against 3",
            "[battle] won after 12 blows",
            "[town] walk to 36.0, 20.0 (Ground)",
            "[town] the stick leans",
            "[town] walk to 50.0, 32.0 from the map",
            "[town] into the tunnel",
            "[town] walk to 6.0, 19.0 from the map",
            "[town] out of the tunnel",
            "[town] into the portal",
            "[maze] entered at room 0, 0",
            "[maze] walk to 14.0, 6.0",
            "[maze] walk to 22.0, 7.0",
            "[maze] room 0, 1",
            "[maze] walk to 22.0, 19.0",
            "[maze] room 1, 1",
            "[world] load assets/_pkgres/maps/town/town.scene",
        ];
        int at = 0;
        // One cursor walks the route: a line moves it only when it starts with the entry awaited,
        // so other lines may come between, but entries out of order do not count. After the loop,
        // expected[at] is the first step that was missed.
        foreach (var line in lines)
            if (at < expected.Length && line.StartsWith(expected[at], StringComparison.Ordinal)) at++;
        Assert.True(at == expected.Length, $"the run stopped before \"{(at < expected.Length ? expected[at] : "")}\"; it logged:\n" + string.Join("\n", lines.Where(l => l.StartsWith('[') || l.StartsWith("unattended"))));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
