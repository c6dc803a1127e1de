using System.Globalization;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The editor's control of one filter parameter, of the kind its value needs: a float is a slider over its range
/// with the value shown; an int a stepper (minus, value, plus); a bool a toggle; a colour a palette of presets and
/// hue, saturation and value sliders; a texture a button that steps through the app's textures. Which parts exist
/// is screen data (made for the parameter's kind); every change the user makes is told through
/// <see cref="Changed"/> with the new value, already in range.
/// </summary>
public sealed class ParameterControl : MonoBehaviour
{
    /// <summary>The colours of the palette, in order.</summary>
    public static readonly Color[] Presets =
    {
        Color.white, Color.black, new(1f, 0.2f, 0.2f), new(1f, 0.55f, 0.1f), new(1f, 0.93f, 0.2f),
        new(0.2f, 0.9f, 0.35f), new(0.13f, 0.9f, 1f), new(0.55f, 0.36f, 1f),
    };

    public FilterParameter? parameter;
    public Text? nameLabel;
    public Text? valueLabel;

    /// <summary>Screen data by kind: float the slider; int the minus and plus buttons; bool and texture the button.</summary>
    public Slider? slider;
    public Button? minus, plus, button;

    /// <summary>Screen data for a colour: the palette's buttons (one per <see cref="Presets"/> entry) and the sliders.</summary>
    public Button?[] swatches = Array.Empty<Button?>();
    public Slider? hue, saturation, brightness;

    /// <summary>Screen data for a colour: the image that shows the colour.</summary>
    public Graphic? colourSample;

    /// <summary>Told each value the user sets.</summary>
    public Action<object?>? Changed;

    private object? _value;
    private bool _showing;

    /// <summary>Binds the control's parts to this control; called once by the screen's builder.</summary>
    public void Wire()
    {
        slider?.onValueChanged.AddListener(v => Set(v));
        minus?.onClick.AddListener(() => Step(-1));
        plus?.onClick.AddListener(() => Step(+1));
        button?.onClick.AddListener(Toggle);
        for (int i = 0; i < swatches.Length; i++)
        {
            var preset = Presets[i % Presets.Length];
            swatches[i]?.onClick.AddListener(() => Set(preset));
        }
        hue?.onValueChanged.AddListener(_ => FromHsv());
        saturation?.onValueChanged.AddListener(_ => FromHsv());
        brightness?.onValueChanged.AddListener(_ => FromHsv());
    }

    public object? Value => _value;

    /// <summary>Shows a value without telling anyone.</summary>
    public void Show(object? value)
    {
        _value = value;
        _showing = true;
        try
        {
            if (nameLabel != null && parameter != null) nameLabel.text = parameter.ReadableName;
            switch (value)
            {
                case float f:
                    slider?.SetValueWithoutNotify(f);
                    if (valueLabel != null) valueLabel.text = Format(f);
                    break;
                case int n:
                    if (valueLabel != null) valueLabel.text = n.ToString(CultureInfo.InvariantCulture);
                    break;
                case bool b:
                    if (valueLabel != null) valueLabel.text = b ? "On" : "Off";
                    break;
                case Color c:
                    ToHsv(c, out float h, out float s, out float v);
                    hue?.SetValueWithoutNotify(h);
                    saturation?.SetValueWithoutNotify(s);
                    brightness?.SetValueWithoutNotify(v);
                    if (colourSample != null) colourSample.color = new Color(c.r, c.g, c.b, 1);
                    if (valueLabel != null) valueLabel.text = CustomModeJson.Hex(c);
                    break;
                default:
                    if (valueLabel != null) valueLabel.text = value as string ?? "None";
                    break;
            }
        }
        finally { _showing = false; }
    }

    private void Set(object? value)
    {
        if (_showing || parameter == null) return;
        var clamped = parameter.Clamp(value);
        Show(clamped);
        Changed?.Invoke(clamped);
    }

    /// <summary>An int's stepper: one whole step, or a twentieth of a wide range.</summary>
    private void Step(int direction)
    {
        if (parameter == null || _value is not int n) return;
        int step = Math.Max(1, (int)MathF.Round((parameter.Max - parameter.Min) / 50f));
        Set(n + direction * step);
    }

    /// <summary>A bool flips; a texture goes to the next of the app's textures (after the last: none).</summary>
    private void Toggle()
    {
        if (_value is bool b) { Set(!b); return; }
        if (parameter?.Kind != ParameterKind.Texture) return;
        var names = FilterTextures.Names().ToList();
        int at = _value is string name ? names.IndexOf(name) : -1;
        Set(at + 1 < names.Count ? names[at + 1] : null);
    }

    private void FromHsv()
    {
        if (_showing || hue == null || saturation == null || brightness == null) return;
        float alpha = _value is Color c ? c.a : 1f;
        var rgb = FromHsv(hue.value, saturation.value, brightness.value);
        Set(new Color(rgb.r, rgb.g, rgb.b, alpha));
    }

    /// <summary>Hue, saturation and value, each 0..1, of a colour.</summary>
    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        s = max > 0 ? d / max : 0;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d % 6f;
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
        if (h < 0) h += 1f;
    }

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        float c = v * s, x = c * (1 - MathF.Abs(h % 2f - 1)), m = v - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    private static string Format(float f) => f.ToString(MathF.Abs(f) >= 100 ? "0" : MathF.Abs(f) >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);
}
