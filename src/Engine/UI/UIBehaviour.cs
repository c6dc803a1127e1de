namespace SpectraCam.Engine.UI;

/// <summary>
/// Base of the interface components. The engine calls Awake once on first activation (screen data is set),
/// OnEnable and OnDisable on every change of being enabled on an active scene object, and OnDestroy once. The
/// interface does its per-frame work in its own frame systems, so these components have no Update.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform rectTransform => gameObject.rectTransform;

    /// <summary>Enabled and on an active scene object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal sealed override void InvokeAwake() => Guard(Awake);
    internal sealed override void InvokeEnableChanged(bool nowEnabled)
    {
        if (nowEnabled) Guard(OnEnable);
        else Guard(OnDisable);
    }
    internal sealed override void InvokeDestroy() => Guard(OnDestroy);

    private void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
