namespace Engine;

/// <summary>An object of a scene: a name, an active flag, a layer, a node in the hierarchy and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the active scene; UI objects get a <see cref="UiRect"/> node.</summary>
    public SceneObject(string name = "New Object", bool ui = false) : this(name, ui, null) { }

    internal SceneObject(string name, bool ui, Scene? scene) : base(name)
    {
        World = FrameLoop.CurrentWorld;
        Node = ui ? new UiRect() : new Node();
        Node.Attach(this);
        _components.Add(Node);
        ActiveInHierarchy = true;
        Scene = scene ?? FrameLoop.Current.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    /// <summary>The object's place in the hierarchy, with its position, rotation and scale.</summary>
    public Node Node { get; private set; }

    /// <summary>The node as a UI rectangle, or null for non-UI objects.</summary>
    public UiRect? Rect => Node as UiRect;

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The layer (0 to 31) that cameras and raycasts filter by.</summary>
    public int Layer { get; set; }

    /// <summary>A free label for finding and grouping objects; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag, whatever its parents' are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Every component of the object, the node first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object; its children follow, and its behaviours are enabled or disabled.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        var parent = Node.Parent;
        bool now = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (Node is UiRect) FrameLoop.MarkLayoutDirty();
        // Components first, then children, so a parent's disable precedes its children's.
        for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(now);
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the type; a node type turns the object's node into one, keeping place and children.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a component type");
        if (typeof(Node).IsAssignableFrom(type))
            return ReplaceNode(type);
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        return c;
    }

    // Adding a UI rectangle to a plain object turns its node into one, keeping place and children.
    private Component ReplaceNode(Type type)
    {
        if (type.IsInstanceOfType(Node)) return Node;
        var old = Node;
        var fresh = (Node)Activator.CreateInstance(type)!;
        fresh.Attach(this);
        fresh.TakeOver(old);
        _components[0] = fresh;
        Node = fresh;
        return fresh;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of the type (or a type derived from it), or nil.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    /// <summary>The first component whose type, or one of its base types, has this name ("Text" or "Engine.UI.Text"); for scripts.</summary>
    public Component? GetComponent(string typeName)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i].IsDestroyed) continue;
            for (var t = _components[i].GetType(); t != null; t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return _components[i];
        }
        return null;
    }

    /// <summary>Adds a component by its type's full name (as prefabs name it); for scripts.</summary>
    public Component AddComponent(string type) =>
        AddComponent(TypeIndex.Find(type) ?? throw new ArgumentException($"no component type {type}"));

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var found = Node.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Copies this tree, keeping local values, optionally under a parent.</summary>
    public SceneObject Clone(Node? parent = null, bool keepWorldPose = false) =>
        Prefab.FromObject(this).Instantiate(parent ?? Node.Parent, keepWorldPose);

    /// <summary>Keeps this root object alive when scenes are loaded in single mode.</summary>
    public void SurviveSceneLoads()
    {
        var root = Node.Root.SceneObject;
        FrameLoop.Current.Scenes.MoveToSurvivors(root);
    }

    /// <summary>An active object with this name at any depth of the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => FrameLoop.Current.Scenes.FindActive(name);

    internal void RemoveComponentNow(Component c)
    {
        if (c is Node) throw new InvalidOperationException("the node goes only with its object");
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _components.Remove(c);
        c.OnRemoved();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, last to first, so each sees its parent still alive.
        for (int i = Node.ChildCount - 1; i >= 0; i--) Node.GetChild(i).SceneObject.DestroyNow();
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.OnRemoved();
        }
        _components.RemoveRange(1, _components.Count - 1);
        IsDestroyed = true;
        Node.IsDestroyed = true;
        if (Node.Parent == null) Scene.RemoveRoot(this);
        else Node.DetachFromParentNow();
    }
}
