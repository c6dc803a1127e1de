using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>The tests that draw with OpenGL: one hidden window for all of them, never two at once.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlWindowFixture>
{
    public const string Name = "Raylib GL window";
}

/// <summary>
/// One hidden Raylib window for the test project, with every piece of GL work run on the one thread that opened it:
/// Raylib keeps one window per process and its GL context belongs to the thread that made it, while xunit runs
/// tests on pool threads. Without a display (run the tests under xvfb-run) the tests that use it fail with a
/// message that says so.
/// </summary>
public sealed class GlWindowFixture : IDisposable
{
    public const int WindowWidth = 128, WindowHeight = 128;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly string? _unavailable;
    private readonly bool _ownsWindow;

    public GlWindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable()) work();
        })
        {
            IsBackground = true,
            Name = "GL test window",
        };
        _thread.Start();
        (_ownsWindow, _unavailable) = Invoke(Open);
    }

    /// <summary>Runs <paramref name="action"/> on the window's thread and rethrows what it throws.</summary>
    public void Run(Action action) => Run(() =>
    {
        action();
        return 0;
    });

    public T Run<T>(Func<T> work)
    {
        Assert.True(_unavailable == null, _unavailable);
        return Invoke(work);
    }

    public void Dispose()
    {
        if (_ownsWindow) Invoke(() =>
        {
            Raylib.CloseWindow();
            return 0;
        });
        _work.CompleteAdding();
        _thread.Join();
    }

    private static (bool OwnsWindow, string? Unavailable) Open()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return (false, "no display (DISPLAY is not set): run the GL tests under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
        if (Raylib.IsWindowReady())
            return (false, "a Raylib window is already open in this test process; its GL context belongs to another thread");
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, "SpectraCam GL tests");
        return Raylib.IsWindowReady() ? (true, null) : (false, "no OpenGL window could be opened: " + RaylibLog.LastFatal);
    }

    private T Invoke<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
        return result;
    }
}
