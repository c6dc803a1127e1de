namespace SpectraCam.Engine.Services;

/// <summary>The device's vibration motor. The phone simulator shakes the window; tests count.</summary>
public interface IVibration
{
    /// <summary>One short vibration of the device's fixed length.</summary>
    void Vibrate();
}

/// <summary>The handheld device's own features, as the app uses them.</summary>
public static class Handheld
{
    /// <summary>Vibrates the device once, briefly.</summary>
    public static void Vibrate() => DeviceServices.Vibration.Vibrate();
}
