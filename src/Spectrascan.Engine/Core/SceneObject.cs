using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// A node of the scene: name, own active flag, parent and ordered children, transform, layer and
/// components. Objects made as templates never run callbacks; their instances do.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new();
    internal bool _destroyPending;

    internal SceneObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Id { get; }

    /// <summary>Which cameras draw it (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>Stored objects from which instances are made; they are not part of the running scene.</summary>
    public bool IsTemplate { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own flag and every ancestor's flag set (always false for templates and destroyed objects).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<SceneObject> Children => Transform.ChildObjects;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Scene.RefreshActivation(this);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => Scene.AddComponent(this, new T());

    public T AddComponent<T>(T component) where T : Component => Scene.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>First component of the type on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>()) yield return c;
    }

    /// <summary>Direct child by exact (ordinal) name; the first match in child order.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Children)
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>Descendant by a path of child names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children.ToArray())
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the hierarchy.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    internal IReadOnlyList<SceneObject> ChildObjects => _childObjects ??= new ChildList(_children);
    private ChildList? _childObjects;
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            Parent.GetWorldPose(out var pp, out var pr, out var ps);
            return pp + Vector3.Transform(_localPosition * ps, pr);
        }
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            var q = _localRotation;
            for (var t = Parent; t != null; t = t.Parent) q = t._localRotation * q;
            return Quaternion.Normalize(q);
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the scales up the hierarchy (rotation skew ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var t = Parent; t != null; t = t.Parent) s *= t._localScale;
            return s;
        }
    }

    /// <summary>World position, rotation and scale in one walk up the hierarchy.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = _localPosition;
        rotation = _localRotation;
        scale = _localScale;
        for (var t = Parent; t != null; t = t.Parent)
        {
            position = t._localPosition + Vector3.Transform(position * t._localScale, t._localRotation);
            rotation = t._localRotation * rotation;
            scale *= t._localScale;
        }
        rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => SceneMath.ToEuler(Rotation);
        set => Rotation = SceneMath.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => SceneMath.ToEuler(_localRotation);
        set => LocalRotation = SceneMath.Euler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorldPose(out var p, out var r, out var s);
        return p + Vector3.Transform(local * s, r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Rotate by Euler angles about the object's own axes (local) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = SceneMath.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = SceneMath.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldTarget, Vector3? up = null)
        => Rotation = SceneMath.LookRotation(worldTarget - Position, up ?? Vector3.UnitY);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the top level). By default the world
    /// position, rotation and scale are kept; with <paramref name="keepWorld"/> false the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent != null && (parent == this || parent.SceneObject.IsDescendantOf(SceneObject)))
            throw new InvalidOperationException($"Cannot put '{SceneObject.Name}' under its own descendant.");
        if (parent != null && parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
            throw new InvalidOperationException("Templates and scene objects cannot be mixed in one hierarchy.");

        var pos = Position; var rot = Rotation; var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        SceneObject.Scene.OnParentChanged(SceneObject);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.Scene.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { SceneObject.Scene.SetRootIndex(SceneObject, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}

/// <summary>A live, allocation-free view of a transform's children as scene objects.</summary>
internal sealed class ChildList(List<Transform> children) : IReadOnlyList<SceneObject>
{
    public SceneObject this[int index] => children[index].SceneObject;
    public int Count => children.Count;

    public IEnumerator<SceneObject> GetEnumerator()
    {
        for (int i = 0; i < children.Count; i++) yield return children[i].SceneObject;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
