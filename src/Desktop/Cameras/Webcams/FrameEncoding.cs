namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>How a webcam format's frames reach the app.</summary>
public enum FrameEncoding
{
    /// <summary>Not shown (compressed in a way the app does not decode, or unknown).</summary>
    None,

    /// <summary>
    /// Uncompressed pixels: YUYV and NV12 handed over as the device sent them (the graphics device converts them),
    /// UYVY and RGB turned into a bitmap by the capture library.
    /// </summary>
    Raw,

    /// <summary>One JPEG picture a frame (MJPEG), decoded by the app.</summary>
    Mjpeg,
}
