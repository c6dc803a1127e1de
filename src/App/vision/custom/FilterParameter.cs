using System.Reflection;
using MorePPEffects;
using SpectraCam.Engine;

namespace SpectraCam.Vision.Custom;

/// <summary>What kind of value a filter's parameter holds, which decides its control and its form in a mode file.</summary>
public enum ParameterKind { Float, Int, Bool, Color, Texture }

/// <summary>
/// One public field of a filter that a custom mode can set: its name (the field's, which is the mode file's
/// word), kind, default and, for numbers, the range a value is clamped to.
/// </summary>
public sealed class FilterParameter
{
    private readonly FieldInfo _field;

    internal FilterParameter(FieldInfo field, ParameterKind kind, object? defaultValue, float min, float max)
    {
        _field = field;
        Kind = kind;
        Default = defaultValue;
        Min = min;
        Max = max;
        ReadableName = FilterCatalog.ReadableParameter(field.Name);
    }

    public string Name => _field.Name;
    public string ReadableName { get; }
    public ParameterKind Kind { get; }

    /// <summary>The value a new filter holds (a float, int, bool, <see cref="Color"/>, or a texture's name or none).</summary>
    public object? Default { get; }

    /// <summary>The range of a float or int; a value outside it is clamped.</summary>
    public float Min { get; }
    public float Max { get; }

    /// <summary>A value of this parameter's kind brought into its range.</summary>
    public object? Clamp(object? value) => Kind switch
    {
        ParameterKind.Float => Math.Clamp(Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture), Min, Max),
        ParameterKind.Int => (int)Math.Clamp(MathF.Round(Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture)), Min, Max),
        ParameterKind.Color when value is Color c => new Color(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1)),
        _ => value,
    };

    /// <summary>Sets the value on a filter of this parameter's class (a texture by its name, through <see cref="FilterTextures"/>).</summary>
    public void SetOn(ImageFilter filter, object? value)
    {
        object? field = Kind == ParameterKind.Texture ? FilterTextures.Get(value as string) : value;
        _field.SetValue(filter, field);
    }
}
