using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;

namespace SpectraCam.Desktop;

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

/// <summary>
/// The plain resolver: finds the object by name or path, requires it to be active, and presses at the centre of its
/// layout rectangle when that lies on the screen. A slide presses on the rectangle's horizontal centre line at the
/// value's share of its width, so it takes values from 0 to 1. It knows nothing of what covers the object or of a
/// slider's own range; a resolver that asks the interface's hit test can replace it.
/// </summary>
public sealed class SceneTapResolver : ITapResolver
{
    private readonly Vector3[] _corners = new Vector3[4];

    public TapTarget ResolveTap(string nameOrPath)
    {
        if (!TryRect(nameOrPath, out var min, out var max, out var failure)) return TapTarget.Fail(failure);
        var centre = new Vector2((min.x + max.x) / 2, (min.y + max.y) / 2);
        if (!OnScreen(centre)) return TapTarget.Fail($"'{nameOrPath}' is off the screen (its centre is at {centre.x:0}, {centre.y:0})");
        return TapTarget.At(centre);
    }

    public SlideTarget ResolveSlide(string nameOrPath, float value)
    {
        if (value is < 0 or > 1) return SlideTarget.Fail($"slide takes a value from 0 to 1, not {value}");
        if (!TryRect(nameOrPath, out var min, out var max, out var failure)) return SlideTarget.Fail(failure);
        var point = new Vector2(min.x + (max.x - min.x) * value, (min.y + max.y) / 2);
        if (!OnScreen(point)) return SlideTarget.Fail($"'{nameOrPath}' is off the screen");
        return SlideTarget.Between(point, point);
    }

    private bool TryRect(string nameOrPath, out Vector2 min, out Vector2 max, out string failure)
    {
        min = max = default;
        var found = SceneLookup.Find(nameOrPath);
        if (found == null)
        {
            failure = $"no object named '{nameOrPath}' on the screen";
            return false;
        }
        if (!found.activeInHierarchy)
        {
            failure = $"'{nameOrPath}' is not active";
            return false;
        }
        if (found.transform is not RectTransform rect)
        {
            failure = $"'{nameOrPath}' has no rectangle on the screen";
            return false;
        }
        rect.GetWorldCorners(_corners);
        min = new Vector2(float.MaxValue, float.MaxValue);
        max = new Vector2(float.MinValue, float.MinValue);
        foreach (var c in _corners)
        {
            min = new Vector2(Math.Min(min.x, c.x), Math.Min(min.y, c.y));
            max = new Vector2(Math.Max(max.x, c.x), Math.Max(max.y, c.y));
        }
        failure = "";
        return true;
    }

    private static bool OnScreen(Vector2 p) => p.x >= 0 && p.y >= 0 && p.x < Screen.width && p.y < Screen.height;
}
