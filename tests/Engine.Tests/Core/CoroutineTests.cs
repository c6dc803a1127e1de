/*
 * Checks when coroutines start, wait, resume and stop, and where awaited work continues. Each test
 * starts a host, puts a Probe on a new object to own the routine, and then steps frames or
 * simulated seconds by hand. The small iterators report progress through a list or callback, so a
 * test can tell between steps exactly how far a routine got.
 */
using System.Collections;
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Core;

public class CoroutineTests
{
    /// <summary>
    /// Goes through three kinds of yield in turn: a plain frame, a timed wait and another iterator.
    /// Each log entry marks that the wait before it is over.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("after null");
        yield return new WaitForSeconds(0.5f);
        log.Add("after 0.5s");
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        // The condition already holds when it is first tested, since Steps has logged "begin" by
        // then, so this wait cannot hold the routine up for long.
        yield return new WaitUntil(() => log.Count > 0);
        log.Add("nested");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_on_later_frames()
    {
        var host = HeadlessHost.Start();
        var p = new GameObject("a").AddComponent<Probe>();
        var log = new List<string>();
        var co = p.StartCoroutine(Steps(log));
        // No frame has run yet: StartCoroutine itself runs the routine up to its first yield.
        Assert.Equal(new[] { "begin" }, log);
        host.Step();
        Assert.Equal(new[] { "begin", "after null" }, log);
        // 0.45 s stays short of the 0.5 s wait, and the further 0.1 s passes it at 0.55 s. The two
        // extra frames leave room for the nested routine and the return to its caller.
        host.StepSeconds(0.45f);
        Assert.DoesNotContain("after 0.5s", log);
        host.StepSeconds(0.1f);
        host.StepFrames(2);
        Assert.Equal(new[] { "begin", "after null", "after 0.5s", "nested", "end" }, log);
        Assert.True(co.IsDone);
    }

    /// <summary>
    /// Disabling the component leaves its routines running; deactivating or destroying the object
    /// ends them.
    /// </summary>
    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    public void A_routine_survives_disabling_but_not_deactivation_or_destruction(string action, bool keepsRunning)
    {
        var host = HeadlessHost.Start();
        var p = new GameObject("a").AddComponent<Probe>();
        int ticks = 0;
        p.StartCoroutine(Forever(() => ticks++));
        switch (action)
        {
            case "disable": p.enabled = false; break;
            case "deactivate": p.gameObject.SetActive(false); break;
            case "destroy": Object.Destroy(p.gameObject); break;
        }
        host.StepFrames(3);
        // The count is taken after three frames, so a last tick before the action takes full
        // effect does no harm. What matters is whether it still grows afterwards.
        var seen = ticks;
        host.StepFrames(3);
        Assert.Equal(keepsRunning, ticks > seen);
    }

    /// <summary>
    /// Has no end of its own, so if the ticks cease, the engine has stopped the routine.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale_and_end_of_frame_waits_resume_in_the_same_frame()
    {
        var host = HeadlessHost.Start();
        var p = new GameObject("a").AddComponent<Probe>();
        // At scale 0 game time stands still. The 0.3 s step therefore completes the 0.2 s realtime
        // wait, while the scaled wait of the same length gets no nearer its end.
        Time.timeScale = 0f;
        bool realDone = false, scaledDone = false;
        p.StartCoroutine(Wait(new WaitForSecondsRealtime(0.2f), () => realDone = true));
        p.StartCoroutine(Wait(new WaitForSeconds(0.2f), () => scaledDone = true));
        host.StepSeconds(0.3f);
        Assert.True(realDone);
        Assert.False(scaledDone);

        // The value -1 means the routine has not resumed yet.
        int frameAtEnd = -1;
        p.StartCoroutine(Wait(new WaitForEndOfFrame(), () => frameAtEnd = Time.frameCount));
        var before = Time.frameCount;
        host.Step();
        // The stepped frame is number before + 1, and the wait must end inside it; resuming one
        // frame late would give before + 2.
        Assert.Equal(before + 1, frameAtEnd);
    }

    private static IEnumerator Wait(object instruction, Action then)
    {
        yield return instruction;
        then();
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_an_error()
    {
        var host = HeadlessHost.Start();
        var p = new GameObject("a").AddComponent<Probe>();
        p.gameObject.SetActive(false);
        var co = p.StartCoroutine(Forever(() => { }));
        // A refused start still returns a coroutine, one that is already done, so callers need no
        // null check.
        Assert.True(co.IsDone);
        Assert.Contains(host.Log.Errors, m => m.Contains("inactive"));
    }

    [Fact]
    public void Awaited_work_resumes_on_the_main_thread_inside_a_frame()
    {
        var host = HeadlessHost.Start();
        // The test's own thread calls Step, so it plays the engine's main thread. The method is
        // not async, which keeps it on this thread throughout.
        var mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = 0;
        async Task Run()
        {
            // Task.Run finishes on a pool thread. Without a synchronization context from the
            // engine, the code after the await could carry on there too.
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Run();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The continuation needs a frame to run in, so the loop keeps stepping. If five seconds
        // pass without it, resumedOn is still 0, which is no thread's id, and the assertion fails.
        while (!task.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(mainThread, resumedOn);
    }
}
