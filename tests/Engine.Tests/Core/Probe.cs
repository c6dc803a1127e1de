/*
 * A test component that makes the engine's lifecycle calls visible, and can start a coroutine from
 * Start. Each override passes its own name to Note, which adds it to one static list, so calls to
 * several probes appear in their true order.
 */
using System.Collections;

namespace SpectraCam.Engine.Tests.Core;

/// <summary>Records the lifecycle calls it receives, into a shared journal, prefixed with its name.</summary>
public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// Nothing here empties the list, so a test that compares it must clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set this before the component's first frame, because Start reads it once; null starts no
    /// routine.
    /// </summary>
    public Func<IEnumerator>? routineOnStart;

    private void Note(string what) => Journal.Add($"{gameObject.name}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start()
    {
        Note("Start");
        if (routineOnStart != null) StartCoroutine(routineOnStart());
    }
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
