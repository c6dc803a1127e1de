using Raylib_cs;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Desktop.Audio;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Cameras.Files;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine.Rendering;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The desktop program: one window, the engine's frame loop in it, and the phone simulator's view of the device.
/// Each frame: the window's size becomes the engine's screen size, the window's input is queued, the script (if
/// any) runs its lines, then the engine's frame is drawn and shown. The loop ends when the window is closed, the
/// app quits, the script quits or fails, or the frame count of <c>--frames</c> is reached; the last frame is
/// drawn in full, so <c>--screenshot</c> always gets a picture.
/// </summary>
public static class DesktopHost
{
    public const string WindowTitle = "SpectraCam";

    /// <summary>Runs the program; the result is the process's exit code.</summary>
    /// <param name="tapResolver">How script taps find their objects; none: <see cref="InterfaceTapResolver"/>.</param>
    /// <param name="driver">Drives the loop from outside (the benchmark); none: the loop runs on its own.</param>
    public static int Run(HostOptions options, AutomationScript? script, ITapResolver? tapResolver = null, IHostDriver? driver = null)
    {
        var log = new LogCapture(new ConsoleLogSink());
        var (settingsFile, dataFolder) = DataPaths(options.DataDir);
        PrepareFolder(log, Path.GetDirectoryName(settingsFile)!, "settings");
        PrepareFolder(log, dataFolder, "data");
        var userFolders = DesktopUserFolders.Find(options.DataDir);
        Capture.PhotoFormat.ForThisRun = options.PhotoFormat;
        // Captures go into the app's folders in the user's own ones, made by the first capture: only leftovers of killed writes go.
        SafeFileWriter.RemoveStrayTemporaries(Path.Combine(userFolders.Pictures, Capture.CaptureFileNames.FOLDER));
        SafeFileWriter.RemoveStrayTemporaries(Path.Combine(userFolders.Videos, Capture.CaptureFileNames.FOLDER));

        if (DisplayProbe.WhyNoWindow(Environment.GetEnvironmentVariable) is { } why)
        {
            Console.Error.WriteLine($"SpectraCam: cannot open a window: {why}");
            return 1;
        }

        var windowSize = new WindowSizeFile(Path.GetDirectoryName(settingsFile)!,
            line => log.Write(new LogEntry(LogType.Warning, line)));
        var stored = options.Hidden ? null : windowSize.Load();
        PixelSize? remembered = !options.SizeGiven && stored is { } last ? new PixelSize(last.Width, last.Height) : null;
        // A hidden window's size is the one asked for, not the user's: it is never kept.
        var sizeKeeper = options.Hidden ? null : new WindowSizeKeeper(windowSize.Save, stored);

        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        flags |= options.Hidden ? ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow : ConfigFlags.VSyncHint | WindowPlacement.OpenHidden;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("SpectraCam: cannot open a window" + (RaylibLog.LastFatal is { } fatal ? ": " + fatal : ""));
            return 1;
        }

