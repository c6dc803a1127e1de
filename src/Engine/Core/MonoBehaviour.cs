using System.Collections;

namespace SpectraCam.Engine;

/// <summary>
/// A scripted component. The engine calls, in this order over its life:
/// Awake (once, on first activation; screen data is set), OnEnable (each time it becomes enabled and active),
/// Start (once, before its first Update), Update and LateUpdate (each frame while enabled and active),
/// OnDisable (each time it stops being enabled and active), OnDestroy (once, if Awake ran).
/// Coroutines belong to it: they stop when its scene object is deactivated or destroyed, not when it is disabled.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool started;
    internal bool startQueued;
    internal readonly List<Coroutine> coroutines = new();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal sealed override void InvokeAwake()
    {
        EngineRuntime.Current.Behaviours.Register(this);
        Guard(Awake);
    }

    internal sealed override void InvokeEnableChanged(bool nowEnabled)
    {
        if (nowEnabled)
        {
            Guard(OnEnable);
            if (!started && !startQueued) EngineRuntime.Current.Behaviours.QueueStart(this);
        }
        else Guard(OnDisable);
    }

    internal sealed override void InvokeDestroy()
    {
        StopAllCoroutines();
        Guard(OnDestroy);
        EngineRuntime.Current.Behaviours.Unregister(this);
    }

    internal sealed override void OnHierarchyInactive() => StopAllCoroutines();

    internal void RunStart() { started = true; Guard(Start); }
    // The per-frame calls catch directly: a method-group delegate per call would allocate on every frame.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>An exception in a lifecycle method is logged and the frame goes on, as in any component engine.</summary>
    private void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>Starts a routine; it runs at once up to its first yield. Refused (logged) on an inactive object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            co.Finish();
            return co;
        }
        coroutines.Add(co);
        EngineRuntime.Current.Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null || co.owner != this) return;
        co.Finish();
        coroutines.Remove(co);
    }

    public void StopAllCoroutines()
    {
        for (int i = coroutines.Count - 1; i >= 0; i--) coroutines[i].Finish();
        coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine co) => coroutines.Remove(co);
}
