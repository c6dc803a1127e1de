using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using SpectraCam.Engine;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Soak;

/// <summary>
/// One reading of a soak run, taken on the play screen at rest: the process's working set and managed heap (after a
/// full collection), the objects alive on the graphics device, the scene objects of the loaded screens, and the
/// frames drawn so far.
/// </summary>
public readonly record struct SoakSample(
    TimeSpan Elapsed,
    double WorkingSetMb,
    double ManagedMb,
    int Textures,
    int Targets,
    int Shaders,
    int Fonts,
    int SceneObjects,
    long Frames)
{
    private const double MB = 1024 * 1024;

    /// <summary>The report line: "soak: 01:30  working set 301.2 MB  managed heap 17.9 MB  textures 61 ...".</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"soak: {Clock(Elapsed)}  working set {WorkingSetMb:0.0} MB  managed heap {ManagedMb:0.0} MB  textures {Textures}  "
        + $"targets {Targets}  shaders {Shaders}  fonts {Fonts}  scene objects {SceneObjects}  frames {Frames}");

    /// <summary>Minutes and seconds: "09:30", "125:00".</summary>
    public static string Clock(TimeSpan t) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes:00}:{t.Seconds:00}");

    /// <summary>
    /// Reads the process and the running engine now. First the memory that is free but still held is given back to
    /// the system, so that the working set shows what is in use: the garbage collector runs twice around the pending
    /// finalizers, the second time compacting the large-object heap and decommitting what it no longer needs (its
    /// budget for new objects, the holes that large pictures such as screen captures leave); then the C heap gives
    /// back the free pages it holds on to (glibc keeps what the graphics driver and the other native libraries
    /// freed, and would show it as growth).
    /// </summary>
    public static SoakSample Measure(TimeSpan elapsed, EngineRuntime runtime)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        NativeHeap.Trim();
        using var self = Process.GetCurrentProcess();

        var device = runtime.Services.Graphics as RaylibGraphicsDevice;
        return new SoakSample(
            elapsed,
            self.WorkingSet64 / MB,
            managed / MB,
            device?.LiveCount("texture") ?? -1,
            device?.LiveCount("target") ?? -1,
            device?.LiveCount("shader") ?? -1,
            device?.LiveCount("font") ?? -1,
            CountSceneObjects(runtime),
            runtime.FrameCount);
    }

    /// <summary>Every scene object of the active screen and the persistent scene, active or not.</summary>
    public static int CountSceneObjects(EngineRuntime runtime)
    {
        int count = 0;
        foreach (var root in runtime.Scenes.Active.Roots) count += CountTree(root.transform);
        foreach (var root in runtime.Scenes.Persistent.Roots) count += CountTree(root.transform);
        return count;
    }

    private static int CountTree(Transform t)
    {
        int count = 1;
        for (int i = 0; i < t.childCount; i++) count += CountTree(t.GetChild(i));
        return count;
    }
}

/// <summary>The C heap's free pages given back to the system, where the C library can (glibc on Linux).</summary>
internal static partial class NativeHeap
{
    private static bool _unavailable;

    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap is read as it is.
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}

/// <summary>How much a soak run may grow between its first stable reading and its last and still pass.</summary>
public sealed record SoakLimits
{
    /// <summary>Working-set growth below this passes: the native heaps (the GL driver's included) breathe.</summary>
    public double WorkingSetMb { get; init; } = 15;

    /// <summary>Managed-heap growth below this passes.</summary>
    public double ManagedMb { get; init; } = 5;
}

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
