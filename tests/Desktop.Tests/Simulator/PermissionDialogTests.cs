/*
 * Checks how the simulator answers camera permission requests: at once under a granting or denying
 * mode, or through a modal dialog whose buttons are tapped by name. Each test builds a
 * SimulatorFixture, asks through Ask and reads the answers from _answers, which the request
 * callbacks fill in order. A permission file handed to two fixtures in turn stands for two runs of
 * the phone. The input tests then send keys, text and pointer presses to see which ones still
 * reach the app around an open dialog.
 */
using System.Numerics;
using SpectraCam.Desktop.Simulator;
using KeyCode = SpectraCam.Engine.KeyCode;
using SpectraCam.Engine.Services;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Simulator;

public class PermissionDialogTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty; only a test that
    /// spans two runs has to clear it.
    /// </summary>
    private readonly List<string> _answers = new();

    /// <summary>
    /// Each call is a request with its own callbacks, so the number of entries is the number of
    /// requests answered so far.
    /// </summary>
    private void Ask(SimulatorFixture f) => f.Sim.Permissions.Request(Permission.Camera, () => _answers.Add("granted"), () => _answers.Add("denied"));

    [Theory]
    [InlineData(PermissionMode.Grant, "granted", true)]
    [InlineData(PermissionMode.Deny, "denied", false)]
    public void A_granting_or_denying_mode_answers_at_once_without_a_dialog(PermissionMode mode, string answer, bool permitted)
    {
        using var f = new SimulatorFixture(mode);
        // The mode alone decides this, before any request has been made.
        Assert.Equal(permitted, f.Sim.Permissions.IsPermitted(Permission.Camera));
        Ask(f);
        Assert.Equal(new[] { answer }, _answers);
        Assert.Null(f.Sim.TopModal);
    }

    [Fact]
    public void Asking_shows_the_dialog_and_the_answer_is_remembered_for_the_run()
    {
        using var f = new SimulatorFixture(PermissionMode.Ask);
        Assert.False(f.Sim.Permissions.IsPermitted(Permission.Camera));
        Ask(f);
        // A second request while the dialog is open joins the first: the single tap on Allow below
        // answers both, so "granted" appears twice.
        Ask(f);
        Assert.Same(f.Sim.PermissionService, f.Sim.TopModal);
        Assert.Equal("Allow SpectraCam to take pictures and record video?", f.Sim.PermissionService.Question);
        Assert.Empty(_answers);

        Assert.True(f.Tap("system:Allow"));
        Assert.Equal(new[] { "granted", "granted" }, _answers);
        Assert.True(f.Sim.Permissions.IsPermitted(Permission.Camera));
        Assert.Null(f.Sim.TopModal);

        // With the grant held, the third request is answered without a dialog: the count goes from
        // 2 to 3 and there is no Allow button to find.
        Ask(f);
        Assert.Equal(3, _answers.Count);
        Assert.False(f.Sim.TryFindButton("system:Allow", out _));
    }

    [Fact]
    public void After_a_refusal_the_next_request_asks_again_and_a_grant_then_holds()
    {
        using var f = new SimulatorFixture(PermissionMode.Ask);
        Ask(f);
        Assert.True(f.Tap("system:Deny"));
        Assert.False(f.Sim.Permissions.IsPermitted(Permission.Camera));

        Ask(f);
        Assert.Same(f.Sim.PermissionService, f.Sim.TopModal);
        Assert.True(f.Tap("system:Allow"));
        Assert.Equal(new[] { "denied", "granted" }, _answers);
        Assert.True(f.Sim.Permissions.IsPermitted(Permission.Camera));
    }

    /// <summary>Two runs of the phone on one data folder: a grant is kept, a refusal is asked again.</summary>
    [Theory]
    [InlineData("system:Allow", false)]
    [InlineData("system:Deny", true)]
    public void A_grant_is_remembered_across_runs_and_a_refusal_asks_again(string answer, bool askedAgain)
    {
        // A new folder for each case means no permission file exists when the first run starts.
        var dir = Directory.CreateTempSubdirectory("spectracam-permissions").FullName;
        try
        {
            var file = Path.Combine(dir, PermissionMemory.FileName);
            // The block disposes the first fixture before the next one opens the same file, so the
            // second run knows only what reached the disk.
            using (var first = new SimulatorFixture(PermissionMode.Ask, permissionFile: file))
            {
                Ask(first);
                Assert.True(first.Tap(answer));
            }
            // Both runs share this test instance; without clearing, the first run's answer would
            // show up in the last assertion.
            _answers.Clear();

            using var next = new SimulatorFixture(PermissionMode.Ask, permissionFile: file);
            Assert.Equal(!askedAgain, next.Sim.Permissions.IsPermitted(Permission.Camera));
            Ask(next);
            // After Allow the request is answered with no dialog, leaving one "granted"; after
            // Deny the dialog is on top and the list stays empty, because the request is still
            // waiting.
            Assert.Equal(askedAgain, next.Sim.TopModal == next.Sim.PermissionService);
            Assert.Equal(askedAgain ? Array.Empty<string>() : new[] { "granted" }, _answers);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_unreadable_permission_file_grants_nothing_and_the_dialog_asks()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The JSON breaks off before its closing brackets but already names the camera
            // permission, so a reader that used the half it could read would wrongly grant it.
            File.WriteAllText(file, "{\"granted\": [\"android.permission.CAMERA\"");
            using var f = new SimulatorFixture(PermissionMode.Ask, permissionFile: file);
            Assert.False(f.Sim.Permissions.IsPermitted(Permission.Camera));
            Ask(f);
            Assert.Same(f.Sim.PermissionService, f.Sim.TopModal);
            // The failed read has to be logged as well, not just treated as an empty memory.
            Assert.Contains(f.Log.Entries, e => e.Message.Contains("cannot be read"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_back_key_on_the_dialog_denies_and_is_not_passed_to_the_app()
    {
        using var f = new SimulatorFixture(PermissionMode.Ask);
        Ask(f);
        var result = f.Back();
        Assert.True(result.BackConsumed);
        Assert.Equal(new[] { "denied" }, _answers);

        Ask(f); // a refusal holds for its request only: the dialog asks again
        Assert.Same(f.Sim.PermissionService, f.Sim.TopModal);
        Assert.True(f.Back().BackConsumed);
        Assert.Equal(new[] { "denied", "denied" }, _answers);
        // With no dialog left to close, the key is not consumed and belongs to the app.
        Assert.False(f.Back().BackConsumed);
    }

    [Fact]
    public void Under_the_dialog_the_apps_shortcut_keys_are_not_pressed_and_a_held_key_is_still_released()
    {
        using var f = new SimulatorFixture(PermissionMode.Ask);
        var app = new KeysReachingApp();
        var router = new PhoneInputRouter(app, f.Sim);
        router.QueueKey(KeyCode.M, true);
        router.QueueText("a");
        Ask(f);
        // M went down before the dialog opened, so its release must pass, or the app would go on
        // seeing the key as held.
        router.QueueKey(KeyCode.M, false);
        // This press is dropped but the release after it still passes, so the app sees S released
        // without having seen it pressed.
        router.QueueKey(KeyCode.S, true);
        router.QueueKey(KeyCode.S, false);
        router.QueueText("b"); // typing under the dialog does not reach the app either
        Assert.True(f.Tap("system:Allow"));
        router.QueueKey(KeyCode.S, true);
        router.QueueText("c");

        // One event from before the dialog, two releases from under it and one press from after
        // it; the text likewise lacks only the "b".
        Assert.Equal(new[] { (KeyCode.M, true), (KeyCode.M, false), (KeyCode.S, false), (KeyCode.S, true) }, app.Keys);
        Assert.Equal("ac", app.Text);
    }

    /// <summary>
    /// Records the keys and text the router lets through, in order; pointer and scroll events are
    /// ignored because the test sends none.
    /// </summary>
    private sealed class KeysReachingApp : SpectraCam.Engine.IInputQueue
    {
        public readonly List<(KeyCode, bool)> Keys = new();
        public void QueueKey(KeyCode key, bool down) => Keys.Add((key, down));
        public void QueuePointer(SpectraCam.Engine.Vector2 screenPosition, bool down) { }
        public void QueuePointerMove(SpectraCam.Engine.Vector2 screenPosition) { }
        public string Text = "";
        public void QueueText(string text) => Text += text;
        public void QueueScroll(float notches) { }
    }

    [Fact]
    public void A_modal_overlay_takes_every_press_and_only_a_press_and_release_on_one_button_presses_it()
    {
        using var f = new SimulatorFixture(PermissionMode.Ask);
        var outside = new Vector2(5, 900);
        Assert.False(f.Sim.HandleInput(new SimulatorInput(outside, true, false, false)).PointerConsumed);
        // The press went to the app; its release stays the app's although a dialog has opened meanwhile.
        Ask(f);
        Assert.False(f.Sim.HandleInput(new SimulatorInput(outside, false, true, false)).PointerConsumed);

        // The same point is pressed again, now under the dialog: the press is taken although it is
        // on no button.
        Assert.True(f.Sim.HandleInput(new SimulatorInput(outside, true, false, false)).PointerConsumed);
        Assert.True(f.Sim.PointerCaptured);
        Assert.True(f.Sim.TryFindButton("system:Allow", out var allow));
        // The release is over Allow but the press began elsewhere, so the button does not count as
        // pressed and no answer arrives.
        Assert.True(f.Sim.HandleInput(new SimulatorInput(allow, false, true, false)).PointerConsumed);
        Assert.Empty(_answers);

        Assert.True(f.Sim.TryFindButton("system:Deny", out var deny));
        // Pressing on Allow and sliding to Deny answers neither, and the dialog stays open for the
        // tap that follows.
        f.Sim.HandleInput(new SimulatorInput(allow, true, false, false));
        f.Sim.HandleInput(new SimulatorInput(deny, false, true, false));
        Assert.Empty(_answers);
        Assert.True(f.Tap("system:Deny"));
        Assert.Equal(new[] { "denied" }, _answers);
    }
}
