using SpectraCam.Engine;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.Foundation;

/// <summary>
/// The two forms of a manager's <c>Instance</c> accessor. Each manager keeps its own cache field and passes it by
/// reference, so its accessor is one line:
/// <code>public static ModeManager? Instance => SceneSingleton.Find(ref instance);</code>
/// A cached component that has been destroyed counts as empty, so a manager of an unloaded screen is never handed out.
/// </summary>
public static class SceneSingleton
{
    /// <summary>The cached component, or else the first one on an active scene object of the loaded screens (of T or a subtype), or none.</summary>
    public static T? Find<T>(ref T? cache) where T : Component
    {
        if (!cache.IsAlive()) cache = Object.FindObjectOfType<T>();
        return cache;
    }

    /// <summary>
    /// As <see cref="Find{T}"/>, but when none exists, creates a scene object named "Auto_" and the class name (or
    /// <paramref name="objectName"/>), adds a T to it, caches it and runs <paramref name="setUp"/> on it before returning.
    /// </summary>
    public static T FindOrCreate<T>(ref T? cache, Action<T>? setUp = null, string? objectName = null) where T : Component, new()
    {
        if (Find(ref cache) is { } found) return found;
        var created = new GameObject(objectName ?? "Auto_" + typeof(T).Name).AddComponent<T>();
        cache = created;
        setUp?.Invoke(created);
        return created;
    }
}
