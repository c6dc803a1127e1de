using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using SpectraCam.Engine;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Host.Soak;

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
        foreach (var root in runtime.LoadedRoots()) count += CountTree(root.transform);
        return count;
    }

    private static int CountTree(Transform t)
    {
        int count = 1;
        for (int i = 0; i < t.childCount; i++) count += CountTree(t.GetChild(i));
        return count;
    }
}
