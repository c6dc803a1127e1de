namespace SpectraCam.Engine.Services;

/// <summary>
/// The runtime-permission seam. The phone simulator shows the system's dialog; tests answer through
/// <see cref="FakePermissionBridge"/>.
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

    public static bool IsPermitted(string permission) => DeviceServices.Permissions.IsPermitted(permission);

    /// <summary>
    /// Shows the system's permission request and returns at once. When the user has answered, one of the two actions
    /// runs once, on the main thread, in a later pass of the frame loop.
    /// </summary>
    public static void Request(string permission, Action? onGranted, Action? onDenied)
    {
        var post = DeviceServices.MainThreadPoster();
        int answered = 0;
        void Answer(Action? action)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            if (action != null) post(action);
        }
        DeviceServices.Permissions.Request(permission, () => Answer(onGranted), () => Answer(onDenied));
    }
}
