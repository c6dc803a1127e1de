namespace SpectraCam.Engine;

/// <summary>What a host hands the engine when it starts it: the outside world behind its seams.</summary>
public sealed class EngineOptions
{
    public required IReadOnlyList<ISceneDefinition> Screens { get; init; }
    public IClock Clock { get; init; } = new RealClock();
    public ILogSink Log { get; init; } = new ConsoleLogSink();
    public ISettingsStorage Settings { get; init; } = new MemorySettingsStorage();
    public ApplicationInfo App { get; init; } = new();
    public required EngineServices Services { get; init; }
    /// <summary>Where shaders, sounds, pictures, fonts and texts are read from; assets/ beside the program unless given.</summary>
    public IAssetStore Assets { get; init; } = FolderAssetStore.BesideProgram();
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public int RandomSeed { get; init; } = Environment.TickCount;
}

/// <summary>
/// The one running engine: scenes, components, time, input, settings and the frame loop. A host makes one with
/// <see cref="Start"/> and calls <see cref="Frame"/> once per frame; making a new one replaces the old.
/// </summary>
public sealed class EngineRuntime : IInputQueue
{
    private static EngineRuntime? _current;

    internal static EngineRuntime Current => _current ?? throw new InvalidOperationException("The engine has not been started");
    /// <summary>The running engine, or null when none runs (before the start, after the end).</summary>
    public static EngineRuntime? CurrentOrNull => _current;

    /// <summary>The root objects of the loaded screen and of the persistent scene, active or not.</summary>
    public IEnumerable<GameObject> LoadedRoots() => Scenes.Active.Roots.Concat(Scenes.Persistent.Roots);

    /// <summary>Counts engine starts. A static cache that still holds an object of an earlier start sees it as dead.</summary>
    internal static int Generation { get; private set; }

    private readonly List<Object> _destroyQueue = new();
    private readonly List<Object> _destroySnapshot = new();
    private int _awakeSuspended;
    private readonly List<IFrameSystem> _systems = new();

    internal readonly TimeState Time;
    internal readonly InputState Input = new();
    internal readonly SceneSystem Scenes;
    internal readonly BehaviourRegistry Behaviours = new();
    internal readonly CoroutineScheduler Coroutines = new();
    internal readonly SettingsStore Settings;
    internal readonly ILogSink Log;
    internal readonly ApplicationInfo App;
    internal readonly IAssetStore Assets;
    internal readonly MainThreadContext SyncContext = new();

    /// <summary>Runs <paramref name="action"/> in the frame loop, at the next frame; callable from any thread.</summary>
    public void Post(Action action) => SyncContext.Post(static state => ((Action)state!)(), action);

    // The subsystems that live outside the core, each made by its Install in Start; their static facades
    // (Shader.Find, DOTween, canvases, WebCamTexture) reach them through the running engine.
    internal Rendering.RenderPipeline Pipeline = null!;
    internal UI.UIWorld Interface = null!;
    internal Tweening.TweenRunner Tweens = null!;
    internal Devices.CameraFacility CameraStreams = null!;
    internal System.Random Random;

    public EngineServices Services { get; }
    internal int ScreenWidth, ScreenHeight;
    internal int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    internal bool QuitRequested;
    internal event Action? Quitting;

    private EngineRuntime(EngineOptions o)
    {
        Generation++;
        _current = this;
        Log = o.Log;
        App = o.App;
        Assets = o.Assets;
        Services = o.Services;
        Time = new TimeState(o.Clock);
        Random = new System.Random(o.RandomSeed);
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
        Settings = new SettingsStore(o.Settings);
        Scenes = new SceneSystem(o.Screens);
    }

    /// <summary>Makes the engine current on this thread's frame loop and loads screen 0.</summary>
    public static EngineRuntime Start(EngineOptions options, Action<EngineRuntime>? beforeFirstScreen = null)
    {
        var previous = _current;
        var rt = new EngineRuntime(options);
        SynchronizationContext.SetSynchronizationContext(rt.SyncContext);
        Rendering.RenderPipeline.Install(rt);
        Audio.AudioSystem.Register(rt);
        UI.InterfaceSystems.Install(rt);
        Devices.CameraFacility.Install(rt, previous?.CameraStreams);
        beforeFirstScreen?.Invoke(rt);
        if (options.Screens.Count > 0) rt.Scenes.Switch(0);
        return rt;
    }

    /// <summary>The host's input queue. Safe from any thread.</summary>
    public void QueueKey(KeyCode key, bool down) => Input.QueueKey(key, down);
    public void QueueText(string text) => Input.QueueText(text);
    public void QueueScroll(float notches) => Input.QueueScroll(notches);
    public void QueuePointer(Vector2 screenPosition, bool down) => Input.QueuePointer(screenPosition, down);
    public void QueuePointerMove(Vector2 screenPosition) => Input.QueuePointerMove(screenPosition);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public bool IsQuitRequested => QuitRequested;
    public int FrameCount => Time.frameCount;
    public Scene ActiveScene => Scenes.Active;

    /// <summary>
    /// Adds a per-frame system (pointer events, tweens, rendering) that runs in its phase of the frame, after the
    /// systems of its phase added before it (inserted in place: a sort of the list would not keep that order).
    /// </summary>
    public void AddSystem(IFrameSystem system)
    {
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Phase > system.Phase) at--;
        _systems.Insert(at, system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// One frame, in order: clock, input, pending Start calls, pointer events, camera uploads, Update, posted work and coroutines,
    /// tweens, LateUpdate, rendering, end-of-frame routines, the destroy queue, settings write-behind, screen change.
    /// </summary>
    public void Frame()
    {
        Time.BeginFrame();
        Input.Latch();
        Behaviours.RunStarts();
        RunSystems(FramePhase.Pointer);
        RunSystems(FramePhase.CameraUploads);
        Behaviours.RunUpdates();
        SyncContext.Pump();
        Coroutines.Tick();
        RunSystems(FramePhase.Tweens);
        Behaviours.RunLateUpdates();
        RunSystems(FramePhase.Render);
        Coroutines.TickEndOfFrame();
        RunDestroyQueue();
        Settings.Flush();
        Scenes.ProcessFrameBoundary();
        RunSystems(FramePhase.AfterFrame);
    }

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.Phase != phase) continue;
            try { s.Run(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Ends the app: the quitting event, then the settings are written.</summary>
    public void Shutdown()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        Settings.Flush(quitting: true);
    }

    internal void RequestQuit() => QuitRequested = true;

    internal void QueueDestroy(Object o) => _destroyQueue.Add(o);

    private void RunDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroySnapshot.Clear();
            _destroySnapshot.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroySnapshot) o.DestroyNow();
        }
    }

    internal bool AwakeSuspended => _awakeSuspended > 0;
    internal void SuspendAwake() => _awakeSuspended++;
    internal void ResumeAwake() => _awakeSuspended--;
}

/// <summary>Where a host's input goes: the engine itself, or something that looks at it first (the phone's own overlays).</summary>
public interface IInputQueue
{
    void QueueKey(KeyCode key, bool down);
    void QueuePointer(Vector2 screenPosition, bool down);
    void QueuePointerMove(Vector2 screenPosition);

    /// <summary>Text typed on the keyboard (printable characters).</summary>
    void QueueText(string text);

    /// <summary>The mouse wheel turned by this many notches (positive: away from the user).</summary>
    void QueueScroll(float notches);
}

public enum FramePhase { Pointer, CameraUploads, Tweens, Render, AfterFrame }

/// <summary>An engine subsystem that runs once per frame in its phase.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    void Run();
}
