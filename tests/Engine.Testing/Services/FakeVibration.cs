/*
 * Counts vibrations with an atomic increment, so calls from several threads at once all register.
 */
namespace SpectraCam.Engine.Services;

/// <summary>Counts vibrations for tests.</summary>
public sealed class FakeVibration : IVibration
{
    private int _count;
    public int Count => Volatile.Read(ref _count);
    public void Vibrate() => Interlocked.Increment(ref _count);
}
