namespace SpectraCam.Desktop.Cameras;

/// <summary>Which cameras the desktop offers (the <c>--camera</c> option).</summary>
public enum CameraMode
{
    /// <summary>The webcams when there are any, otherwise the two synthetic cameras.</summary>
    Auto,

    /// <summary>The two synthetic cameras, whatever is plugged in.</summary>
    Synthetic,

    /// <summary>The webcams only, possibly none.</summary>
    Real,
}
