using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>Colour helpers; each returns a new colour and keeps no state.</summary>
public static class ColorExtensions
{
    /// <summary>The same red, green and blue with alpha <paramref name="value"/>, not clamped.</summary>
    public static Color WithAlpha(this Color col, float value) => new(col.r, col.g, col.b, value);

    /// <summary>0x00RRGGBB from the 8-bit colour (clamped, fraction cut off); alpha is dropped, so the result is never negative.</summary>
    public static int ToInt(this Color col)
    {
        Color32 c = col;
        return (c.r << 16) | (c.g << 8) | c.b;
    }

    /// <summary>Red, green and blue from bits 16..23, 8..15 and 0..7 of <paramref name="hexInt"/>, alpha 1; <paramref name="col"/> and the top byte are ignored.</summary>
    public static Color FromInt(this Color col, int hexInt) =>
        new(((hexInt >> 16) & 0xFF) / 255f, ((hexInt >> 8) & 0xFF) / 255f, (hexInt & 0xFF) / 255f, 1f);
}
