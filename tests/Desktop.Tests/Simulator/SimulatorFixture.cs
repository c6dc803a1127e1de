using Vector2 = System.Numerics.Vector2;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;

namespace SpectraCam.Desktop.Tests.Simulator;

/// <summary>A phone simulator without a window: callbacks to the app run at once, opener and clipboard record.</summary>
public sealed class SimulatorFixture : IDisposable
{
    public SimulatorFixture(PermissionMode permission = PermissionMode.Ask, AdsMode ads = AdsMode.On, string? dataFolder = null,
        string[]? sharedFolders = null, string? permissionFile = null, string language = "EN", bool phoneChrome = true)
    {
        Sim = PhoneSimulator.Create(
            new SimulatorOptions
            {
                Permission = permission, Ads = ads, DataFolder = dataFolder ?? Path.GetTempPath(), SharedFolders = sharedFolders ?? [],
                PermissionFile = permissionFile,
                Language = language, PhoneChrome = phoneChrome,
            },
            Log,
            new SimulatorHooks { PostToApp = a => a(), Opener = Opener, SetClipboard = Clipboard.Add });
        Sim.Layout(540, 960);
    }

    public PhoneSimulator Sim { get; }
    public LogCapture Log { get; } = new();
    public RecordingOpener Opener { get; } = new();
    public List<string> Clipboard { get; } = new();

    /// <summary>Presses and releases the named overlay button, as the automation script's tap does; false when it cannot be found.</summary>
    public bool Tap(string name)
    {
        if (!Sim.TryFindButton(name, out var p)) return false;
        var result = Sim.HandleInput(new SimulatorInput(p, PointerPressed: true, PointerReleased: true, BackPressed: false));
        Assert.True(result.PointerConsumed);
        return true;
    }

    public SimulatorInputResult Back() => Sim.HandleInput(new SimulatorInput(Vector2.Zero, false, false, BackPressed: true));

    /// <summary>Advances the simulator in frames of <paramref name="dt"/> for <paramref name="seconds"/>.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Sim.Update(dt);
    }

    public void Dispose() => Sim.Dispose();

    public sealed class RecordingOpener : ISystemOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string fullPath) => Opened.Add(fullPath);
    }
}
