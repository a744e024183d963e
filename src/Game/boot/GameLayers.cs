using Engine;

namespace Game;

/// <summary>The object layers the game uses beyond the engine's: "Photo" holds models that only portrait cameras see.</summary>
public static class GameLayers
{
    public const int Photo = 9;

    static GameLayers() => ProcessState.OnReset(Define);

    /// <summary>Names the game's layers; the world camera leaves them out.</summary>
    public static void Define() => Layers.Define(Photo, "Photo");
}
