namespace SpectraCam.Desktop.Tests.Simulator;

/// <summary>When the phone's own overlays ask the host, drawing on demand, for frames: while they change by themselves.</summary>
public sealed class SimulatorFramesTests : IDisposable
{
    private readonly SimulatorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_toast_asks_for_frames_while_it_fades_and_the_bare_phone_for_none()
    {
        _f.Run(0.5f);
        Assert.False(_f.Sim.Animating, "the phone with nothing on it asks for frames");

        _f.Sim.Toasts.Post("Saved");
        _f.Run(0.1f);
        Assert.True(_f.Sim.Animating, "a toast that is fading in asks for no frames");

        // Shown as it is in the middle of its time: nothing changes on screen.
        _f.Run(0.8f);
        Assert.False(_f.Sim.Animating, "a toast that stays as it is asks for frames");
        Assert.NotNull(_f.Sim.Toasts.Current);

        _f.Run(0.9f);
        Assert.True(_f.Sim.Animating, "a toast that is fading out asks for no frames");

        // The frame in which it goes asks for one more, so that it does not stay on screen.
        for (int i = 0; i < 60 && _f.Sim.Toasts.Current != null; i++) _f.Run(1f / 60f);
        Assert.Null(_f.Sim.Toasts.Current);
        Assert.True(_f.Sim.Animating, "the frame without the toast is not asked for");

        _f.Run(0.5f);
        Assert.False(_f.Sim.Animating, "a toast that is gone still asks for frames");
    }
}
