namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; objects that survive loads stay.</summary>
    Single,
    /// <summary>Adds the scene beside those loaded.</summary>
    Additive,
}

/// <summary>Builds the content of a scene by name; returns false when it does not know the name.</summary>
public interface ISceneSource
{
    bool TryBuild(string name, Scene scene);
}
