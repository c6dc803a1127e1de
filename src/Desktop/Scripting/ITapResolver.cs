using SpectraCam.Engine;

namespace SpectraCam.Desktop.Scripting;

/// <summary>Where a tap presses, or why the object cannot be tapped.</summary>
public readonly record struct TapTarget(Vector2 Point, string? Failure)
{
    public bool Ok => Failure == null;
    public static TapTarget At(Vector2 point) => new(point, null);
    public static TapTarget Fail(string reason) => new(default, reason);
}

/// <summary>Where a drag that sets a slider starts and ends, or why it cannot be done.</summary>
public readonly record struct SlideTarget(Vector2 From, Vector2 To, string? Failure)
{
    public bool Ok => Failure == null;
    public static SlideTarget Between(Vector2 from, Vector2 to) => new(from, to, null);
    public static SlideTarget Fail(string reason) => new(default, default, reason);
}

/// <summary>
/// Turns the names of a script's <c>tap</c> and <c>slide</c> lines into screen points (pixels, origin at the bottom
/// left) on the running screens. Called on the main thread between frames.
/// </summary>
public interface ITapResolver
{
    TapTarget ResolveTap(string nameOrPath);
    SlideTarget ResolveSlide(string nameOrPath, float value);
}
