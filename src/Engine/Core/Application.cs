namespace SpectraCam.Engine;

public enum RuntimePlatform { Android, IPhonePlayer, WindowsPlayer, LinuxPlayer, OSXPlayer, WindowsEditor, LinuxEditor, OSXEditor }

/// <summary>The device languages the app can meet. Only a few have texts; the others fall back.</summary>
public enum SystemLanguage
{
    Unknown, English, Russian, Chinese, ChineseSimplified, ChineseTraditional, Japanese, German, Portuguese,
    Korean, French, Spanish, Italian, Polish, Turkish, Ukrainian, Dutch, Arabic,
}

/// <summary>Opens an address in the system's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>What the host tells the engine about the device it runs on.</summary>
public sealed class ApplicationInfo
{
    public RuntimePlatform platform = RuntimePlatform.LinuxPlayer;
    public bool isEditor;
    public string persistentDataPath = Path.Combine(Path.GetTempPath(), "SpectraCam");

    /// <summary>The folder of the user's own configuration (the settings file's), where files a user may edit live.</summary>
    public string configPath = Path.Combine(Path.GetTempPath(), "SpectraCam");
    public SystemLanguage systemLanguage = SystemLanguage.English;
    public IUrlOpener urlOpener = new NoUrlOpener();

    /// <summary>The system's clipboard of text; by default one of the app's own.</summary>
    public IClipboard clipboard = new MemoryClipboard();

    /// <summary>The device has a camera light the app can switch (a phone does; a desktop does not).</summary>
    public bool hasFlashlight = true;

    private sealed class NoUrlOpener : IUrlOpener
    {
        public void Open(string url) => Debug.LogWarning($"No way to open addresses here: {url}");
    }
}

public static class Application
{
    private static EngineRuntime R => EngineRuntime.Current;

    public static RuntimePlatform platform => R.App.platform;
    public static bool isEditor => R.App.isEditor;
    public static string persistentDataPath => R.App.persistentDataPath;
    public static string configPath => R.App.configPath;
    public static SystemLanguage systemLanguage => R.App.systemLanguage;
    public static bool isQuitting => R.QuitRequested;

    /// <summary>Raised once when the app is about to end.</summary>
    public static event Action? quitting
    {
        add => R.Quitting += value;
        remove => R.Quitting -= value;
    }

    public static void OpenURL(string url) => R.App.urlOpener.Open(url);

    /// <summary>Asks the host to end the app after this frame.</summary>
    public static void Quit() => R.RequestQuit();

    /// <summary>
    /// Asks the user's authorization to use the camera or the microphone. On a phone (Android, outside the editor)
    /// this is the system's runtime permission request for it, so a later permission check finds the answer;
    /// elsewhere the desktop has nothing to ask and the request is granted at once. Main thread.
    /// </summary>
    public static AuthorizationRequest RequestUserAuthorization(UserAuthorization mode)
    {
        var request = new AuthorizationRequest();
        if (!AsksPermissions) request.Finish(true);
        else Services.Permission.Request(PermissionOf(mode), () => request.Finish(true), () => request.Finish(false));
        return request;
    }

    /// <summary>Whether the user has authorized <paramref name="mode"/>; always, where the platform does not ask.</summary>
    public static bool HasUserAuthorization(UserAuthorization mode) =>
        !AsksPermissions || Services.Permission.IsPermitted(PermissionOf(mode));

    private static bool AsksPermissions => platform == RuntimePlatform.Android && !isEditor;

    private static string PermissionOf(UserAuthorization mode) => mode switch
    {
        UserAuthorization.WebCam => Services.Permission.Camera,
        UserAuthorization.Microphone => Services.Permission.Microphone,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a kind of authorization"),
    };
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Screen
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>The size of the drawing surface in pixels.</summary>
    public static int width => R.ScreenWidth;
    public static int height => R.ScreenHeight;

    /// <summary>Seconds of inactivity before the display sleeps, or one of <see cref="SleepTimeout"/>.</summary>
    public static int sleepTimeout { get => R.SleepTimeout; set => R.SleepTimeout = value; }
}
