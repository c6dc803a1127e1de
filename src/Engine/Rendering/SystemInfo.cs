namespace SpectraCam.Engine.Rendering;

/// <summary>What the device of the running engine can do.</summary>
public static class SystemInfo
{
    /// <summary>The device has a camera light (a torch) that the app can switch.</summary>
    public static bool hasFlashlight => EngineRuntime.Current.App.hasFlashlight;

    /// <summary>False on a device that cannot run full-screen image effects at all.</summary>
    public static bool supportsImageEffects => Graphics.Device.SupportsImageEffects;

    /// <summary>Cameras here render colour only; an effect that needs a depth texture cannot run.</summary>
    public static bool supportsDepthTextures => false;
}
