using SpectraCam.Vision;
using SpectraCam.Vision.Custom;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string CUSTOM_2 = "Custom 2 filters";
    public const string CUSTOM_4 = "Custom 4 filters";
    public const string MODE_WINDOW_CUSTOM = "Mode window + 6 own modes";

    /// <summary>
    /// The user's own modes of the custom cases, written into the run's modes folder when the first of them
    /// starts: the Heat filter with one and with three more filters after it, and four of one filter each, so that
    /// the mode window has six of them after its six.
    /// </summary>
    private static readonly (string Id, string[] Filters)[] BenchModes =
    [
        ("bench-2", ["ThermalVision", "Posterization"]),
        ("bench-4", ["ThermalVision", "Posterization", "BleachBypass", "Colorization"]),
        ("bench-a", ["Sobel"]), ("bench-b", ["Emboss"]), ("bench-c", ["Negative"]), ("bench-d", ["Dreamy"]),
    ];

    private static IEnumerable<BenchCase> CustomModeCases() =>
    [
        new(CUSTOM_2, () => ShowOwn("bench-2"), BackToHeat),
        new(CUSTOM_4, () => ShowOwn("bench-4"), BackToHeat),
        // The window over the Heat picture with its six items and six of the user's, all live; plain turns as for
        // the window of the six alone.
        new(MODE_WINDOW_CUSTOM, () =>
            {
                WriteBenchModes();
                ModeController().CurrentMode = ModeManager.Mode.Heat;
                ModeController().modeWindow!.Show();
            },
            () => ModeController().modeWindow!.Hide())
        {
            PlainTurn = () => Away(ModeController().modeWindow!.transform.parent!.gameObject),
        },
    ];

    private static void ShowOwn(string id)
    {
        WriteBenchModes();
        if (!ModeController().SelectCustomMode(id)) throw new InvalidOperationException($"The bench's mode {id} is not there");
    }

    private static void BackToHeat() => ModeController().CurrentMode = ModeManager.Mode.Heat;

    private static void WriteBenchModes()
    {
        var modes = CustomModes.Instance ?? throw new InvalidOperationException("The play screen has no custom modes");
        if (BenchModes.All(m => modes.Find(m.Id) != null)) return;
        foreach (var (id, filters) in BenchModes)
        {
            var mode = new CustomMode { Name = id };
            foreach (var type in filters) mode.Filters.Add(new CustomModeFilter(FilterCatalog.Find(type)!));
            if (modes.Find(id) == null) modes.Save(mode);
        }
    }
}
