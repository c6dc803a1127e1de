/*
 * Calls the simulated Android classes by name, as the app does through the Java bridge, and checks
 * that they behave and fail like the platform's. Camera calls light or put out the torch, and
 * refused calls surface as JavaException. Toasts and other runnables go to a separate UI thread,
 * so tests wait until it is idle before looking at the outcome. What is seen on screen, such as
 * toast fading and shaking, moves on only when the simulator is stepped.
 */
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.Simulator;

public class SimulatedAndroidTests
{
    /// <summary>
    /// Writes a flash mode the way Android's camera requires: changing the parameters object has no
    /// effect on the camera until setParameters hands it back. The last argument is the name of the
    /// camera method to call afterwards, startPreview or stopPreview.
    /// </summary>
    private static void SetFlash(JavaObject camera, JavaObject parameters, string mode, string preview)
    {
        parameters.Call("setFlashMode", mode);
        camera.Call("setParameters", parameters);
        camera.Call(preview);
    }

    [Fact]
    public void The_torch_follows_the_flash_mode_written_to_the_open_camera_until_it_is_released()
    {
        using var f = new SimulatorFixture(PermissionMode.Grant);
        var java = f.Sim.Java;
        var changes = new List<bool>();
        f.Sim.Android.TorchChanged += changes.Add;

        var camera = java.FindClass("android.hardware.Camera").CallStaticObject("open", 0)!;
        var parameters = camera.CallObject("getParameters")!;
        SetFlash(camera, parameters, "torch", "startPreview");
        Assert.True(f.Sim.TorchOn);
        SetFlash(camera, parameters, "off", "stopPreview");
        SetFlash(camera, parameters, "torch", "startPreview");
        // The torch is still lit here, so releasing the camera must put it out; that is the last
        // false in the list of changes.
        camera.Call("release");

        Assert.False(f.Sim.TorchOn);
        Assert.Equal(new[] { true, false, true, false }, changes);
        // A released camera object refuses further calls; a new one has to be opened.
        Assert.Throws<JavaException>(() => camera.Call("startPreview"));
        // Released, the camera can be opened again.
        Assert.NotNull(java.FindClass("android.hardware.Camera").CallStaticObject("open", 0));
    }

    /// <summary>
    /// The first case asks for an existing camera without permission, the second has permission but
    /// asks for a camera number that does not exist. Both give the same message.
    /// </summary>
    [Theory]
    [InlineData(PermissionMode.Deny, 0)]
    [InlineData(PermissionMode.Grant, 5)]
    public void A_camera_without_permission_or_that_does_not_exist_cannot_be_opened(PermissionMode permission, int id)
    {
        using var f = new SimulatorFixture(permission);
        var e = Assert.Throws<JavaException>(() => f.Sim.Java.FindClass("android.hardware.Camera").CallStaticObject("open", id));
        Assert.Contains("Fail to connect to camera service", e.Message);
    }

    [Fact]
    public void A_camera_that_is_open_cannot_be_opened_twice_and_a_bad_flash_mode_is_refused()
    {
        using var f = new SimulatorFixture(PermissionMode.Grant);
        var cameraClass = f.Sim.Java.FindClass("android.hardware.Camera");
        var camera = cameraClass.CallStaticObject("open", 0)!;
        Assert.Throws<JavaException>(() => cameraClass.CallStaticObject("open", 0));

        var parameters = camera.CallObject("getParameters")!;
        // The unknown mode is accepted by the parameters object and refused only when it is
        // written to the camera, so the exception is expected from setParameters.
        parameters.Call("setFlashMode", "disco");
        Assert.Throws<JavaException>(() => camera.Call("setParameters", parameters));
        Assert.False(f.Sim.TorchOn);
    }

    [Fact]
    public void Toasts_made_on_the_UI_thread_show_one_after_the_other_in_order_and_fade()
    {
        using var f = new SimulatorFixture();
        var java = f.Sim.Java;
        var activity = java.FindClass(Java.PLAYER_ACTIVITY_CLASS).GetStaticObject("currentActivity")!;
        var context = activity.CallObject("getApplicationContext")!;
        var toastClass = java.FindClass("android.widget.Toast");

        // Off the UI thread a toast cannot be made, as on a device.
        Assert.Throws<JavaException>(() => toastClass.CallStaticObject("makeText", context, java.NewObject("java.lang.String", new object?[] { "x" }), 0));

        // The runnables are queued in loop order, and each captures its own text, so "first" is
        // shown before "second".
        foreach (var text in new[] { "first", "second" })
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                var toast = toastClass.CallStaticObject("makeText", context, java.NewObject("java.lang.String", new object?[] { text }), toastClass.GetStaticInt("LENGTH_SHORT"))!;
                toast.Call("show");
            }));
        Assert.True(f.Sim.UiThread.WaitIdle(TimeSpan.FromSeconds(5)));

        // A step of no time is enough to bring the first toast up, still fully transparent at the
        // start of its fade-in.
        f.Sim.Update(0);
        Assert.Equal("first", f.Sim.Toasts.Current);
        Assert.Equal(0, f.Sim.Toasts.Alpha);
        f.Run(1f);
        Assert.Equal(1, f.Sim.Toasts.Alpha);
        // 1.9 s in, the first toast is fading out; at 2.05 s the second has taken its place. At
        // 4.05 s that one has gone too and nothing is left to show.
        f.Run(0.9f);
        Assert.InRange(f.Sim.Toasts.Alpha, 0.01f, 0.5f);
        f.Run(0.15f);
        Assert.Equal("second", f.Sim.Toasts.Current);
        f.Run(2f);
        Assert.Null(f.Sim.Toasts.Current);
    }

    [Fact]
    public void Unknown_classes_and_members_fail_as_Java_would_and_a_throwing_runnable_does_not_stop_the_UI_thread()
    {
        using var f = new SimulatorFixture();
        var java = f.Sim.Java;
        // The message has to begin with the Java exception's name, so a missing class and a
        // missing method can be told apart.
        Assert.StartsWith("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => java.FindClass("android.os.Vibrator")).Message);
        Assert.StartsWith("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => java.FindClass("android.widget.Toast").CallStatic("cancelAll")).Message);

        var activity = java.FindClass(Java.PLAYER_ACTIVITY_CLASS).GetStaticObject("currentActivity")!;
        bool ranAfter = false;
        // The exception is thrown on the UI thread and not to this caller; it must end up in the
        // log while the thread goes on to the next runnable.
        activity.Call("runOnUiThread", new JavaRunnable(() => throw new InvalidOperationException("boom")));
        activity.Call("runOnUiThread", new JavaRunnable(() => ranAfter = true));
        Assert.True(f.Sim.UiThread.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(ranAfter);
        Assert.Contains(f.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_vibration_shakes_the_window_briefly()
    {
        using var f = new SimulatorFixture();
        f.Sim.Vibration.Vibrate();
        f.Run(0.05f);
        Assert.True(f.Sim.VibrationMotor.IsShaking);
        Assert.NotEqual(System.Numerics.Vector2.Zero, f.Sim.ShakeOffset);
        // At 0.45 s in total the shaking is over, and the offset must be exactly zero again, or
        // the window would stay displaced.
        f.Run(0.4f);
        Assert.False(f.Sim.VibrationMotor.IsShaking);
        Assert.Equal(System.Numerics.Vector2.Zero, f.Sim.ShakeOffset);
    }
}
