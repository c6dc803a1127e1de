using SpectraCam.Desktop.Cameras.Webcams;

namespace SpectraCam.Desktop.Cameras;

/// <summary>The webcam used last, kept between runs (the program keeps it in the settings).</summary>
public interface ICameraMemory
{
    /// <summary>The webcam opened last (its name and bus path), or none.</summary>
    WebcamInfo? Last { get; set; }
}
