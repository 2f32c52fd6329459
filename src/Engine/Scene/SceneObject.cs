/*
 * Holds one node of the scene tree: its own active flag, layer, transform, children and
 * components. Construction, reparenting, adding components and changes of effective activity go
 * through Scene, which edits the two lists and runs the component callbacks. The lookups read
 * those lists directly in list order and pass over destroyed entries, which matters while a
 * teardown is under way.
 */
namespace Ostrand.Engine;

/// <summary>A named object of the scene tree carrying components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Scene changes this list together with Parent; the two must agree, because activity is
    /// resolved upward through Parent and spread downward through this list.
    /// </summary>
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    int layer;

    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // Registration comes last, once the name and transform are set. A null or destroyed parent
        // makes the object a root.
        Scene.Register(this, parent);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; internal set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Render layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31");
    }

    public object? UserData { get; set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set when a deferred destroy is queued, so a second request is ignored; the object stays
    /// usable until the queue is flushed.
    /// </summary>
    internal bool destroyRequested;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        // Callbacks run only if the effective state changed. Under an inactive parent,
        // SetActive(false) merely stores the flag, and the parent's later activation then skips
        // this child.
        if (before != ActiveInHierarchy) Scene.HierarchyActivityChanged(this);
    }

    /// <summary>
    /// World position and rotation are kept, local scale is not adjusted, and a move below itself
    /// throws.
    /// </summary>
    public void SetParent(SceneObject? parent) => Scene.Reparent(this, parent);

    public T AddComponent<T>() where T : Component, new() => Scene.AddComponent(this, new T());

    /// <summary>Adds a component built elsewhere (components needing constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component => Scene.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T match) return match;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // The copy is taken when enumeration starts, not at the call, so the loop body may add or
        // remove components.
        foreach (var c in components.ToArray())
            if (!c.IsDestroyed && c is T match) yield return match;
    }

    /// <summary>The component of that type, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Searches depth first, itself included, and also looks in inactive objects.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
            if (!child.IsDestroyed && child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>Every component of that type on this object and below it, depth first; inactive objects only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return found;
    }

    /// <summary>Appends the components of that type on this object and below it to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Checked again at each level, so an inactive object cuts off its whole subtree.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T match) results.Add(match);
        foreach (var child in children)
            child.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>
    /// Looks at direct children only; the first match wins among equal names.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
            if (!child.IsDestroyed && child.Name == name) return child;
        return null;
    }

    public override string ToString() => Name;
}
