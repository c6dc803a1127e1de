namespace SpectraCam.Foundation;

/// <summary>
/// Every key the app keeps in the settings store. Values are ints unless a key says otherwise; the bool switches go through
/// <see cref="PlayerPrefsUtility"/> (1 and 0). Keys are case-sensitive, never deleted, and no others are used.
/// </summary>
public static class PrefsKeys
{
    /// <summary>The vision mode shown last (0 Heat to 5 Scaner); default 0.</summary>
    public const string LAST_SELECTED_MODE = "LastSelectedMode";

    /// <summary>
    /// The user's own mode shown last, by its file's name (a string; empty: a built-in mode, the one of
    /// <see cref="LAST_SELECTED_MODE"/>). A mode whose file has gone falls back to that built-in mode.
    /// </summary>
    public const string LAST_CUSTOM_MODE = "LastCustomMode";

    /// <summary>Prefix of a mode's lock key: 1 locked (the default), 0 unlocked.</summary>
    public const string MODE_LOCK_PREFIX = "kivRast";

    /// <summary>1 once the user accepted the privacy policy; default 0.</summary>
    public const string PRIVACY_POLICY_ACCEPTED = "PrivacyPolicyAccepted";

    /// <summary>Sound effects muted (bool); default false.</summary>
    public const string MUTE_SOUNDS = "Mute_Sounds";

    /// <summary>Music muted (bool); default false.</summary>
    public const string MUTE_MUSIC = "Mute_Music";

    /// <summary>Vibration switched on (bool); default true.</summary>
    public const string VIBRATION_ENABLED = "Vibration_Enabled";

    /// <summary>The photo countdown in seconds: 0 (off, the default), 3 or 10.</summary>
    public const string CAPTURE_TIMER = "CaptureTimer";

    /// <summary>The photos' file format, a string: "jpeg" (the default) or "png".</summary>
    public const string PHOTO_FORMAT = "photoFormat";

    /// <summary>Videos record the microphone's sound: 1 (the default) or 0.</summary>
    public const string MIC_ON = "micOn";

    /// <summary>The photos of a burst; default 4.</summary>
    public const string BURST_COUNT = "burstCount";

    /// <summary>The seconds between the photos of a burst, a float; default 1.</summary>
    public const string BURST_INTERVAL = "burstInterval";

    /// <summary>The virtual camera sends the picture mirrored as the view shows it: 1, or 0 (the default: as the camera sees).</summary>
    public const string VIRTUAL_CAMERA_MIRROR = "virtualCameraMirror";

    /// <summary>The moment of a photo shows a short white flash (bool); default true. Off for people sensitive to flashes.</summary>
    public const string CAPTURE_FLASH = "captureFlash";

    /// <summary>A photo plays the shutter sound (bool); default true.</summary>
    public const string SHUTTER_SOUND = "shutterSound";

    /// <summary>The frame size asked of the cameras, a string "WIDTHxHEIGHT"; "" (the default): the camera's usual one.</summary>
    public const string CAMERA_SIZE = "cameraSize";

    /// <summary>The desktop window's frames a second at most; 0: no cap; default 60. The --fps option wins.</summary>
    public const string FRAME_CAP = "frameCap";

    /// <summary>The app's language, a string: "" (automatic: the device's, the default) or en, ru, zh, ja, de, pt.</summary>
    public const string LANGUAGE = "language";

    /// <summary>The soft-currency balance; default 0.</summary>
    public const string CURRENCY = "currency";

    /// <summary>The lock key of the mode with this value: "kivRast1" for the first mode, "kivRast6" for the sixth.</summary>
    public static string ModeLock(int modeValue) => MODE_LOCK_PREFIX + (modeValue + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
