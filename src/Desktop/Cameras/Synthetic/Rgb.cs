namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>A colour with channels in 0..255, kept as floats while a scene is painted.</summary>
internal readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Lerp(Rgb a, Rgb b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public Rgb Scale(float k) => new(R * k, G * k, B * k);
}
