namespace SpectraCam.Engine;

/// <summary>A scene object's place in the hierarchy, with its local position, rotation and scale.</summary>
public class Transform : Component
{
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.one;

    /// <summary>Rotation in degrees about x, y and z. A y of 180 turns a flat element about the vertical axis (a mirror).</summary>
    public Vector3 localEulerAngles;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>True when this transform is <paramref name="parent"/> or lies anywhere under it.</summary>
    public bool IsChildOf(Transform? parent)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        var go = gameObject;
        if (_parent == null) go.scene.RemoveRoot(go);
        else _parent.children.Remove(this);
        _parent = newParent;
        if (newParent == null)
        {
            go.scene.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            go.SetSceneRecursive(newParent.gameObject.scene);
        }
        go.RefreshHierarchy();
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.scene.IndexOfRoot(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/', such as "Panel/OkButton".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path of names from the root, such as "Canvas/PlayButton".</summary>
    public string GetPath() => _parent == null ? gameObject.name : _parent.GetPath() + "/" + gameObject.name;

    internal void DetachForDestroy()
    {
        _parent?.children.Remove(this);
    }
}
