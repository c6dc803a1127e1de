namespace SpectraCam.Desktop.Tests.Simulator;

/// <summary>When the phone's own overlays ask the host, drawing on demand, for frames: while they change by themselves.</summary>
public sealed class SimulatorFramesTests : IDisposable
{
    private readonly SimulatorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_toast_asks_for_frames_while_it_shows_and_the_bare_phone_for_none()
    {
        _f.Run(0.5f);
        Assert.False(_f.Sim.Animating, "the phone with nothing on it asks for frames");

        _f.Sim.Toasts.Post("Saved");
        _f.Run(0.1f);
        Assert.True(_f.Sim.Animating, "a toast that is fading in asks for no frames");

        _f.Run(SpectraCam.Desktop.Simulator.ToastQueue.SHORT_SECONDS + 0.5f);
        Assert.False(_f.Sim.Animating, "a toast that is gone still asks for frames");
    }
}
