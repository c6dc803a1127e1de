namespace SpectraCam.Engine.Services;

/// <summary>
/// The runtime-permission seam. The phone simulator shows the system's dialog; tests answer through
/// <c>FakePermissionBridge</c>.
/// </summary>
public interface IPermissionBridge
{
    /// <summary>Whether the user has granted <paramref name="permission"/> (a name such as "android.permission.CAMERA"). Answers at once.</summary>
    bool IsPermitted(string permission);

    /// <summary>
    /// Asks the user for <paramref name="permission"/> and returns at once. Later exactly one of the two actions runs,
    /// possibly on another thread; <see cref="Permission.Request"/> brings it to the main thread.
    /// </summary>
    void Request(string permission, Action onGranted, Action onDenied);
}

/// <summary>Runtime permissions as the app asks for them.</summary>
public static class Permission
{
    /// <summary>Taking pictures and recording video; also needed to drive the camera's light.</summary>
    public const string Camera = "android.permission.CAMERA";

    /// <summary>Recording sound.</summary>
    public const string Microphone = "android.permission.RECORD_AUDIO";

    // The latest answer to each permission's request in this engine start: true refused, false granted.
    private static readonly Dictionary<string, bool> _refused = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _asking = new(StringComparer.Ordinal);
    private static int _answersGeneration = -1;

    public static bool IsPermitted(string permission) => DeviceServices.Permissions.IsPermitted(permission);

    /// <summary>
    /// The user refused the latest request for <paramref name="permission"/> and it is not granted now, so the app
    /// can say why something is missing and offer to ask again. Main thread.
    /// </summary>
    public static bool WasRefused(string permission) =>
        Answers(_refused).TryGetValue(permission, out bool refused) && refused && !IsPermitted(permission);

    /// <summary>A request for <paramref name="permission"/> waits for the user's answer. Main thread.</summary>
    public static bool IsBeingAsked(string permission) => Answers(_asking).TryGetValue(permission, out int n) && n > 0;

    // The answers of an earlier engine start are forgotten.
    private static Dictionary<string, T> Answers<T>(Dictionary<string, T> table)
    {
        if (_answersGeneration != EngineRuntime.Generation)
        {
            _answersGeneration = EngineRuntime.Generation;
            _refused.Clear();
            _asking.Clear();
        }
        return table;
    }

    private static void Asked(string permission, int change)
    {
        var asking = Answers(_asking);
        asking[permission] = Math.Max(0, asking.GetValueOrDefault(permission) + change);
    }

    /// <summary>
    /// Shows the system's permission request and returns at once. When the user has answered, one of the two actions
    /// runs once, on the main thread, in a later pass of the frame loop.
    /// </summary>
    public static void Request(string permission, Action? onGranted, Action? onDenied)
    {
        var post = DeviceServices.MainThreadPoster();
        int generation = EngineRuntime.Generation;
        int answered = 0;
        void Answer(bool refused, Action? action)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            post(() =>
            {
                if (generation == EngineRuntime.Generation)
                {
                    Asked(permission, -1);
                    Answers(_refused)[permission] = refused;
                }
                action?.Invoke();
            });
        }
        Asked(permission, +1);
        DeviceServices.Permissions.Request(permission, () => Answer(false, onGranted), () => Answer(true, onDenied));
    }
}
