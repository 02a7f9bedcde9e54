using System.Numerics;

namespace Gloopa.Engine;

/// <summary>
/// A scene node: a name, a place in the tree, active flags, a local transform and components.
/// The world transform is the local one followed by the parent's (row-vector convention).
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>
    /// Counts changes of any tree's shape (children, components), so walkers that look for components
    /// can keep what they found until it changes instead of searching the tree every frame.
    /// </summary>
    /// <remarks>
    /// One count for every tree in the process, bumped atomically: a change in another game's tree
    /// only costs a walker one search more, while a count per tree would have to follow nodes moving
    /// between trees.
    /// </remarks>
    public static int structureVersion => Volatile.Read(ref _structureVersion);
    private static int _structureVersion;

    private static void Changed() => Interlocked.Increment(ref _structureVersion);

    public Node(string name, Node? parent = null)
    {
        this.name = name;
        parent?.AddChild(this);
    }

    public string name { get; set; }
    public Node? parent { get; private set; }
    public ListView<Node> children => new(_children);
    public ListView<Component> components => new(_components);

    /// <summary>Render layer (0..31) used by camera culling masks.</summary>
    public int layer { get; set; }

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeSelf && (parent?.activeInHierarchy ?? true);

    public void SetActive(bool active) => _activeSelf = active;

    public void AddChild(Node child)
    {
        if (child.parent == this) return;
        child.parent?._children.Remove(child);
        child.parent = this;
        _children.Add(child);
        Changed();
    }

    public void SetParent(Node? newParent)
    {
        if (newParent == null) { parent?._children.Remove(this); parent = null; Changed(); }
        else newParent.AddChild(this);
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent._children.Remove(this);
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
        Changed();
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => parent == null ? localMatrix : localMatrix * parent.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.localToWorldMatrix);
        set => localPosition = parent == null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation => parent == null ? localRotation : Quaternion.Concatenate(localRotation, parent.rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>The direction the node's +z axis points to in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Changed();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) c.Detach();
        Changed();
    }

    /// <summary>Direct child by exact name, or null.</summary>
    public Node? Find(string childName)
    {
        foreach (var c in _children)
            if (c.name == childName) return c;
        return null;
    }

    /// <summary>
    /// Depth-first search of the whole subtree below this node: each child is tested, then its own
    /// subtree is searched, before the next sibling. The node itself is not a candidate.
    /// </summary>
    public Node? FindDeepChild(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var found = c.FindDeepChild(childName);
            if (found != null) return found;
        }
        return null;
    }

    public bool destroyed { get; private set; }

    /// <summary>Detaches the node from its parent and marks it and its subtree destroyed.</summary>
    public void Destroy()
    {
        SetParent(null);
        MarkDestroyed(this);
        static void MarkDestroyed(Node n)
        {
            n.destroyed = true;
            foreach (var c in n._components) c.Detach();
            foreach (var ch in n._children) MarkDestroyed(ch);
        }
    }

    public override string ToString() => $"Node({name})";
}

public abstract class Component
{
    private Node? _node;
    public Node node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public bool isAttached => _node != null;

    internal void Attach(Node n) { _node = n; OnAttached(); }
    internal void Detach() { _node = null; }

    protected virtual void OnAttached() { }
}
