using System.Text;
using Engine;

namespace Game.Tests;

public class LogManagerTests
{
    private static string Today => Path.Combine(GameConst.LogPath, $"Error_{DateTime.Now:yyyy_MM_dd}.txt");

    [Fact]
    public void Each_distinct_error_is_kept_once_in_the_day_file_and_clearing_empties_it()
    {
        using var w = new GameWorld();
        var log = new SceneObject("Log").AddComponent<LogManager>();
        Log.FilterLevel = LogType.Info;

        Log.Error("bad thing");
        Log.Error("bad thing");
        Log.Warning("just a warning");
        Log.Error("other thing");

        Assert.Equal("bad thing\nother thing\n", log.GetOriTodayLog());
        var key = Convert.ToBase64String(Encoding.UTF8.GetBytes("bad thing"));
        Assert.Contains(key, File.ReadAllText(Today));
        Assert.Equal(log.GetTodayLog(), File.ReadAllText(Today));

        // A second process of the same day starts from the file.
        var again = new SceneObject("Log2").AddComponent<LogManager>();
        Assert.Equal("bad thing\nother thing\n", again.GetOriTodayLog());

        again.ClearTodayLog();
        Assert.Equal("{}", File.ReadAllText(Today));
    }

    [Fact]
    public void A_broken_day_file_starts_an_empty_record()
    {
        using var w = new GameWorld();
        Directory.CreateDirectory(GameConst.LogPath);
        File.WriteAllText(Today, "{not json");
        var log = new SceneObject("Log").AddComponent<LogManager>();
        Assert.Equal("{}", log.GetTodayLog());
    }
}
