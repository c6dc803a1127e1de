/*
 * Checks toasts through a fake Java bridge that records calls and holds runnables back until
 * RunPendingRunnables, so a test can look before and after the UI thread has had its turn. A shown
 * text is found by following objects from the String constructor to makeText to show. The second
 * class checks that Notice chooses between the toast and the notice board by platform, and logs on
 * each platform tested.
 */
using SpectraCam.Device;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.App.Tests.Device;

public class ToastMessageTests
{
    private readonly FakeJavaBridge _java = new();

    private HeadlessHost Start(RuntimePlatform platform = RuntimePlatform.Android, params Action[] screens) =>
        DeviceHost.Start(new FakeServices { Java = _java }, platform, screens.Length > 0 ? AppTestHost.Screens(screens) : null);

    /// <summary>The text of every toast shown so far, in order, read from the Java strings handed to makeText.</summary>
    private IReadOnlyList<string> ShownTexts()
    {
        var strings = _java.CallsTo("java.lang.String.<init>").ToDictionary(c => c.Result!, c => (string)c.Args[0]!);
        // A makeText that failed has no result: it made no toast, and a null key would make
        // ToDictionary throw.
        var toasts = _java.CallsTo("android.widget.Toast.makeText").Where(c => c.Result != null).ToDictionary(c => c.Result!, c => strings[(JavaObject)c.Args[1]!]);
        return _java.CallsTo("android.widget.Toast.show").Select(c => ShownBy(c, toasts)).ToArray();
    }

    /// <summary>
    /// Finds the toast by the object's name at the start of the call's text. The point after the
    /// name matters: without it, an object ending in #1 would also match one ending in #10.
    /// </summary>
    private static string ShownBy(FakeJavaCall show, Dictionary<JavaObject, string> toasts) =>
        toasts.First(t => show.Text.StartsWith((string)t.Key.Native! + ".", StringComparison.Ordinal)).Value;

    [Fact]
    public void Two_toasts_of_one_frame_are_shown_on_the_UI_thread_each_with_its_own_text_in_call_order()
    {
        Start();
        ToastMessage.Show("");
        ToastMessage.Show("second");

        Assert.NotNull(SceneLookup.Find("Auto_ToastMessage"));
        // The activity and its context are fetched once for both toasts, but each toast is posted
        // to the UI thread on its own.
        Assert.Equal(new[]
        {
            "class " + Java.PLAYER_ACTIVITY_CLASS,
            Java.PLAYER_ACTIVITY_CLASS + ".currentActivity",
            "android.app.Activity#1.getApplicationContext()",
            "android.app.Activity#1.runOnUiThread(runnable)",
            "android.app.Activity#1.runOnUiThread(runnable)",
        }, _java.CallLog);
        // Nothing is made on the calling thread; the toasts wait for the runnables.
        Assert.Empty(_java.CallsTo("android.widget.Toast.makeText"));

        Assert.Equal(2, _java.RunPendingRunnables());
        Assert.Equal(new[] { "", "second" }, ShownTexts());
        var makeText = _java.CallsTo("android.widget.Toast.makeText")[0];
        Assert.Equal("android.content.Context#2", ((JavaObject)makeText.Args[0]!).Native);
        // Zero is the value of Android's LENGTH_SHORT, which is read once for each toast.
        Assert.Equal(0, makeText.Args[2]);
        Assert.Equal(2, _java.CallsTo("android.widget.Toast.LENGTH_SHORT").Count);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_Android_a_toast_makes_its_shower_and_nothing_else(RuntimePlatform platform)
    {
        var host = Start(platform);
        ToastMessage.Show("hello");
        Assert.NotNull(SceneLookup.Find("Auto_ToastMessage"));
        // The bridge is not touched at all, so not even the activity is looked up.
        Assert.Empty(_java.Calls);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void After_a_screen_change_a_fresh_shower_is_made_and_a_failed_toast_does_not_stop_the_next()
    {
        // Two empty screens, so that there is a scene 1 to change to.
        var host = Start(RuntimePlatform.Android, () => { }, () => { });
        ToastMessage.Show("one");
        var first = SceneLookup.Find("Auto_ToastMessage");
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(first.IsAlive());

        // The runnable of "one" has not run yet, so it fails together with that of "two". Both
        // still run, which gives the count of 2 below, and neither text is shown.
        _java.Fail("android.widget.Toast.makeText", "java.lang.RuntimeException: no toast");
        ToastMessage.Show("two");
        var second = SceneLookup.Find("Auto_ToastMessage");
        Assert.True(second.IsAlive());
        Assert.Equal(2, _java.RunPendingRunnables());
        Assert.Contains(host.Log.Errors, e => e.Contains("no toast"));

        _java.Forget("android.widget.Toast.makeText");
        ToastMessage.Show("three");
        _java.RunPendingRunnables();
        Assert.Equal(new[] { "three" }, ShownTexts());
        // Three toasts but two lookups: one for each shower, since the first went with its screen.
        Assert.Equal(2, _java.CallsTo(Java.PLAYER_ACTIVITY_CLASS + ".currentActivity").Count);
    }
}

public class NoticeTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    public void A_notice_is_the_phone_toast_on_Android_and_the_system_notice_elsewhere_and_always_logged(
        RuntimePlatform platform, bool phoneToast)
    {
        var java = new FakeJavaBridge();
        var board = new FakeNoticeBoard();
        var host = DeviceHost.Start(new FakeServices { Java = java, Notices = board }, platform);

        Notice.Show("Saved");
        // On Android the toast is only shown once its runnable has run, so the count below would
        // otherwise be zero.
        java.RunPendingRunnables();

        // Comparing with the flag checks both directions: exactly one toast on Android, and not
        // one elsewhere, where the board gets the text instead.
        Assert.Equal(phoneToast, java.CallsTo("android.widget.Toast.show").Count == 1);
        Assert.Equal(phoneToast ? Array.Empty<string>() : new[] { "Saved" }, board.Shown);
        Assert.Contains("[Notice] Saved", host.Log.Messages(LogType.Log));
    }
}
