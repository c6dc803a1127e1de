namespace SpectraCam.Desktop.Simulator;

/// <summary>How the simulated system answers a runtime-permission request.</summary>
public enum PermissionMode
{
    /// <summary>The system dialog asks; the answer is remembered for the run.</summary>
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

/// <summary>The phone simulator's settings, from the command line.</summary>
public sealed class SimulatorOptions
{
    public const string Usage =
        "  --permission ask|grant|deny   how the simulated system answers permission requests (default ask)\n" +
        "  --ads on|off|fail|no-fill     how the simulated ad SDKs behave (default on)\n";

    public PermissionMode Permission { get; init; } = PermissionMode.Ask;
    public AdsMode Ads { get; init; } = AdsMode.On;

    /// <summary>The app's persistent data folder: the share sheet opens files only inside it.</summary>
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "SpectraCam");

    /// <summary>Where the simulator's fonts are; null: the app's assets/fonts beside the program.</summary>
    public string? FontFolder { get; init; }

    /// <summary>How many cameras the simulated device has (the torch drives camera 0).</summary>
    public int CameraCount { get; init; } = 2;

    public static bool TryParsePermission(string? text, out PermissionMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "ask": mode = PermissionMode.Ask; return true;
            case "grant": mode = PermissionMode.Grant; return true;
            case "deny": mode = PermissionMode.Deny; return true;
            default: mode = PermissionMode.Ask; return false;
        }
    }

    public static bool TryParseAds(string? text, out AdsMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "on": mode = AdsMode.On; return true;
            case "off": mode = AdsMode.Off; return true;
            case "fail": mode = AdsMode.Fail; return true;
            case "no-fill": mode = AdsMode.NoFill; return true;
            default: mode = AdsMode.On; return false;
        }
    }

    /// <summary>
    /// Reads "--permission" and "--ads" (as "--ads off" or "--ads=off") from the command line and ignores every other
    /// argument. Returns null and a message naming the option when a value is missing or unknown.
    /// </summary>
    public static SimulatorOptions? FromArgs(IReadOnlyList<string> args, string dataFolder, out string? error)
    {
        var permission = PermissionMode.Ask;
        var ads = AdsMode.On;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var (name, value, usedNext) = Split(args, i);
            if (name == "--permission")
            {
                if (!TryParsePermission(value, out permission)) { error = $"--permission takes ask, grant or deny, not '{value}'"; return null; }
            }
            else if (name == "--ads")
            {
                if (!TryParseAds(value, out ads)) { error = $"--ads takes on, off, fail or no-fill, not '{value}'"; return null; }
            }
            else continue;
            if (usedNext) i++;
        }
        return new SimulatorOptions { Permission = permission, Ads = ads, DataFolder = dataFolder };
    }

    private static (string name, string? value, bool usedNext) Split(IReadOnlyList<string> args, int i)
    {
        var arg = args[i];
        int eq = arg.IndexOf('=');
        if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) return (arg[..eq], arg[(eq + 1)..], false);
        return (arg, i + 1 < args.Count ? args[i + 1] : null, true);
    }
}
