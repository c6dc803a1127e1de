namespace SpectraCam.Engine.Services;

/// <summary>
/// The base of a device a host does not have: it does nothing, and the first time it is used it logs one warning
/// that says so, so a missing device is visible in the log rather than silently faked.
/// </summary>
public abstract class NullDevice
{
    private readonly string _absence;
    private bool _reported;

    /// <param name="absence">The warning, e.g. "Cameras: this host has no camera backend, ...".</param>
    protected NullDevice(string absence) => _absence = absence;

    /// <summary>Logs the absence, once for this device.</summary>
    protected void ReportAbsent()
    {
        if (_reported) return;
        _reported = true;
        Debug.LogWarning(_absence);
    }
}
