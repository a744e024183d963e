namespace Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    protected Component() : base("") { }

    private SceneObject? _owner;

    /// <summary>The object that carries this component.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The node (place in the hierarchy and transform) of the object that carries this component.</summary>
    public Node Node => SceneObject.Node;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner != null) _owner.Name = value; }
    }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        World = owner.World;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    internal override void DestroyNow() => SceneObject.RemoveComponentNow(this);

    /// <summary>Called when the owner is created or when the component is added (after attach); behaviours extend it.</summary>
    internal virtual void OnAttached() { }

    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal virtual void OnRemoved() { }
}
