using System.Numerics;

namespace Engine;

/// <summary>The place of a scene object in the hierarchy: local and world position, rotation and scale.</summary>
public class Node : Component
{
    private Node? _parent;
    private readonly List<Node> _children = new();
    private protected Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>The parent node, or nil at a scene root.</summary>
    public Node? Parent => _parent;

    /// <summary>How many children the node has.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at a 0-based index.</summary>
    public Node GetChild(int index) => _children[index];

    /// <summary>The topmost node above this one (itself at a scene root).</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnPoseChanged(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); OnPoseChanged(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnPoseChanged(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied roll (z), then pitch (x), then yaw (y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact when no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The node's forward direction (local z) in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The node's right direction (local x) in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The node's up direction in the world.</summary>
    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    /// <summary>Local to parent, for row vectors (v * M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>The matrix from this node's space to the world, for row vectors.</summary>
    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>The matrix from the world to this node's space; identity when it cannot be inverted.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A point in this node's space as a world position.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A world position as a point in this node's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>A direction in this node's space turned into the world, without scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>A direction or offset to world space with the hierarchy's scale, as points move.</summary>
    public Vector3 TransformDirectionScaled(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    /// <summary>A world direction turned into this node's space, without scale.</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves the node by an offset given in its own axes.</summary>
    public void Translate(Vector3 localOffset) => Position += TransformDirection(localOffset);

    /// <summary>Turns the node so that its forward points at a world position, world up kept up.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Rotations.Up);

    /// <summary>Turns the node so that its forward points at a world position, with the given up direction.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>The node's position among its siblings (0 is drawn first); setting it moves the node there.</summary>
    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? SceneObject.Scene.RootIndex(SceneObject);
        set
        {
            if (_parent == null) return;
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            _parent.OnChildrenChanged();
        }
    }

    /// <summary>Moves the node after its siblings, so that it draws on top of them.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    /// <summary>Moves the node before its siblings, so that it draws beneath them.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>True when the node is the ancestor or lies below it.</summary>
    public bool IsChildOf(Node ancestor)
    {
        for (var n = this; n != null; n = n._parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Node? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The names from the root down to this node, joined by "/".</summary>
    public string Path => _parent == null ? SceneObject.Name : _parent.Path + "/" + SceneObject.Name;

    /// <summary>Moves the node under a parent (nil: the scene root), keeping its world pose.</summary>
    public void SetParent(Node? parent) => SetParent(parent, true);

    /// <summary>Moves this node under a parent (or to the scene root), keeping its world pose or its local values.</summary>
    public void SetParent(Node? parent, bool keepWorldPose)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("a node cannot become its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var obj = SceneObject;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            obj.Scene = parent.SceneObject.Scene;
            parent.OnChildrenChanged();
        }
        else
        {
            obj.Scene.AddRoot(obj);
        }
        if (keepWorldPose) SetWorldPose(worldPos, worldRot, worldScale);
        else OnPoseChanged();
        obj.UpdateActiveInHierarchy();
    }

    private protected virtual void SetWorldPose(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        Rotation = rot;
        var parentScale = _parent?.LossyScale ?? Vector3.One;
        _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        Position = pos;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachFromParentNow()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent.OnChildrenChanged();
        _parent = null;
    }

    internal void TakeOver(Node old)
    {
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        old.IsDestroyed = true;
    }

    /// <summary>Called when the local pose changes; UI rectangles use it to mark layout dirty.</summary>
    protected virtual void OnPoseChanged() { }

    protected virtual void OnChildrenChanged() { }

    internal override void DestroyNow() => SceneObject.DestroyNow();
}
