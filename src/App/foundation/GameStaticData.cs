using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>
/// A process-wide cache of objects by key. It lives in memory only, is never cleared, and so outlives every screen.
/// Main thread only.
/// </summary>
public static class GameStaticData
{
    private static Dictionary<string, object?>? m_staticCache;

    private static Dictionary<string, object?> StaticCache => m_staticCache ??= new Dictionary<string, object?>(StringComparer.Ordinal);

    /// <summary>The object under <paramref name="key"/> when there is one and it is a T; otherwise an error log and the empty T.</summary>
    public static T? Get<T>(string key)
    {
        if (StaticCache.TryGetValue(key, out var stored) && stored is T value) return value;
        Debug.LogError("No Static Data of type <b>" + typeof(T).Name + "</b> for key <b>" + key + "</b>");
        return default;
    }

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/>, replacing what was there.</summary>
    public static void Set<T>(string key, T value) => StaticCache[key] = value;

    /// <summary>Forgets the cache, so that each test starts as a fresh process would.</summary>
    internal static void ResetForTests() => m_staticCache = null;
}
