using SpectraCam.Engine;
using SpectraCam.Engine.Services;

namespace SpectraCam.Device;

/// <summary>
/// The camera's light as a steady torch, driven through the Android camera interface over the Java bridge. It opens
/// its own handle on camera 0 and keeps it until <see cref="AQuit"/>; it does not coordinate with the camera stream.
/// Static state, shared by every screen. Main thread only. Outside Android (the editor, a desktop build) the Java
/// steps are skipped and only <see cref="Active"/> follows the calls.
/// </summary>
public static class Tourch
{
    private const string CAMERA_CLASS = "android.hardware.Camera";
    private const string NOT_AVAILABLE = "[CameraParametersAndroid] Camera not available";

    /// <summary>The light is on, as far as this class knows.</summary>
    public static bool Active;

    /// <summary><see cref="Initialize"/> has run to its end.</summary>
    public static bool isInit;

    private static JavaClass? cameraClass;
    private static JavaObject? camera1;
    private static JavaObject? cameraParameters;

    /// <summary>
    /// Opens camera 0 and reads its parameters. A failing Java call is logged as an error and leaves
    /// <see cref="isInit"/> false, so the next attempt opens again; the caller should end its press then.
    /// </summary>
    public static void Initialize()
    {
        if (DevicePlatform.IsAndroid)
        {
            try
            {
                cameraClass = Java.Class(CAMERA_CLASS);
                camera1 = cameraClass.CallStaticObject("open", 0);
                if (camera1 != null) cameraParameters = camera1.CallObject("getParameters");
            }
            catch (JavaException e)
            {
                LogFailure("open", e);
                return;
            }
        }
        else
        {
            cameraClass = null;
            camera1 = null;
            cameraParameters = null;
        }
        isInit = true;
    }

    /// <summary>Switches the light on.</summary>
    public static void FL_Start()
    {
        if (!DevicePlatform.IsAndroid) { Active = true; return; }
        if (SetFlashMode("torch", "startPreview")) Active = true;
    }

    /// <summary>Switches the light off.</summary>
    public static void FL_Stop()
    {
        if (!DevicePlatform.IsAndroid) { Active = false; return; }
        if (SetFlashMode("off", "stopPreview")) Active = false;
    }

    /// <summary>Switches the light off; the variant for a disabled button. Does nothing outside Android.</summary>
    public static void OnDisa()
    {
        if (!DevicePlatform.IsAndroid) return;
        if (SetFlashMode("off", "stopPreview")) Active = false;
    }

    /// <summary>Switches the light off and releases the camera. Does nothing outside Android.</summary>
    public static void AQuit()
    {
        if (!DevicePlatform.IsAndroid) return;
        OnDisa();
        if (camera1 == null) return;
        try
        {
            camera1.Call("release");
            camera1 = null;
        }
        catch (JavaException e)
        {
            LogFailure("release", e);
        }
    }

    /// <summary>Writes the flash mode back to the camera and starts or stops its preview; false when it did not get through.</summary>
    private static bool SetFlashMode(string mode, string previewStep)
    {
        if (camera1 == null)
        {
            Debug.LogError(NOT_AVAILABLE);
            return false;
        }
        if (cameraParameters == null)
        {
            Debug.LogError("[CameraParametersAndroid] The camera gave no parameters");
            return false;
        }
        try
        {
            // The parameter object is changed in place and handed back to the camera.
            cameraParameters.Call("setFlashMode", mode);
            camera1.Call("setParameters", cameraParameters);
            camera1.Call(previewStep);
            return true;
        }
        catch (JavaException e)
        {
            LogFailure("setFlashMode " + mode, e);
            return false;
        }
    }

    private static void LogFailure(string step, JavaException e) =>
        Debug.LogError("[CameraParametersAndroid] " + step + " failed: " + e.Message);

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        Active = false;
        isInit = false;
        cameraClass = null;
        camera1 = null;
        cameraParameters = null;
    }
}
