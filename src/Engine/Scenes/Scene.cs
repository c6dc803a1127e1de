namespace SpectraCam.Engine;

/// <summary>A loaded screen (or the persistent scene): its root scene objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>The screen's index; -1 for the persistent scene.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots.ToArray();

    internal List<GameObject> Roots => _roots;
    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>
/// A screen as data: it creates scene objects, adds components, sets their fields and binds events. It has no
/// behaviour of its own. Every field is set before any component wakes.
/// </summary>
public interface ISceneDefinition
{
    string Name { get; }
    void Build();
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A background screen load: progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal readonly int buildIndex;
    internal bool prepared;
    private Action<AsyncOperation>? _completed;

    internal AsyncOperation(int buildIndex) => this.buildIndex = buildIndex;

    /// <summary>0 to 0.9 while preparing, exactly 0.9 while activation is held, 1 when done.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; private set; }

    /// <summary>While false, the prepared screen waits at 0.9 and does not replace the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        _completed?.Invoke(this);
        _completed = null;
    }
}
