using Engine;

namespace ContentArt.Maps;

/// <summary>Writes the demo's map scenes with their art into the generated content: the town, the maze and the battle board.</summary>
public static class MapArt
{
    /// <summary>Writes below GENERATED/bundles/map_*/ and names what it wrote.</summary>
    public static IReadOnlyList<string> Generate(string generatedDir, Font font)
    {
        string Bundle(string name) => Path.Combine(generatedDir, "bundles", name);
        WorldArt.Write(Bundle(WorldArt.Bundle));
        TownMap.Write(Bundle(TownMap.Bundle), font);
        MazeArt.Write(Bundle(MazeArt.Bundle));
        BattleArt.Write(Bundle(BattleArt.Bundle));
        return [TownMap.ScenePath, MazeArt.ScenePath, BattleArt.ScenePath];
    }
}
