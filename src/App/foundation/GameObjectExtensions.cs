using SpectraCam.Engine;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.Foundation;

/// <summary>
/// Makes scene objects persistent across screen changes and keeps a registry of them, so that a copy of a
/// persistent object that a screen brings back can be dropped by its name. Main thread only.
/// </summary>
public static class GameObjectExtensions
{
    /// <summary>Every object marked persistent here, in the order of registration. Destroyed entries stay and are skipped.</summary>
    private static readonly List<GameObject> ddolObjects = new();

    /// <summary>
    /// Marks <paramref name="go"/> persistent and registers it; with <paramref name="preventCopiesWithSameName"/>,
    /// an object whose name a live registered object already has is destroyed at once instead.
    /// </summary>
    public static void DontDestroyOnLoad(this GameObject go, bool preventCopiesWithSameName = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (preventCopiesWithSameName && HasLiveNamesake(go))
        {
            Object.DestroyImmediate(go);
            return;
        }
        Object.DontDestroyOnLoad(go);
        if (!ddolObjects.Contains(go)) ddolObjects.Add(go);
    }

    /// <summary>Destroys <paramref name="go"/> at the end of the frame and takes it out of the registry now.</summary>
    public static void Destroy(this GameObject go)
    {
        Object.Destroy(go);
        ddolObjects.Remove(go);
    }

    // The object itself does not count, so registering one object twice keeps it.
    private static bool HasLiveNamesake(GameObject go)
    {
        foreach (var registered in ddolObjects)
            if (!ReferenceEquals(registered, go) && registered.IsAlive() && string.Equals(registered.name, go.name, StringComparison.Ordinal))
                return true;
        return false;
    }

    internal static IReadOnlyList<GameObject> Registered => ddolObjects;

    /// <summary>Empties the registry, so that each test starts as a fresh process would.</summary>
    internal static void ResetForTests() => ddolObjects.Clear();
}
