namespace SpectraCam.Engine.Hosting;

/// <summary>
/// Runs the engine without a window on a manual clock: tests step frames, press the back key, read the log and the
/// settings. Device services are fakes (<see cref="FakeServices"/>) unless the test hands in its own.
/// </summary>
public sealed partial class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public ManualClock Clock { get; } = new();
    public LogCapture Log { get; } = new();
    public MemorySettingsStorage Settings { get; }
    public EngineRuntime Runtime { get; }

    private HeadlessHost(IReadOnlyList<ISceneDefinition> screens, MemorySettingsStorage settings, ApplicationInfo? app,
        EngineServices? services, Action<EngineRuntime>? beforeFirstScreen, int width, int height, IAssetStore? assets)
    {
        Settings = settings;
        Runtime = EngineRuntime.Start(new EngineOptions
        {
            Screens = screens,
            Clock = Clock,
            Log = Log,
            Settings = settings,
            App = app ?? new ApplicationInfo { platform = RuntimePlatform.LinuxEditor, isEditor = true },
            Services = services ?? new FakeServices(),
            Assets = assets ?? FolderAssetStore.BesideProgram(),
            ScreenWidth = width,
            ScreenHeight = height,
            RandomSeed = 12345,
        }, beforeFirstScreen);
    }

    /// <summary>
    /// Starts the engine on screen 0 of <paramref name="screens"/> (none: an empty untitled scene), reading assets
    /// from <paramref name="assets"/> (none: the app's assets beside the test program).
    /// </summary>
    public static HeadlessHost Start(IReadOnlyList<ISceneDefinition>? screens = null, MemorySettingsStorage? settings = null,
        ApplicationInfo? app = null, EngineServices? services = null, Action<EngineRuntime>? beforeFirstScreen = null,
        int width = 1080, int height = 1920, IAssetStore? assets = null) =>
        new(screens ?? Array.Empty<ISceneDefinition>(), settings ?? new MemorySettingsStorage(), app, services, beforeFirstScreen, width, height, assets);

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    public void Step(float dt = DefaultFrameTime)
    {
        Clock.Advance(dt);
        Runtime.Frame();
    }

    public void StepFrames(int frames, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float dt = DefaultFrameTime)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step(dt);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of engine time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 10f, float dt = DefaultFrameTime)
    {
        var end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) throw new TimeoutException($"Condition not met within {maxSeconds} s");
            Step(dt);
        }
    }

    /// <summary>Presses and releases the back key; the release is seen in the next frame.</summary>
    public void PressBack()
    {
        Runtime.QueueKey(KeyCode.Escape, true);
        Runtime.QueueKey(KeyCode.Escape, false);
    }

    public void PressKey(KeyCode key)
    {
        Runtime.QueueKey(key, true);
        Runtime.QueueKey(key, false);
    }

    /// <summary>Types text on the keyboard (it reaches the app in the next frame).</summary>
    public void Type(string text) => Runtime.QueueText(text);

    /// <summary>Presses a key while a modifier (Shift, Control) is held, as one chord in the next frame.</summary>
    public void PressChord(KeyCode modifier, KeyCode key)
    {
        Runtime.QueueKey(modifier, true);
        Runtime.QueueKey(key, true);
        Step();
        Runtime.QueueKey(key, false);
        Runtime.QueueKey(modifier, false);
    }

    /// <summary>Finds a scene object by its name or its path of names from a root ("Canvas/PlayButton").</summary>
    public GameObject? Find(string nameOrPath) => SceneLookup.Find(nameOrPath);
}