        EngineRuntime? runtime = null;
        try
        {
            // Escape is the phone's back key, not the end of the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(HostOptions.MinSize, HostOptions.MinSize);
            // A hidden window keeps the size asked for: nobody sees it, and its pictures must have that size.
            if (!options.Hidden)
                WindowPlacement.ShowOnMonitor(remembered, options.SizeGiven ? new PixelSize(options.Width, options.Height) : null);
            var assets = FolderAssetStore.BesideProgram();
            SetWindowIcon(assets);

            using var device = new RaylibGraphicsDevice();
            using var audio = new RaylibAudioDevice();
            var language = options.Language ?? HostLanguage.FromEnvironment(Environment.GetEnvironmentVariable);
            var added = new AddedSourceList(Path.Combine(dataFolder, AddedSourceList.FILE_NAME), line => Debug.Log(line));
            string? firstAdded = AddCommandLineSources(options, added);
            var cameras = new DesktopCameraBackend(options.Camera, line => Debug.Log(line))
            {
                Memory = new SettingsCameraMemory(),
                Added = added,
                StartDevice = options.CameraDevice ?? firstAdded,
                RequestedWidth = options.CameraWidth,
                RequestedHeight = options.CameraHeight,
            };
            using var phone = PhoneSimulator.Create(new SimulatorOptions
            {
                Permission = options.Permission,
                Ads = options.Ads,
                DataFolder = dataFolder,
                Assets = assets,
                SharedFolders = [userFolders.Pictures, userFolders.Videos],
                PermissionFile = Path.Combine(dataFolder, PermissionMemory.FileName),
                Language = VyTools.VyTextSource.CodeFor(language),
                PhoneChrome = options.Platform == HostPlatform.Phone,
            }, log);
            cameras.TorchOn = () => phone.TorchOn;
            userFolders.Opener = phone.Opener;
            userFolders.AlsoShown.Add(Path.Combine(Path.GetDirectoryName(settingsFile)!, Vision.Custom.CustomModes.FOLDER));
            runtime = EngineRuntime.Start(new EngineOptions
            {
                Screens = Scenes.AppScreens.All(),
                Assets = assets,
                Log = log,
                Settings = new FileSettingsStorage(settingsFile),
                App = new ApplicationInfo
                {
                    platform = Platform(options.Platform),
                    isEditor = false,
                    persistentDataPath = dataFolder,
                    configPath = Path.GetDirectoryName(settingsFile)!,
                    clipboard = new RaylibClipboard(),
                    systemLanguage = language,
                    hasFlashlight = options.Platform == HostPlatform.Phone,
                    urlOpener = new SafeUrlOpener(logOpening: options.Platform == HostPlatform.Phone),
                },
                Services = new EngineServices
                {
                    Graphics = device, Audio = audio, Cameras = driver?.Cameras(cameras) ?? cameras,
                    Permissions = phone.Permissions, Java = phone.Java, Vibration = phone.Vibration,
                    Ads = phone.Ads, RewardedVideo = phone.RewardedVideo, ShareSheet = phone.ShareSheet,
                    Notices = phone.Notices,
                    UserFolders = userFolders,
                    Video = new Video.FfmpegVideoEncoder(),
                    VirtualCamera = new VirtualCamera.DesktopVirtualCamera(line => Debug.Log(line))
                    {
                        OnAtStart = options.VirtualCamera,
                        Device = options.VirtualCameraDevice,
                    },
                    VideoPlayer = new Video.FfmpegVideoPlayer(),
                    Jpeg = Cameras.Jpeg.TurboJpegEncoder.CreateOrManaged(line => log.Write(new LogEntry(LogType.Warning, line))),
                },
                ScreenWidth = Raylib.GetRenderWidth(),
                ScreenHeight = Raylib.GetRenderHeight(),
            });

            var resolver = new PhoneTapResolver(phone, tapResolver ?? new InterfaceTapResolver());
            driver?.Started(runtime, log);
            var drops = new DroppedFiles(cameras, line => Debug.Log(line));
            using var signals = new QuitSignals(line => log.Write(new LogEntry(LogType.Log, line)));
            int exitCode = Loop(options, script, resolver, runtime, device, phone, log, driver, sizeKeeper, drops, signals);
            runtime.Shutdown();
            runtime = null;
            return exitCode;
        }
        finally
        {
            // Settings and the window's size are written even when the loop ended by an exception.
            sizeKeeper?.Close();
            runtime?.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(HostOptions options, AutomationScript? script, ITapResolver resolver, EngineRuntime runtime,
        RaylibGraphicsDevice device, PhoneSimulator phone, LogCapture log, IHostDriver? driver, WindowSizeKeeper? sizeKeeper,
        DroppedFiles drops, QuitSignals signals)
    {
        var input = new RaylibInput();
        var router = new PhoneInputRouter(runtime, phone);
        var keys = new WindowKeys(router, RaylibInput.ToggleFullScreen);
        driver?.Connect(phone, router, resolver);
        var runner = script == null ? null : new ScriptRunner(script, runtime, log, resolver, path => SaveScreen(device, path), keys)
        {
            Drop = path => drops.Accept(path),
        };
        // Scripts and soak runs see and save every frame, as they always did.
        var pacer = new FramePacer(options.FrameCap, onDemand: script == null && options.SoakMinutes == null);
        driver?.Pace(pacer);
        LayerSwitch.Apply(phone);
        bool wasFocused = false;
        int exitCode = 0;
        for (int frame = 1; ; frame++)
        {
            // Without --fps (and a driver, which paces the loop itself) the frame cap is the user's preference, read every
            // frame so a change holds at once.
            if (driver == null && options.Fps == null && options.SoakMinutes == null)
                pacer.Cap = Math.Clamp(PlayerPrefs.GetInt(Foundation.PrefsKeys.FRAME_CAP, HostOptions.DefaultFps), 0, HostOptions.MaxFps);
            float dt = pacer.BeginFrame();
            bool closing = Raylib.WindowShouldClose() || signals.Received != null; // a quit signal ends like the close button
            runtime.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            sizeKeeper?.Observe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetTime());
            input.Poll(keys);
            drops.PollWindow();
            runner?.BeforeFrame();
            // The phone speaks the app's language, which the preferences may change.
            phone.UseLanguage(VyTools.VyTextSource.CodeFor(Foundation.AppLanguage.Current));
            phone.Update(dt);
            // The phone's overlays moving, and the window coming back to the front (its picture may have been
            // covered) or changing size, each need a frame.
            bool focused = Raylib.IsWindowFocused();
            if (phone.Animating || focused != wasFocused || Raylib.IsWindowResized()) Redraw.Request();
            wasFocused = focused;
            ScreenDrawing.OnDemand = pacer.DrawsOnDemand;

            Raylib.BeginDrawing();
            runtime.Frame();
            if (options.ScreenshotPath != null && (closing || runtime.IsQuitRequested || options.Frames is { } end && frame >= end))
                ScreenDrawing.EnsureDrawn(); // the last frame, for --screenshot
            bool drawn = ScreenDrawing.DrewThisFrame;
            if (drawn) phone.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            runner?.AfterFrame();

            if (runner?.State == ScriptState.Failed)
            {
                Console.Error.WriteLine($"SpectraCam: script failed at {runner.Failure}");
                exitCode = 1;
            }
            bool last = closing || runtime.IsQuitRequested || exitCode != 0
                || runner?.State == ScriptState.Quit || (options.Frames is { } n && frame >= n);
            if (last && options.ScreenshotPath != null)
            {
                try
                {
                    SaveScreen(device, options.ScreenshotPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"SpectraCam: the screenshot {options.ScreenshotPath} could not be saved: {e.Message}");
                    exitCode = 1;
                }
            }
            if (drawn)
            {
                Raylib.EndDrawing();
                pacer.Drawn();
            }
            else Raylib.PollInputEvents(); // nothing new to show: the window's input only
            if (driver != null && !driver.AfterFrame()) last = true;
            if (last) return exitCode;
            pacer.WaitForNextFrame();
        }
    }

