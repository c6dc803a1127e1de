using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision;

/// <summary>
/// The mirror toggle: flips the camera picture left to right. A front-facing camera starts mirrored, a back-facing
/// one not, and the choice is remembered per camera (by name, in the settings). It composes with the feed's own
/// turning and mirroring: <see cref="CameraManager"/> asks it every frame whether the picture should show
/// mirrored, after setting the picture up as the camera needs.
/// </summary>
public sealed class MirrorToggle : MonoBehaviour
{
    /// <summary>The settings key of a camera's choice: 1 mirrored, 0 not.</summary>
    public static string Key(string camera) => "Mirror." + camera;

    /// <summary>Screen data: the toggle's icon, coloured <see cref="iconOn"/> while the picture is mirrored.</summary>
    public Image? icon;
    public Color iconOn = Color.white;
    public Color iconOff = Color.white;

    private string? camera;
    private bool mirrored;

    /// <summary>The camera the choice is for, or none before a camera is shown.</summary>
    public string? Camera => camera;

    /// <summary>Whether the current camera's picture is shown mirrored.</summary>
    public bool Mirrored => mirrored;

    /// <summary>Bound to the toggle: flips the current camera's picture and remembers the choice.</summary>
    public void Toggle()
    {
        if (camera == null) return;
        mirrored = !mirrored;
        PlayerPrefs.SetInt(Key(camera), mirrored ? 1 : 0);
        ShowState();
    }

    /// <summary>The feed's call each frame: whether <paramref name="cameraName"/>'s picture is to be mirrored.</summary>
    internal bool WantsMirrored(string cameraName)
    {
        if (cameraName != camera)
        {
            camera = cameraName;
            mirrored = PlayerPrefs.GetInt(Key(cameraName), FacesUser(cameraName) ? 1 : 0) == 1;
            ShowState();
        }
        return mirrored;
    }

    private static bool FacesUser(string cameraName)
    {
        foreach (var device in WebCamTexture.devices)
            if (device.name == cameraName) return device.isFrontFacing;
        return false;
    }

    private void ShowState()
    {
        if (icon != null) icon.color = mirrored ? iconOn : iconOff;
    }
}
