/*
 * Checks that a permission request calls back once, on the main thread and in a frame after the
 * answer, whatever the bridge does. The constructor starts a headless engine with a fake bridge as
 * its permission service, and Ask sends a camera request whose outcome lands in a list. Tests then
 * give the answer, step the host and read the list. An answer has no visible effect until the host
 * is stepped.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.Engine.Tests.Services;

public class PermissionTests
{
    private readonly FakePermissionBridge _permissions = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _answers = new();

    public PermissionTests() => _host = HeadlessHost.Start(services: new FakeServices { Permissions = _permissions });

    private void Ask() => Permission.Request(Permission.Camera, () => _answers.Add("granted"), () => _answers.Add("denied"));

    [Theory]
    [InlineData(true, "granted")]
    [InlineData(false, "denied")]
    public void A_request_waits_for_the_answer_and_runs_its_action_once_on_the_main_thread_in_a_later_frame(bool grant, string expected)
    {
        Ask();
        _host.StepFrames(3);
        Assert.Empty(_answers);
        Assert.Equal(new[] { "android.permission.CAMERA" }, _permissions.Requests);

        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        // A second request joins the one still waiting, and the single answer below settles both.
        // Its two actions note the thread they run on, whichever is chosen.
        Permission.Request(Permission.Camera, () => ranOn = Environment.CurrentManagedThreadId, () => ranOn = Environment.CurrentManagedThreadId);
        // The system answers from another thread; the actions still run in the frame loop.
        var answering = new Thread(() => { if (grant) _permissions.Grant(); else _permissions.Deny(); });
        answering.Start();
        // Joining makes sure that the answer has been given before the list is checked. An empty
        // list then means that it is being held for the frame loop and not that it is late.
        answering.Join();
        Assert.Empty(_answers);

        _host.Step();
        Assert.Equal(new[] { expected }, _answers);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(grant, Permission.IsPermitted(Permission.Camera));
        // Further frames must not deliver the same answer again.
        _host.StepFrames(2);
        Assert.Single(_answers);
    }

    [Fact]
    public void A_bridge_that_answers_twice_runs_only_the_first_answer()
    {
        var twice = new TwiceAnsweringBridge();
        // This host replaces the constructor's as the running engine, so the request goes to the
        // bridge that answers twice.
        var host = HeadlessHost.Start(services: new FakeServices { Permissions = twice });
        Ask();
        host.Step();
        Assert.Equal(new[] { "denied" }, _answers);
    }

    [Fact]
    public void An_automatic_answer_and_a_permission_granted_beforehand()
    {
        // The value is the answer itself: false denies as soon as the request is made. The action
        // still needs a step to run.
        _permissions.AutoAnswer = false;
        Ask();
        _host.Step();
        Assert.Equal(new[] { "denied" }, _answers);
        Assert.False(Permission.IsPermitted(Permission.Camera));

        // A permission can be granted without a request. It holds for that name alone, so the
        // microphone stays refused.
        _permissions.Permit(Permission.Camera);
        Assert.True(Permission.IsPermitted(Permission.Camera));
        Assert.False(Permission.IsPermitted("android.permission.RECORD_AUDIO"));
    }

    /// <summary>
    /// Answers inside the call to Request, before it has returned, and goes on with contradicting
    /// answers. The first is a denial, so a "granted" in the list would come from a later one.
    /// </summary>
    private sealed class TwiceAnsweringBridge : IPermissionBridge
    {
        public bool IsPermitted(string permission) => false;
        public void Request(string permission, Action onGranted, Action onDenied)
        {
            onDenied();
            onGranted();
            onDenied();
        }
    }
}
