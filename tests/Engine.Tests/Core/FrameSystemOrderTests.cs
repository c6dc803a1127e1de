/*
 * Checks the order in which the runtime runs its frame systems: phase by phase, and within a phase
 * in the order added. The test registers many recorders with the phases mixed, steps one frame and
 * examines the shared list of names they leave behind.
 */
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Core;

public sealed class FrameSystemOrderTests
{
    /// <summary>
    /// Each Run adds the name to the list shared by all recorders, so the list shows the order
    /// across phases as well as within them.
    /// </summary>
    private sealed class Recorder(FramePhase phase, string name, List<string> ran) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public void Run() => ran.Add(name);
    }

    /// <summary>Many systems of each phase, added out of phase order: each phase runs its own in the order added.</summary>
    [Fact]
    public void Systems_of_one_phase_run_in_the_order_they_were_added()
    {
        var host = HeadlessHost.Start();
        var ran = new List<string>();
        // AfterFrame comes first although it must run last. Forty systems over this pattern give
        // 16 Pointer, 16 AfterFrame and 8 Tweens, enough equal keys for an unstable sort to show
        // itself by mixing up their order.
        var phases = new[] { FramePhase.AfterFrame, FramePhase.Pointer, FramePhase.Tweens, FramePhase.Pointer, FramePhase.AfterFrame };
        for (int i = 0; i < 40; i++)
        {
            var phase = phases[i % phases.Length];
            host.Runtime.AddSystem(new Recorder(phase, $"{phase}{i}", ran));
        }

        host.Step();

        foreach (var phase in phases.Distinct())
        {
            var expected = Enumerable.Range(0, 40).Where(i => phases[i % phases.Length] == phase).Select(i => $"{phase}{i}");
            // The character after the phase name must be a digit, so a phase whose name merely
            // begins with another's is not counted with it.
            Assert.Equal(expected, ran.Where(n => n.StartsWith(phase.ToString(), StringComparison.Ordinal) && char.IsDigit(n[phase.ToString().Length])));
        }
        // Comparing the last entry of one phase with the first of the next proves that the two do
        // not overlap.
        Assert.True(ran.FindLastIndex(n => n.StartsWith("Pointer")) < ran.FindIndex(n => n.StartsWith("Tweens")));
        Assert.True(ran.FindLastIndex(n => n.StartsWith("Tweens")) < ran.FindIndex(n => n.StartsWith("AfterFrame")));
    }
}
