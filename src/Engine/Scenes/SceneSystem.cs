namespace SpectraCam.Engine;

/// <summary>The loaded screen, the persistent scene, and the screen changes queued for the end of the frame.</summary>
internal sealed class SceneSystem
{
    /// <summary>Preparing a screen in the background takes this many frames before it waits at 0.9.</summary>
    internal const int PrepareFrames = 2;

    private readonly IReadOnlyList<ISceneDefinition> _definitions;
    private readonly List<int> _pendingLoads = new();
    private readonly List<(AsyncOperation op, int frames)> _asyncLoads = new();
    private Scene? _building;

    internal SceneSystem(IReadOnlyList<ISceneDefinition> definitions)
    {
        _definitions = definitions;
        Persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        Active = new Scene("Untitled", -1) { isLoaded = true };
    }

    internal Scene Persistent { get; }
    internal Scene Active { get; private set; }
    internal int Count => _definitions.Count;
    internal Scene SceneForNewObjects => _building ?? Active;

    internal event Action<Scene, LoadSceneMode>? Loaded;
    internal event Action<Scene>? Unloaded;

    internal bool HasPendingChange => _pendingLoads.Count > 0 || _asyncLoads.Count > 0;

    internal void QueueLoad(int index)
    {
        CheckIndex(index);
        _pendingLoads.Add(index);
    }

    internal AsyncOperation QueueLoadAsync(int index)
    {
        CheckIndex(index);
        var op = new AsyncOperation(index);
        _asyncLoads.Add((op, 0));
        return op;
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= _definitions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Screen {index} is not in the build (0..{_definitions.Count - 1})");
    }

    /// <summary>The frame-boundary step: prepares background loads and activates what may activate.</summary>
    internal void ProcessFrameBoundary()
    {
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            var (op, frames) = _asyncLoads[i];
            frames++;
            _asyncLoads[i] = (op, frames);
            op.progress = Math.Min(0.9f, 0.9f * frames / PrepareFrames);
            op.prepared = frames >= PrepareFrames;
        }
        if (_pendingLoads.Count > 0)
        {
            var index = _pendingLoads[0];
            _pendingLoads.RemoveAt(0);
            Switch(index);
            return;
        }
        // Background loads activate in the order they were asked for; a held one holds back the ones after it.
        if (_asyncLoads.Count > 0)
        {
            var (op, _) = _asyncLoads[0];
            if (op.prepared && op.allowSceneActivation)
            {
                _asyncLoads.RemoveAt(0);
                Switch(op.buildIndex);
                op.Complete();
            }
        }
    }

    /// <summary>Loads a screen at once, in place of the current one (used at start-up and by the frame boundary).</summary>
    internal void Switch(int index)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.isLoaded = false;
        if (old.buildIndex >= 0) Unloaded?.Invoke(old);

        var def = _definitions[index];
        var scene = new Scene(def.Name, index);
        Active = scene;
        var rt = EngineRuntime.Current;
        _building = scene;
        rt.SuspendAwake();
        try { def.Build(); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            _building = null;
            rt.ResumeAwake();
        }
        foreach (var root in scene.Roots.ToArray()) root.RefreshHierarchy();
        scene.isLoaded = true;
        Loaded?.Invoke(scene, LoadSceneMode.Single);
    }

    internal T? FindFirst<T>() where T : class
    {
        var found = FindIn<T>(Active);
        return found ?? FindIn<T>(Persistent);
    }

    private static T? FindIn<T>(Scene s) where T : class
    {
        foreach (var root in s.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in Active.Roots) root.CollectInChildren(list, false);
        foreach (var root in Persistent.Roots) root.CollectInChildren(list, false);
        return list;
    }
}
