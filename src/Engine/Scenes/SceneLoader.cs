namespace Engine;

/// <summary>Loads scenes by name from registered sources, keeps the active scene and the objects that survive loads.</summary>
public sealed class SceneLoader
{
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal SceneLoader()
    {
        Survivors = new Scene("SurviveLoads");
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene's objects exist: the scene and the mode it was loaded in.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the root objects that survive loads.</summary>
    public Scene Survivors { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Registers a scene built by code.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public bool CanLoad(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        foreach (var src in _sources)
            if (src is IKnowsScenes k && k.Knows(name)) return true;
        return false;
    }

    /// <summary>Loads now. Throws for an unknown name, as a programming error.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in _loaded.ToArray())
            {
                foreach (var root in s.Roots.ToArray()) root.DestroyNow();
                s.IsLoaded = false;
            }
            _loaded.Clear();
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        var previous = ActiveScene;
        // New objects of the build belong to the scene being built.
        ActiveScene = scene;
        try
        {
            if (!Build(name, scene)) throw new ArgumentException($"Scene '{name}' is not known");
        }
        catch
        {
            _loaded.Remove(scene);
            ActiveScene = _loaded.Contains(previous) ? previous : (_loaded.Count > 0 ? _loaded[0] : NewEmpty());
            throw;
        }
        if (mode == SceneLoadMode.Additive) ActiveScene = previous;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads on the next frame; the operation completes once the scene exists.</summary>
    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) => new(this, name, mode);

    public void SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new ArgumentException("scene is not loaded");
        ActiveScene = scene;
    }

    public Scene? Get(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled");
        _loaded.Add(s);
        return s;
    }

    private bool Build(string name, Scene scene)
    {
        if (_builders.TryGetValue(name, out var build))
        {
            build(scene);
            return true;
        }
        foreach (var source in _sources)
            if (source.TryBuild(name, scene)) return true;
        return false;
    }

    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == Survivors) return;
        root.Scene.RemoveRoot(root);
        SetSceneDeep(root, Survivors);
        Survivors.AddRoot(root);
    }

    private static void SetSceneDeep(SceneObject o, Scene s)
    {
        o.Scene = s;
        for (int i = 0; i < o.Node.ChildCount; i++) SetSceneDeep(o.Node.GetChild(i).SceneObject, s);
    }

    /// <summary>An active object of that name at any depth, searching the loaded scenes then the survivors.</summary>
    public SceneObject? FindActive(string name)
    {
        foreach (var s in _loaded)
        {
            var found = FindIn(s, name);
            if (found != null) return found;
        }
        return FindIn(Survivors, name);
    }

    private static SceneObject? FindIn(Scene s, string name)
    {
        foreach (var root in s.Roots)
        {
            var found = FindActiveBelow(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActiveBelow(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.Node.ChildCount; i++)
        {
            var found = FindActiveBelow(o.Node.GetChild(i).SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every root object of the loaded scenes and the survivors, for walkers such as renderers.</summary>
    public void GetAllRoots(List<SceneObject> into)
    {
        foreach (var s in _loaded) into.AddRange(s.Roots);
        into.AddRange(Survivors.Roots);
    }

    /// <summary>The first component of a type in the loaded scenes (active objects only).</summary>
    public T? FindFirst<T>() where T : class
    {
        var roots = new List<SceneObject>();
        GetAllRoots(roots);
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }
}

/// <summary>Scene sources that can tell whether they know a name without building it.</summary>
public interface IKnowsScenes
{
    bool Knows(string name);
}
