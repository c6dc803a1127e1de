/*
 * Drives Start, Update and LateUpdate for scripted components. Callbacks may create or destroy
 * components, so each pass walks a copied list and checks a component's state just before calling
 * it. The frame loop runs RunStarts before RunUpdates, and a component that has not started gets
 * no updates.
 */
namespace SpectraCam.Engine;

/// <summary>The live scripted components, in the order they woke, and the ones waiting for Start.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<MonoBehaviour> _all = new();
    private readonly List<MonoBehaviour> _snapshot = new();
    private readonly List<MonoBehaviour> _pendingStart = new();
    private readonly List<MonoBehaviour> _startSnapshot = new();

    internal int Count => _all.Count;

    internal void Register(MonoBehaviour b) => _all.Add(b);

    internal void Unregister(MonoBehaviour b)
    {
        _all.Remove(b);
        if (b.startQueued) { _pendingStart.Remove(b); b.startQueued = false; }
    }

    internal void QueueStart(MonoBehaviour b)
    {
        b.startQueued = true;
        _pendingStart.Add(b);
    }

    /// <summary>Start for every component that became enabled since the last pass and is still enabled and active.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startSnapshot.Clear();
        _startSnapshot.AddRange(_pendingStart);
        // Emptied before the callbacks run, so a component queued during a Start waits for the
        // next pass.
        _pendingStart.Clear();
        foreach (var b in _startSnapshot)
        {
            b.startQueued = false;
            // A Start earlier in this pass may have destroyed it, and Unregister does not touch
            // the snapshot.
            if (b.destroyed || b.started) continue;
            // A disabled one leaves the queue here and needs QueueStart again.
            if (b.isActiveAndEnabled) b.RunStart();
        }
    }

    internal void RunUpdates()
    {
        Snapshot();
        foreach (var b in _snapshot)
            if (b.started && b.isActiveAndEnabled) b.RunUpdate();
    }

    internal void RunLateUpdates()
    {
        Snapshot();
        foreach (var b in _snapshot)
            if (b.started && b.isActiveAndEnabled) b.RunLateUpdate();
    }

    private void Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_all);
    }
}
