/*
 * Checks the fake Java bridge, which records calls as text and answers them without a Java
 * runtime. The constructor starts a headless engine with the bridge as its Java service, so the
 * static Java class reaches it, and the tests script answers or failures on the same object. Calls
 * that fail are recorded too, and runnables wait until the test runs them. Handles belong to the
 * bridge that made them.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.Engine.Tests.Services;

public class JavaBridgeFakeTests
{
    private readonly FakeJavaBridge _java = new();

    public JavaBridgeFakeTests() => HeadlessHost.Start(services: new FakeServices { Java = _java });

    [Fact]
    public void Every_call_is_recorded_as_text_and_object_results_are_handles_of_the_expected_classes()
    {
        var cameraClass = Java.Class("android.hardware.Camera");
        // The fake knows which class this call returns, so the handle carries a class name without
        // any scripted answer.
        var camera = cameraClass.CallStaticObject("open", 0)!;
        var parameters = camera.CallObject("getParameters")!;
        parameters.Call("setFlashMode", "torch");
        camera.Call("setParameters", parameters);
        var text = Java.New("java.lang.String", "hi");
        int shortLength = Java.Class("android.widget.Toast").GetStaticInt("LENGTH_SHORT");

        Assert.Equal("android.hardware.Camera", camera.ClassName);
        Assert.Equal("android.hardware.Camera$Parameters", parameters.ClassName);
        Assert.Equal("java.lang.String", text.ClassName);
        Assert.Equal(0, shortLength);
        // Objects are numbered in the order they are made, in one count for all classes: the
        // camera is #1 and its parameters are #2. Text arguments appear in quotes, and a handle
        // passed as an argument appears as its class and number.
        Assert.Equal(new[]
        {
            "class android.hardware.Camera",
            "android.hardware.Camera.open(0)",
            "android.hardware.Camera#1.getParameters()",
            "android.hardware.Camera$Parameters#2.setFlashMode(\"torch\")",
            "android.hardware.Camera#1.setParameters(android.hardware.Camera$Parameters#2)",
            "new java.lang.String(\"hi\")",
            "class android.widget.Toast",
            "android.widget.Toast.LENGTH_SHORT",
        }, _java.CallLog);
    }

    [Fact]
    public void Scripted_answers_and_failures()
    {
        // A scripted answer replaces the object that the fake would otherwise return, here with
        // null.
        _java.Answer("android.hardware.Camera.open", _ => null);
        _java.Fail("android.hardware.Camera.release", "java.lang.RuntimeException: busy");
        var cameraClass = Java.Class("android.hardware.Camera");

        Assert.Null(cameraClass.CallStaticObject("open", 0));
        var camera = _java.MakeObject("android.hardware.Camera");
        var e = Assert.Throws<JavaException>(() => camera.Call("release"));
        Assert.Equal("java.lang.RuntimeException: busy", e.Message);
        // The call that threw is in the log as well, so a test can tell a failed call from one
        // that was not made.
        Assert.Single(_java.CallsTo("android.hardware.Camera.release"));

        // Forget removes the scripted failure but not the record: the next call goes through and
        // the count rises from 1 to 2.
        _java.Forget("android.hardware.Camera.release");
        camera.Call("release");
        Assert.Equal(2, _java.CallsTo("android.hardware.Camera.release").Count);
    }

    [Fact]
    public void A_runnable_waits_until_the_test_runs_it_and_a_failed_call_hands_over_none()
    {
        var activity = Java.Class(Java.PLAYER_ACTIVITY_CLASS).GetStaticObject("currentActivity")!;
        var ran = new List<int>();
        activity.Call("runOnUiThread", new JavaRunnable(() => ran.Add(1)));
        activity.Call("runOnUiThread", new JavaRunnable(() => ran.Add(2)));
        // From here on the call throws, so the third runnable is not queued. The two handed over
        // before stay in the queue.
        _java.Fail("android.app.Activity.runOnUiThread");
        Assert.Throws<JavaException>(() => activity.Call("runOnUiThread", new JavaRunnable(() => ran.Add(3))));

        Assert.Empty(ran);
        // The return value is the number of runnables that were run. They run in the order they
        // were handed over, as the list 1, 2 shows.
        Assert.Equal(2, _java.RunPendingRunnables());
        Assert.Equal(new[] { 1, 2 }, ran);
        // The last entry is the failed call. Running the waiting runnables adds nothing to the
        // log.
        Assert.Equal("android.app.Activity#1.runOnUiThread(runnable)", _java.CallLog[^1]);
    }

    [Fact]
    public void A_handle_of_another_bridge_is_refused()
    {
        // Both handles name the same class, so the refusal can only come from the handle having
        // been made by a different bridge.
        var foreign = new FakeJavaBridge().MakeObject("android.hardware.Camera");
        var camera = _java.MakeObject("android.hardware.Camera");
        Assert.Throws<JavaException>(() => camera.Call("setParameters", foreign));
    }
}
