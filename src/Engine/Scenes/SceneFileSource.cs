namespace Engine;

/// <summary>
/// Scenes from scene files, known by a name or a path without regard to case; the file is asked for only when the
/// scene is loaded. Bundles register the scenes they hold here while they are open.
/// </summary>
public sealed class SceneFileSource : ISceneSource, IKnowsScenes
{
    private readonly Dictionary<string, Func<SceneFile?>> _scenes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes <paramref name="load"/> the source of the scene; an earlier source of the same name stays first.</summary>
    public bool Add(string name, Func<SceneFile?> load) => _scenes.TryAdd(name, load);

    /// <summary>Forgets the scene, but only when <paramref name="load"/> is the source it was added with.</summary>
    public void Remove(string name, Func<SceneFile?> load)
    {
        if (_scenes.TryGetValue(name, out var f) && f == load) _scenes.Remove(name);
    }

    public bool Knows(string name) => _scenes.ContainsKey(name);

    public bool TryBuild(string name, Scene scene)
    {
        if (!_scenes.TryGetValue(name, out var load)) return false;
        var file = load() ?? throw new InvalidDataException($"scene {name} could not be read");
        file.Build();
        return true;
    }
}
