using Engine;

namespace Game;

/// <summary>
/// The object layers the game uses beyond the engine's: "Photo" holds models that only portrait cameras see;
/// touches ray-cast "Ground" to walk, "Interact" for things to tap and "Board" for the battle board's cells; the
/// flat objects of the town's map lie on "MiniMap", which only the map's camera sees; the hero's model in the world
/// lies on "Hero", the only layer its shadow's camera draws.
/// </summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int Photo = 9;
    public const int Interact = 10;
    public const int Board = 11;
    public const int MiniMap = 12;
    public const int Hero = 13;

    static GameLayers() => ProcessState.OnReset(Define);

    /// <summary>Names the game's layers; the world camera leaves the photo and map layers out.</summary>
    public static void Define()
    {
        Layers.Define(Ground, "Ground");
        Layers.Define(Photo, "Photo");
        Layers.Define(Interact, "Interact");
        Layers.Define(Board, "Board");
        Layers.Define(MiniMap, "MiniMap");
        Layers.Define(Hero, "Hero");
    }
}
