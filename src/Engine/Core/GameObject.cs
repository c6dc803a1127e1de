/*
 * Keeps a scene object's components, hierarchy links and active flag in step. The constructor
 * makes the transform, lists it first and registers the object as a root of the scene for new
 * objects. SetActive changes only the own flag, then RefreshHierarchy walks this object and its
 * children so that each component can react. Lookups read the same component list, skip destroyed
 * entries and follow the transform links up or down. Destruction first deactivates the tree, then
 * marks children, components and the object itself as destroyed, and last unlinks it.
 */
namespace SpectraCam.Engine;

/// <summary>
/// A scene object: a name, an active flag, a place in the hierarchy and a list of components. Every scene object
/// carries a <see cref="RectTransform"/> as its transform.
/// </summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new RectTransform();
        transform.Attach(this);
        _components.Add(transform);
        // Counts as awake from the start, so the transform needs no Awake step of its own.
        transform.awoken = true;
        scene = EngineRuntime.Current.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform { get; }
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The scene this object's root lives in.</summary>
    public Scene scene { get; internal set; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public GameObject gameObject => this;

    /// <summary>
    /// Under an inactive parent, SetActive(true) changes activeSelf while activeInHierarchy stays
    /// false. The flag must change before the refresh, which brings components in line with it.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>Brings every component of this object and its children in line with its active state.</summary>
    internal void RefreshHierarchy()
    {
        if (destroyed) return;
        // Indexed, with Count read again each round, because a refresh can run component code that
        // adds components; a foreach would throw when the list changes.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.RefreshActivation();
            // Component code may have destroyed this object during its refresh, so the rest of the
            // walk is dropped.
            if (destroyed) return;
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// The type needs a public parameterless constructor, as it is created by reflection.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object {name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // An object has exactly one transform, so asking for any transform type returns the
        // existing one instead of making a second.
        if (typeof(Transform).IsAssignableFrom(type)) return transform;
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        // Attached and listed before the refresh, so code run on activation can already reach its
        // object and find the component by lookup.
        _components.Add(c);
        c.RefreshActivation();
        return c;
    }

    /// <summary>
    /// T may be an interface. With several matches, the one added earliest wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this object, not at its parent, and looks at inactive objects too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Moves the whole tree, even when called on a child, since only roots are registered with a
    /// scene. The old scene must let go of the root before the scene fields are overwritten.
    /// </summary>
    internal void MoveToPersistentScene()
    {
        var root = transform.root.gameObject;
        var persistent = EngineRuntime.Current.Scenes.Persistent;
        if (root.scene == persistent) return;
        root.scene.RemoveRoot(root);
        persistent.AddRoot(root);
        root.SetSceneRecursive(persistent);
    }

    internal void SetSceneRecursive(Scene s)
    {
        scene = s;
        foreach (var child in transform.children) child.gameObject.SetSceneRecursive(s);
    }

    internal void DestroyNowFromComponent() => DestroyNow();

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Children first go down with their parent; OnDisable runs before OnDestroy, as on deactivation.
        var wasActive = activeInHierarchy;
        if (wasActive)
        {
            _activeSelf = false;
            // Must run before anything is marked destroyed, because the refresh returns early on a
            // destroyed object and the disable step would be lost.
            RefreshHierarchy();
        }
        DestroyChildrenAndComponents();
        transform.DetachForDestroy();
        if (transform.parent == null) scene.RemoveRoot(this);
    }

    /// <summary>
    /// Works bottom up: each child's subtree goes before this object's own components, and both
    /// lists run from last to first, so the transform goes last.
    /// </summary>
    private void DestroyChildrenAndComponents()
    {
        var children = transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            child.DestroyChildrenAndComponents();
            child.destroyed = true;
        }
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            // Components that never woke get no destroy call; the transform is marked awake by the
            // constructor, so it is excluded by type.
            if (c.awoken && c is not Transform) c.InvokeDestroy();
            c.destroyed = true;
        }
        destroyed = true;
    }
}
