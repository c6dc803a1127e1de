using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>Where the desktop finds its webcams; tests give a scripted one.</summary>
public interface IWebcamSource
{
    /// <summary>The usable webcams now, in the system's order, each name once. May throw.</summary>
    IReadOnlyList<WebcamInfo> Enumerate();

    /// <summary>A stopped stream on a webcam named by the last <see cref="Enumerate"/>. May throw.</summary>
    ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps);

    /// <summary>The frame sizes a webcam named by the last <see cref="Enumerate"/> offers in a format it can be read in, smallest first.</summary>
    IReadOnlyList<(int Width, int Height)> SizesOf(string name) => [];
}
