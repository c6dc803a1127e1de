using System.Diagnostics.CodeAnalysis;
using Xunit;

namespace SpectraCam.Engine;

/// <summary>
/// What a test needs of the machine it runs on (root for a small disk, a second user). Where that is missing the test
/// reports itself skipped, saying why; under CI (<c>CI=true</c>, where test.sh provides everything) it fails
/// instead, so a test never passes without having run. Such a test is a <c>[SkippableFact]</c> or
/// <c>[SkippableTheory]</c>.
/// </summary>
public static class TestEnvironment
{
    /// <summary>True when running under CI, where every test must run.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Goes on only where <paramref name="available"/>; else skips, or fails under CI.</summary>
    public static void Require([DoesNotReturnIf(false)] bool available, string missing)
    {
        if (available) return;
        if (IsCi) throw new InvalidOperationException($"this test cannot run here ({missing}), and under CI every test must run");
        Skip.If(true, missing);
    }

    /// <summary>Returns <paramref name="thing"/> where it could be had; else skips, or fails under CI.</summary>
    public static T Require<T>([NotNull] T? thing, string missing) where T : class
    {
        Require(thing != null, missing);
        return thing!;
    }
}
