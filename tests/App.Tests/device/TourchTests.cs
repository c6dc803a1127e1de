/*
 * Drives the static Tourch switch against a fake Java bridge that logs Java calls as text, so
 * whole call sequences can be compared without a phone. A test starts a headless host through
 * Start, works Tourch and then reads its two flags, the bridge's call log and the host's error
 * log. Tourch is reached only through static members, so Start comes before the first use of it in
 * each test.
 */
using SpectraCam.Device;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.App.Tests.Device;

public class TourchTests
{
    /// <summary>
    /// Compared with whole log entries, so a change to the logged wording breaks the tests that
    /// expect it.
    /// </summary>
    private const string NOT_AVAILABLE = "[CameraParametersAndroid] Camera not available";
    private readonly FakeJavaBridge _java = new();

    private HeadlessHost Start(RuntimePlatform platform = RuntimePlatform.Android) =>
        DeviceHost.Start(new FakeServices { Java = _java }, platform);

    [Fact]
    public void Switching_on_and_off_drives_camera_0_through_the_Android_camera_interface_in_order()
    {
        Start();
        Tourch.Initialize();
        Assert.True(Tourch.isInit);
        Assert.False(Tourch.Active);
        Tourch.FL_Start();
        Assert.True(Tourch.Active);
        Tourch.FL_Stop();
        Assert.False(Tourch.Active);

        // The number after # tells objects apart: the camera is 1 and its parameters are 2.
        // Switching off works on the same parameters object, as getParameters is in the list once.
        // An extra, missing or moved call fails the comparison.
        Assert.Equal(new[]
        {
            "class android.hardware.Camera",
            "android.hardware.Camera.open(0)",
            "android.hardware.Camera#1.getParameters()",
            "android.hardware.Camera$Parameters#2.setFlashMode(\"torch\")",
            "android.hardware.Camera#1.setParameters(android.hardware.Camera$Parameters#2)",
            "android.hardware.Camera#1.startPreview()",
            "android.hardware.Camera$Parameters#2.setFlashMode(\"off\")",
            "android.hardware.Camera#1.setParameters(android.hardware.Camera$Parameters#2)",
            "android.hardware.Camera#1.stopPreview()",
        }, _java.CallLog);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_Android_only_the_state_flips_and_the_disable_and_quit_steps_do_nothing(RuntimePlatform platform)
    {
        var host = Start(platform);
        Tourch.Initialize();
        Tourch.FL_Start();
        Assert.True(Tourch.Active);
        // Active is still true after these two calls, so off Android only FL_Stop clears it.
        Tourch.OnDisa();
        Tourch.AQuit();
        Assert.True(Tourch.Active);
        Tourch.FL_Stop();
        Assert.False(Tourch.Active);
        Assert.True(Tourch.isInit);
        Assert.Empty(_java.Calls);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_camera_that_cannot_be_opened_leaves_the_class_closed_and_the_next_attempt_opens_again()
    {
        var host = Start();
        _java.Fail("android.hardware.Camera.open", "java.lang.RuntimeException: Fail to connect to camera service");
        Tourch.Initialize();
        Assert.False(Tourch.isInit);
        Assert.False(Tourch.Active);
        Assert.Contains(host.Log.Errors, e => e.Contains("Fail to connect to camera service"));

        // Lifts the scripted failure so that the second attempt gets through. The failed open is
        // counted too, which makes two.
        _java.Forget("android.hardware.Camera.open");
        Tourch.Initialize();
        Tourch.FL_Start();
        Assert.True(Tourch.isInit);
        Assert.True(Tourch.Active);
        Assert.Equal(2, _java.CallsTo("android.hardware.Camera.open").Count);
    }

    [Fact]
    public void Without_a_camera_object_every_switch_logs_that_the_camera_is_not_available_and_changes_nothing()
    {
        var host = Start();
        // Open returns null here instead of throwing, and that is why isInit ends up true in this
        // case.
        _java.Answer("android.hardware.Camera.open", _ => null);
        Tourch.Initialize();
        Assert.True(Tourch.isInit);

        Tourch.FL_Start();
        Tourch.OnDisa();
        Assert.False(Tourch.Active);
        // One entry comes from FL_Start and one from OnDisa, and the call log ends at open.
        Assert.Equal(new[] { NOT_AVAILABLE, NOT_AVAILABLE }, host.Log.Errors);
        Assert.Equal(new[] { "class android.hardware.Camera", "android.hardware.Camera.open(0)" }, _java.CallLog);
    }

    [Fact]
    public void A_failing_call_ends_the_switch_at_that_step_and_keeps_the_state()
    {
        var host = Start();
        Tourch.Initialize();
        // Set after Initialize, so opening succeeds and the failure first strikes inside FL_Start.
        // As startPreview follows setParameters, its empty list shows that the switch stopped
        // there.
        _java.Fail("android.hardware.Camera.setParameters", "java.lang.RuntimeException: setParameters failed");
        Tourch.FL_Start();

        Assert.False(Tourch.Active);
        Assert.True(Tourch.isInit);
        Assert.Empty(_java.CallsTo("android.hardware.Camera.startPreview"));
        Assert.Contains(host.Log.Errors, e => e.Contains("setParameters failed"));
    }

    [Fact]
    public void Quitting_switches_off_and_releases_after_which_switching_finds_no_camera()
    {
        var host = Start();
        Tourch.Initialize();
        Tourch.FL_Start();
        Tourch.AQuit();
        Assert.False(Tourch.Active);
        // Counted from the end of the log: the preview stops first and the release is the last
        // call.
        Assert.Equal("android.hardware.Camera#1.release()", _java.CallLog[^1]);
        Assert.Equal("android.hardware.Camera#1.stopPreview()", _java.CallLog[^2]);

        Tourch.FL_Start();
        Assert.False(Tourch.Active);
        // isInit outlives the release, so it does not tell whether a camera is still held.
        Assert.True(Tourch.isInit);
        Assert.Equal(new[] { NOT_AVAILABLE }, host.Log.Errors);
    }
}
