/*
 * Runs automation scripts against a headless engine and checks the input, screenshots and final
 * state they produce, down to the frame number. Each test builds a Run, which starts a host with a
 * probe scene and a ScriptRunner using a fake resolver, then calls Until to step frames while the
 * script is running. Every step calls BeforeFrame, the host's Step and AfterFrame in that order,
 * so input set before a frame is seen by the probe during it, and screenshots follow it.
 */
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Host;

/// <summary>The automation script driving a headless engine: what the app sees, frame by frame.</summary>
[Collection(HeadlessEngineCollection.Name)]
public sealed class ScriptRunnerTests
{
    /// <summary>Writes down the input the app sees, with the frame it sees it in.</summary>
    private sealed class InputProbe : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        private Vector2 _last;

        /// <summary>
        /// ExpectLogReadsTheLinesLoggedSoFar searches the log for this exact text.
        /// </summary>
        protected override void Start() => Debug.Log("probe started");

        protected override void Update()
        {
            var p = (Vector2)Input.mousePosition;
            string at = $"{p.x:0},{p.y:0}";
            // The else keeps a press from also being recorded as a move, although the pointer has
            // usually jumped since the last frame.
            if (Input.GetMouseButtonDown(0)) Seen.Add($"{Time.frameCount} down {at}");
            else if (Input.GetMouseButton(0) && p != _last) Seen.Add($"{Time.frameCount} move {at}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"{Time.frameCount} up {at}");
            if (Input.GetKeyUp(KeyCode.Escape)) Seen.Add($"{Time.frameCount} back");
            if (Input.GetKeyUp(KeyCode.Space)) Seen.Add($"{Time.frameCount} space");
            // Updated on frames without a button too, so a move is measured against the previous
            // frame and not the previous press.
            _last = p;
        }
    }

    /// <summary>Knows two objects: Button at (100, 200) and Slider from x 10 to 90 at y 50.</summary>
    private sealed class FakeResolver : ITapResolver
    {
        public TapTarget ResolveTap(string name) =>
            name == "Button" ? TapTarget.At(new Vector2(100, 200)) : TapTarget.Fail($"no object named '{name}'");

        /// <summary>
        /// The value scales the 80 units of travel: 0.5 ends at x = 10 + 80 * 0.5 = 50.
        /// </summary>
        public SlideTarget ResolveSlide(string name, float value) =>
            name == "Slider" ? SlideTarget.Between(new Vector2(10, 50), new Vector2(10 + 80 * value, 50)) : SlideTarget.Fail("no slider");
    }

    private sealed class Run
    {
        public readonly HeadlessHost Host;
        public readonly ScriptRunner Runner;
        public readonly InputProbe Probe;
        public readonly List<string> Screenshots = new();
        public int Frames;

        public Run(string script, Action<string>? saveScreenshot = null)
        {
            InputProbe? probe = null;
            // The scene callback assigns the local probe, so Start must have built the scene
            // before it returns; the next line relies on that.
            Host = HeadlessHost.Start([new DelegateScene("Probe", () => probe = new GameObject("Probe").AddComponent<InputProbe>())]);
            Probe = probe!;
            Runner = new ScriptRunner(AutomationScript.Parse(script, "run.txt"), Host.Runtime, Host.Log, new FakeResolver(),
                saveScreenshot ?? (path => Screenshots.Add($"{Time.frameCount} {path}")));
        }

        /// <summary>Frames of <paramref name="dt"/> until the script stops running.</summary>
        public Run Until(float dt = 0.1f, int maxFrames = 200)
        {
            // The frame limit ends a script that never finishes; its state is then still Running,
            // which the state assertions reject.
            while (Runner.State == ScriptState.Running && Frames < maxFrames)
            {
                Runner.BeforeFrame();
                // A quit or failure in BeforeFrame ends the loop without stepping or counting that
                // frame. Finished does not, because the app goes on running after its script runs
                // out.
                if (Runner.State != ScriptState.Running && Runner.State != ScriptState.Finished) break;
                Host.Step(dt);
                Runner.AfterFrame();
                Frames++;
            }
            return this;
        }
    }

