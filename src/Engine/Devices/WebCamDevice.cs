namespace SpectraCam.Engine.Devices;

/// <summary>A camera of the device as the app sees it: its name (to open a stream on it) and which way it faces.</summary>
public readonly struct WebCamDevice
{
    public WebCamDevice(string name, bool isFrontFacing)
    {
        this.name = name;
        this.isFrontFacing = isFrontFacing;
    }

    /// <summary>The name to hand to <see cref="WebCamTexture"/>.</summary>
    public string name { get; }

    /// <summary>The camera looks at the user (a selfie camera).</summary>
    public bool isFrontFacing { get; }

    public override string ToString() => $"{name} ({(isFrontFacing ? "front" : "back")})";
}
