using System.Globalization;
using System.Runtime.InteropServices;
using SpectraCam.Engine;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host.Soak;

/// <summary>The outcome of a soak run: the two readings compared, and what failed, if anything.</summary>
public sealed record SoakVerdict(SoakSample? First, SoakSample? Last, IReadOnlyList<string> Failures)
{
    public bool Pass => Failures.Count == 0;

    /// <summary>
    /// Compares the first reading taken after the warm-up with the last one: the working set and the managed heap may
    /// grow by less than their limits; textures, render targets, shaders, fonts and scene objects may not grow at all.
    /// <paramref name="problems"/> (a step that got stuck, exceptions in the log) fail the run whatever the figures.
    /// </summary>
    public static SoakVerdict Judge(IReadOnlyList<SoakSample> samples, TimeSpan warmUp, SoakLimits limits, IEnumerable<string>? problems = null)
    {
        var failures = new List<string>(problems ?? []);
        SoakSample? first = null;
        foreach (var s in samples)
        {
            if (s.Elapsed < warmUp) continue;
            first = s;
            break;
        }
        SoakSample? last = samples.Count > 0 ? samples[^1] : null;
        if (first is not { } a || last is not { } b || a == b)
        {
            failures.Add("the run took no reading after its warm-up to compare with a later one");
            return new SoakVerdict(first, last, failures);
        }

        double workingSet = b.WorkingSetMb - a.WorkingSetMb, managed = b.ManagedMb - a.ManagedMb;
        if (workingSet >= limits.WorkingSetMb)
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the working set grew by {workingSet:0.0} MB (limit {limits.WorkingSetMb:0.#} MB)"));
        if (managed >= limits.ManagedMb)
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the managed heap grew by {managed:0.0} MB (limit {limits.ManagedMb:0.#} MB)"));
        Grew("textures", a.Textures, b.Textures);
        Grew("render targets", a.Targets, b.Targets);
        Grew("shaders", a.Shaders, b.Shaders);
        Grew("fonts", a.Fonts, b.Fonts);
        Grew("scene objects", a.SceneObjects, b.SceneObjects);
        return new SoakVerdict(first, last, failures);

        void Grew(string what, int from, int to)
        {
            if (to > from) failures.Add($"{what} grew from {from} to {to}");
        }
    }

    /// <summary>The comparison line and the PASS or FAIL line.</summary>
    public IEnumerable<string> Lines()
    {
        if (First is { } a && Last is { } b && a != b)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"soak: {SoakSample.Clock(a.Elapsed)} -> {SoakSample.Clock(b.Elapsed)}: "
                + $"working set {Signed(b.WorkingSetMb - a.WorkingSetMb)} MB, managed heap {Signed(b.ManagedMb - a.ManagedMb)} MB, "
                + $"textures {a.Textures} -> {b.Textures}, targets {a.Targets} -> {b.Targets}, shaders {a.Shaders} -> {b.Shaders}, "
                + $"fonts {a.Fonts} -> {b.Fonts}, scene objects {a.SceneObjects} -> {b.SceneObjects}, {b.Frames - a.Frames} frames");
        yield return Pass ? "soak: PASS" : "soak: FAIL: " + string.Join("; ", Failures);
    }

    private static string Signed(double v) => v.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);
}
