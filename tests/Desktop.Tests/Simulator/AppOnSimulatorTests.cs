/*
 * Runs the app's own torch and toast classes in a headless engine whose device services come from
 * one simulated phone. The constructor hands the fixture's services to the host, so what the app
 * calls ends in the simulator, where the test reads the result. The collection keeps these tests
 * from running in parallel with others, as the app classes are reached through statics.
 */
using SpectraCam.Desktop.Simulator;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Desktop.Tests.Simulator;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineOnSimulatorCollection
{
    public const string Name = "The engine with the phone simulator";
}

/// <summary>The app's own device classes against the simulator's Android: they must speak the same Java.</summary>
[Collection(EngineOnSimulatorCollection.Name)]
public sealed class AppOnSimulatorTests : IDisposable
{
    private readonly SimulatorFixture _f = new(PermissionMode.Grant);
    private readonly HeadlessHost _host;

    public AppOnSimulatorTests() =>
        _host = HeadlessHost.Start(app: new ApplicationInfo { platform = RuntimePlatform.Android, isEditor = false },
            services: new FakeServices
            {
                Permissions = _f.Sim.Permissions, Java = _f.Sim.Java, Vibration = _f.Sim.Vibration,
                Ads = _f.Sim.Ads, RewardedVideo = _f.Sim.RewardedVideo, ShareSheet = _f.Sim.ShareSheet, Notices = _f.Sim.Notices,
            });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_torch_lights_the_simulated_phone_and_toasts_of_one_frame_appear_in_order()
    {
        // The flag is static, so an earlier test in the process may have set it already.
        if (!Tourch.isInit) Tourch.Initialize();
        Tourch.FL_Start();
        Assert.True(_f.Sim.TorchOn);
        Tourch.FL_Stop();
        Assert.False(_f.Sim.TorchOn);

        ToastMessage.Show("skipped");
        ToastMessage.Show("failed");
        Assert.True(_f.Sim.UiThread.WaitIdle(TimeSpan.FromSeconds(5)));
        var shown = new List<string?>();
        for (int i = 0; i < 300 && shown.Count < 2; i++)
        {
            // At most 300 steps of 0.05 s, 15 simulated seconds, so a missing toast fails the test
            // instead of hanging it.
            _f.Sim.Update(0.05f);
            // A toast stays up for many steps; comparing with the last entry records it once.
            if (_f.Sim.Toasts.Current is { } t && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
        }
        Assert.Equal(new[] { "skipped", "failed" }, shown);
        Assert.Empty(_host.Log.Errors);
    }
}
