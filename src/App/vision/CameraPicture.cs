using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Services;
using VyTools;

namespace SpectraCam.Vision;

/// <summary>What the camera picture shows, as the user would put it.</summary>
public enum CameraPicture
{
    /// <summary>A camera's live frames.</summary>
    Live,

    /// <summary>The camera is being opened (or the permission asked for); no frame yet.</summary>
    Starting,

    /// <summary>The device has no camera.</summary>
    NoCamera,

    /// <summary>The user refused the camera permission.</summary>
    PermissionDenied,

    /// <summary>The camera stopped delivering (unplugged, failed, silent): its last frame stays, dimmed.</summary>
    Lost,

    /// <summary>Another program holds the camera.</summary>
    InUse,
}
