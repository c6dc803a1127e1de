namespace SpectraCam.Vision;

/// <summary>
/// What the camera picture shows (live, starting, no camera, permission refused, lost, in use), judged each frame
/// from what is known about the camera; and the reason shown for each state that is not live. Pure: the camera feed
/// gathers the facts, this decides.
/// </summary>
public static class CameraPictureJudge
{
    /// <summary>
    /// A playing camera that has delivered no frame for this long counts as lost: soon enough that the message
    /// shows within 2 s of the camera's stop, long enough for a camera slowed down by a dark room.
    /// </summary>
    public const float LOST_AFTER_SECONDS = 1.5f;

    /// <summary>The localization key of a state's reason, or none for the live picture.</summary>
    public static string? ReasonKey(CameraPicture state) => state switch
    {
        CameraPicture.Live => null,
        CameraPicture.Starting => "cameraStarting",
        CameraPicture.NoCamera => "cameraNone",
        CameraPicture.PermissionDenied => "cameraPermissionDenied",
        CameraPicture.Lost => "cameraDisconnected",
        CameraPicture.InUse => "cameraInUse",
        _ => null,
    };

    /// <summary>What one frame knows about the camera, for <see cref="Judge"/>.</summary>
    public readonly record struct Facts(
        bool PermissionMissing,
        bool PermissionRefused,
        bool HasStream,
        bool Shown,
        bool Playing,
        bool HasFrame,
        float SecondsSinceFrame,
        bool Failed,
        bool Busy,
        Func<int> DeviceCount);

    /// <summary>The picture's state from what is known about the camera this frame.</summary>
    public static CameraPicture Judge(in Facts f)
    {
        if (!f.HasStream)
        {
            if (f.PermissionMissing) return f.PermissionRefused ? CameraPicture.PermissionDenied : CameraPicture.Starting;
            return f.DeviceCount() == 0 ? CameraPicture.NoCamera : CameraPicture.Starting;
        }
        if (f.Failed)
        {
            if (f.Busy) return CameraPicture.InUse;
            return f.DeviceCount() == 0 ? CameraPicture.NoCamera : CameraPicture.Lost;
        }
        if (!f.HasFrame) return f.DeviceCount() == 0 ? CameraPicture.NoCamera : CameraPicture.Starting;
        if (!f.Playing || f.SecondsSinceFrame > LOST_AFTER_SECONDS) return CameraPicture.Lost;
        return f.Shown ? CameraPicture.Live : CameraPicture.Starting;
    }
}
