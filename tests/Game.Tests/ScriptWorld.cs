using Engine;
using LuaBridge;

namespace Game.Tests;

/// <summary>A game world with an interpreter that has the game's bindings, for tests that call the host from Lua.</summary>
public sealed class ScriptWorld : GameWorld
{
    public readonly LuaState Lua = new();

    public ScriptWorld(DevicePlatform platform = DevicePlatform.LinuxDesktop, int width = 2340, int height = 1080)
        : base(platform, null, width, height)
    {
        Game.LuaGenerated.LuaBindings.Register(Lua);
        Lua.Log += LuaManager.OnLuaLog;
    }

    /// <summary>Runs a chunk and returns its results; a chunk that fails to run fails the test with the log.</summary>
    public object?[] Run(string chunk)
    {
        var count = Logs.Count;
        var results = Lua.DoStringResults(chunk);
        if (results.Length == 0 && Logs.Skip(count).Any(l => l.type == LogType.Error))
            Assert.Fail(string.Join("\n", Logs.Skip(count).Select(l => l.text)));
        return results;
    }

    public override void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }
}
