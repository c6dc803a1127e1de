/*
 * Checks that VibrationUtility obeys a switch kept in PlayerPrefs, by counting the vibrations that
 * reach a fake service. Start hands the same settings storage to each host it makes, so a shutdown
 * followed by another Start acts as an app restart.
 */
using SpectraCam.Device;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.App.Tests.Device;

public class VibrationUtilityTests
{
    private readonly FakeVibration _vibration = new();
    private readonly MemorySettingsStorage _settings = new();

    private HeadlessHost? _host;

    private void Start() => _host = DeviceHost.Start(new FakeServices { Vibration = _vibration }, settings: _settings);

    [Fact]
    public void On_a_fresh_install_vibration_is_on_and_a_switch_to_off_holds_after_a_restart()
    {
        Start();
        Assert.True(VibrationUtility.Enabled);
        VibrationUtility.Vibrate();
        Assert.Equal(1, _vibration.Count);

        VibrationUtility.Enabled = false;
        // The default of -1 keeps a missing key from passing for a stored 0.
        Assert.Equal(0, PlayerPrefs.GetInt("Vibration_Enabled", -1));
        VibrationUtility.Vibrate();
        Assert.Equal(1, _vibration.Count);

        _host!.Runtime.Shutdown();
        Start();
        Assert.False(VibrationUtility.Enabled);
        VibrationUtility.Vibrate();
        Assert.Equal(1, _vibration.Count);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_stored_switch_is_on_only_for_1(int stored, bool enabled)
    {
        Start();
        // Must come before the first read of Enabled, which would otherwise fix the cached value.
        PlayerPrefs.SetInt("Vibration_Enabled", stored);
        Assert.Equal(enabled, VibrationUtility.Enabled);
    }

    [Fact]
    public void The_switch_is_read_from_the_store_once_and_then_from_its_cache()
    {
        Start();
        Assert.True(VibrationUtility.Enabled);
        // Changes the store without going through the utility, whose cached true then still wins.
        PlayerPrefs.SetInt("Vibration_Enabled", 0);
        Assert.True(VibrationUtility.Enabled);
    }
}
