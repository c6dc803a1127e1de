namespace SpectraCam.Engine;

/// <summary>A part of a scene object. Components are made with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component belongs to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once, when the scene object is first active. Screen data is already in place.</summary>
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnableChanged(bool nowEnabled) { }
    internal virtual void InvokeDestroy() { }

    /// <summary>Awake has run.</summary>
    internal bool awoken;

    /// <summary>OnEnable is in effect (enabled on an active scene object).</summary>
    internal bool live;

    /// <summary>Called when the scene object has become inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyInactive() { }

    /// <summary>
    /// Brings the component in line with its scene object's active state and its own enabled flag: Awake on first
    /// activation, then OnEnable or OnDisable on every change. Idempotent, so it is safe to call after any change.
    /// </summary>
    internal void RefreshActivation()
    {
        if (destroyed || EngineRuntime.Current.AwakeSuspended) return;
        if (!gameObject.activeInHierarchy)
        {
            if (live) { live = false; InvokeEnableChanged(false); }
            OnHierarchyInactive();
            return;
        }
        if (!awoken)
        {
            awoken = true;
            InvokeAwake();
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        bool want = this is not Behaviour b || b.enabled;
        if (want != live)
        {
            live = want;
            InvokeEnableChanged(want);
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        if (this is Transform) { gameObject.DestroyNowFromComponent(); return; }
        if (live) { live = false; InvokeEnableChanged(false); }
        if (awoken) InvokeDestroy();
        destroyed = true;
        gameObject.RemoveComponent(this);
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Disabling calls OnDisable and stops Update; coroutines keep running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshActivation();
        }
    }

    /// <summary>Enabled and on an active scene object.</summary>
    public bool isActiveAndEnabled => !destroyed && _enabled && gameObject.activeInHierarchy;
}
