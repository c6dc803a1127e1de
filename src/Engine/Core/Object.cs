namespace SpectraCam.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays a valid
/// reference but is no longer alive; test it with <see cref="ObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class Object
{
    private string _name = "";

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame of <see cref="Destroy"/>).</summary>
    internal bool destroyed;

    /// <summary>The engine start the object belongs to; objects of an earlier start are gone with it.</summary>
    internal readonly int generation = EngineRuntime.Generation;

    /// <summary>True between <see cref="Destroy"/> and the end of that frame.</summary>
    internal bool destroyQueued;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (!obj.IsAlive() || obj!.destroyQueued) return;
        obj.destroyQueued = true;
        EngineRuntime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj.IsAlive()) obj!.DestroyNow();
    }

    /// <summary>Moves a scene object (or a component's scene object) to the persistent scene.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        go?.MoveToPersistentScene();
    }

    /// <summary>The first component of type T (or a subtype) on an active scene object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineRuntime.Current.Scenes.FindFirst<T>();

    /// <summary>Every component of type T (or a subtype) on active scene objects of the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => EngineRuntime.Current.Scenes.FindAll<T>();

    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class ObjectExtensions
{
    /// <summary>Null-safe liveness: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this Object? obj) => obj is not null && !obj.destroyed && obj.generation == EngineRuntime.Generation;
}
