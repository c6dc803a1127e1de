using SpectraCam.Engine;
namespace SpectraCam.Desktop.Simulator;

/// <summary>How the simulated system answers a runtime-permission request.</summary>
public enum PermissionMode
{
    /// <summary>The system dialog asks; the answer is remembered for the run, a grant also for later runs.</summary>
    Ask,
    /// <summary>Every permission is granted without a dialog.</summary>
    Grant,
    /// <summary>Every permission is refused without a dialog.</summary>
    Deny,
}

/// <summary>How the simulated ad SDKs behave.</summary>
public enum AdsMode
{
    /// <summary>Every ad loads and shows.</summary>
    On,
    /// <summary>No ad service: nothing starts, nothing loads, the rewarded SDK reports itself not initialized.</summary>
    Off,
    /// <summary>The SDKs run but break: loads fail with an internal error and a rewarded video fails to play.</summary>
    Fail,
    /// <summary>The SDKs run but have no ads to give: loads fail with "no fill" and no rewarded video becomes ready.</summary>
    NoFill,
}

/// <summary>The phone simulator's settings; the host fills them from its command line.</summary>
public sealed class SimulatorOptions
{
    public PermissionMode Permission { get; init; } = PermissionMode.Ask;
    public AdsMode Ads { get; init; } = AdsMode.On;

    /// <summary>The app's persistent data folder: the share sheet opens files only inside it (and <see cref="SharedFolders"/>).</summary>
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "SpectraCam");

    /// <summary>The app's assets, whose fonts/ the simulator draws with: the host's store (the engine's), by default the one beside the program.</summary>
    public IAssetStore Assets { get; init; } = FolderAssetStore.BesideProgram();

    /// <summary>Further folders whose files the share sheet shows and opens: the user's pictures and videos folders.</summary>
    public IReadOnlyList<string> SharedFolders { get; init; } = Array.Empty<string>();

    /// <summary>The file that keeps granted permissions between runs; none: every run asks afresh.</summary>
    public string? PermissionFile { get; init; }

    /// <summary>The window is a phone: its status strip shows (a desktop program has none).</summary>
    public bool PhoneChrome { get; init; } = true;

    /// <summary>The app's language code (EN, RU, CN, JP, DE, PT): the phone's own texts follow it.</summary>
    public string Language { get; init; } = "EN";

    /// <summary>How many cameras the simulated device has (the torch drives camera 0).</summary>
    public int CameraCount { get; init; } = 2;
}