    [Fact]
    public void InputLinesReachTheAppOneGestureAtATime()
    {
        var run = new Run("""
            tap Button
            back
            slide Slider 0.5
            key Space
            tap Button
            quit
            """).Until();

        // The gestures take 2 + 1 + 3 + 1 + 2 = 9 frames, with no idle frame between them and no
        // overlap.
        Assert.Equal(ScriptState.Quit, run.Runner.State);
        Assert.Equal(
        [
            "1 down 100,200", "2 up 100,200",                     // a tap: press, and lift in the next frame
            "3 back",                                           // the back key goes down and up in one frame
            "4 down 10,50", "5 move 50,50", "6 up 50,50",       // a slide: press, move, lift
            "7 space",
            "8 down 100,200", "9 up 100,200",
        ], run.Probe.Seen);
    }

    [Fact]
    public void WaitCountsAppTimeEvenWhenTheAppIsPaused()
    {
        var run = new Run("wait 1\nquit");
        // With a zero time scale, scaled time stands still; a wait that used it would last until
        // the frame limit.
        Time.timeScale = 0;
        run.Until(dt: 0.25f);
        Assert.Equal(ScriptState.Quit, run.Runner.State);
        // Four frames of 0.25 make up the 1 second, and the quit adds no fifth.
        Assert.Equal(4, run.Frames);
    }

    [Fact]
    public void AScreenshotIsSavedOnceItsFrameIsDrawnAndTheScriptGoesOnInTheNext()
    {
        var run = new Run("wait 0.15\nscreenshot a.png\nscreenshot b.png\nback\nquit").Until();
        // At 0.1 a frame, the 0.15 wait is over after frame 2, so the first screenshot belongs to
        // frame 3. Each screenshot takes its own frame, which puts the second at 4 and the back
        // key at 5. Relative names reach the saver as full paths.
        Assert.Equal([$"3 {Path.GetFullPath("a.png")}", $"4 {Path.GetFullPath("b.png")}"], run.Screenshots);
        Assert.Equal(["5 back"], run.Probe.Seen);
    }

    [Fact]
    public void ExpectLogReadsTheLinesLoggedSoFar()
    {
        // The wait lets one frame run first, so the probe's Start has logged its line before the
        // script looks for it.
        var run = new Run("wait 0.1\nexpect-log probe started\nquit").Until();
        Assert.Equal(ScriptState.Quit, run.Runner.State);
    }

    [Theory]
    [InlineData("wait 0.2\ntap Missing\nquit", "run.txt:2: tap Missing: no object named 'Missing'")]
    [InlineData("back\n\n# then\nslide Dial 0.3", "run.txt:4: slide Dial: no slider")]
    [InlineData("expect-log never said", "run.txt:1: expect-log: no log line so far contains 'never said'")]
    public void AFailingLineStopsTheScriptNamingTheLineAndTheReason(string script, string failure)
    {
        var run = new Run(script).Until();
        Assert.Equal(ScriptState.Failed, run.Runner.State);
        Assert.Equal(failure, run.Runner.Failure);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsItsLine()
    {
        // The saver's exception must become the script's failure and not escape from Until; the
        // state is Failed and not Quit, so the last line was not carried out.
        var run = new Run("back\nscreenshot shot.png\nquit", _ => throw new IOException("disk full")).Until();
        Assert.Equal(ScriptState.Failed, run.Runner.State);
        Assert.Equal($"run.txt:2: screenshot {Path.GetFullPath("shot.png")} could not be saved: disk full", run.Runner.Failure);
    }

    [Fact]
    public void AScriptThatRunsOutLeavesTheAppRunning()
    {
        var run = new Run("tap Button").Until();
        // Without a quit line the end state is Finished, and the lift in frame 2 still reaches the
        // app.
        Assert.Equal(ScriptState.Finished, run.Runner.State);
        Assert.Null(run.Runner.Failure);
        Assert.Equal(["1 down 100,200", "2 up 100,200"], run.Probe.Seen);
    }
}
