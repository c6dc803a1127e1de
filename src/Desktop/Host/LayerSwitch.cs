using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The environment switch that leaves layers out of every drawn frame, to find where the renderer's time goes:
/// <c>SPECTRACAM_SKIP_LAYERS=picture,interface,banner,overlays</c> (any of them, comma-separated). picture: the
/// render cameras with their filters; interface: the app's canvases over it; banner: the phone's banner ad;
/// overlays: the phone's other overlays, toasts and status strip. Unset in use; an unknown name is a warning.
/// </summary>
public static class LayerSwitch
{
    public const string VARIABLE = "SPECTRACAM_SKIP_LAYERS";

    /// <summary>The layers named by <paramref name="value"/>, and the names it did not know.</summary>
    public static (ScreenLayers engine, bool banner, bool overlays, IReadOnlyList<string> unknown) Parse(string? value)
    {
        var engine = ScreenLayers.None;
        bool banner = false, overlays = false;
        var unknown = new List<string>();
        foreach (var name in (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (name.ToLowerInvariant())
            {
                case "picture": engine |= ScreenLayers.Picture; break;
                case "interface": engine |= ScreenLayers.Interface; break;
                case "banner": banner = true; break;
                case "overlays": overlays = true; break;
                default: unknown.Add(name); break;
            }
        }
        return (engine, banner, overlays, unknown);
    }

    /// <summary>Applies the switch of the environment to the running engine and the phone; logs what it leaves out.</summary>
    public static void Apply(PhoneSimulator phone)
    {
        var value = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrWhiteSpace(value)) return;
        var (engine, banner, overlays, unknown) = Parse(value);
        foreach (var name in unknown) Debug.LogWarning($"{VARIABLE}: no layer \"{name}\" (picture, interface, banner, overlays)");
        ScreenDrawing.Skipped = engine;
        phone.SkipLayers(banner, overlays);
        Debug.Log($"Drawing without: {value}");
    }
}
