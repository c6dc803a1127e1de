using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using SpectraCam.Engine;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host.Soak;

/// <summary>How much a soak run may grow between its first stable reading and its last and still pass.</summary>
public sealed record SoakLimits
{
    /// <summary>Working-set growth below this passes: the native heaps (the GL driver's included) breathe.</summary>
    public double WorkingSetMb { get; init; } = 15;

    /// <summary>Managed-heap growth below this passes.</summary>
    public double ManagedMb { get; init; } = 5;
}
