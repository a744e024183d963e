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
    public void The_day_record_keeps_the_first_errors_up_to_its_size_and_records_again_once_cleared()
    {
        using var w = new GameWorld();
        var log = new SceneObject("Log").AddComponent<LogManager>();
        Log.Error(new string('x', 1_000_000));
        for (int i = 0; i < LogManager.MaxRecordedMessages + 50; i++) Log.Error("quest " + i + " has no reward");
        var recorded = log.GetOriTodayLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(LogManager.MaxRecordedMessages, recorded.Length);
        Assert.Equal(LogManager.MaxRecordedLength, recorded[0].Length);
        Assert.Equal($"quest {LogManager.MaxRecordedMessages - 2} has no reward", recorded[^1]);
        Assert.Equal(log.GetTodayLog(), File.ReadAllText(Today));
        log.ClearTodayLog();
        Log.Error("after the clear");
        Assert.Equal("after the clear\n", log.GetOriTodayLog());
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
