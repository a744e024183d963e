namespace Game;

/// <summary>Where the music player stands.</summary>
[LuaBridge.LuaExport]
public enum MusicPlayState
{
    None = 0,
    Loading = 1,
    LoadFail = 2,
    LoadSuccess = 3,
    Playing = 4,
    Pause = 5,
    Stop = 6,
}