    /// <summary>
    /// Adds the cameras of <c>--camera-url</c> and <c>--camera-file</c> to the user's list; returns the first one's
    /// name, the camera to open at start. A file that is not a video or image is logged and left out.
    /// </summary>
    private static string? AddCommandLineSources(HostOptions options, AddedSourceList added)
    {
        string? first = null;
        foreach (var url in options.CameraUrls) first ??= added.Add(AddedSource.Network(url)).Name;
        foreach (var file in options.CameraFiles)
        {
            try
            {
                var probed = FileCamera.Probe(file);
                var source = added.Add(AddedSource.File(file));
                source.Probed = probed;
                first ??= source.Name;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogError($"Cameras: --camera-file {file} is not added: {e.Message}.");
            }
        }

        return first;
    }

    /// <summary>Saves the frame being drawn (call before it is shown) as a PNG file.</summary>
    public static void SaveScreen(IGraphicsDevice device, string path)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Through the safe writer, so a reader never sees half a picture; a failure throws an IOException with the reason.
        SafeFileWriter.WriteAllBytes(path, ImageConversion.EncodeToPNG(device.ReadPixels(GpuHandle.None, width, height), width, height));
    }

    /// <summary>
    /// The settings file and the app's data folder: both in <paramref name="dataDir"/> when given, else the settings in
    /// the user's config folder and the data in the user's data folder (~/.config/SpectraCam/settings.json and
    /// ~/.local/share/SpectraCam on Linux).
    /// </summary>
    public static (string SettingsFile, string DataFolder) DataPaths(string? dataDir)
    {
        if (dataDir != null) return (Path.Combine(dataDir, "settings.json"), dataDir);
        string config = UserFolder(Environment.SpecialFolder.ApplicationData);
        string data = UserFolder(Environment.SpecialFolder.LocalApplicationData);
        return (Path.Combine(config, "SpectraCam", "settings.json"), Path.Combine(data, "SpectraCam"));
    }

    public static RuntimePlatform Platform(HostPlatform platform) => platform switch
    {
        HostPlatform.Phone => RuntimePlatform.Android,
        _ when OperatingSystem.IsWindows() => RuntimePlatform.WindowsPlayer,
        _ when OperatingSystem.IsMacOS() => RuntimePlatform.OSXPlayer,
        _ => RuntimePlatform.LinuxPlayer,
    };

    private static string UserFolder(Environment.SpecialFolder folder)
    {
        var path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(path) ? Path.GetTempPath() : path;
    }

    /// <summary>
    /// Makes the folder and removes what killed writes left in it (this app's temporaries older than a day). An
    /// unwritable folder is logged; the app runs on and its writes fail with their own log lines.
    /// </summary>
    private static void PrepareFolder(ILogSink log, string folder, string what)
    {
        try
        {
            Directory.CreateDirectory(folder);
            SafeFileWriter.RemoveStrayTemporaries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write(new LogEntry(LogType.Error, $"The {what} folder {folder} cannot be made: {e.Message}"));
        }
    }

    private static void SetWindowIcon(IAssetStore assets)
    {
        const string file = "sprites/icon_64.png";
        if (!assets.Exists(file)) return;
        var icon = Raylib.LoadImage(assets.Locate(file));
        if (icon.Width <= 0) return;
        try
        {
            if (icon.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }
        finally
        {
            Raylib.UnloadImage(icon);
        }
    }
}
