/*
 * Tests how AsyncUtility's Run and Repeat do work on a task scheduler and report back on the main
 * thread as frames are stepped. Worker and callbacks write to the shared _calls list, whose order
 * and content the tests compare. Two seams take chance out of the timing: HeldPool stands in for
 * the scheduler, so a test chooses when work runs, and a replaced Delay lets it end each pause
 * itself. Dispose resets the utility so that neither reaches the next test.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Foundation;
using static SpectraCam.Foundation.AsyncUtility;

namespace SpectraCam.App.Tests.Foundation;

public sealed class AsyncUtilityTests : IDisposable
{
    /// <summary>
    /// Two empty screens, so that ChangeScreen has an index 1 to load.
    /// </summary>
    private readonly HeadlessHost _host = AppTestHost.Start(AppTestHost.Screens(() => { }, () => { }));
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> _calls = new();

    public void Dispose() => AsyncUtility.ResetForTests();

    /// <summary>A pool that keeps its work until the test lets it run, on a worker thread of its own.</summary>
    private sealed class HeldPool : TaskScheduler
    {
        private readonly List<Task> _held = new();
        protected override void QueueTask(Task task) { lock (_held) _held.Add(task); }
        /// <summary>
        /// Refusing to run inline keeps a thread that waits on the task from starting it before
        /// RunHeld.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() { lock (_held) return _held.ToArray(); }

        public void RunHeld()
        {
            Task[] work;
            // The list is emptied under the lock but the work runs outside it. If the lock were
            // held during Join, a task that queues another from the worker would deadlock.
            lock (_held) { work = _held.ToArray(); _held.Clear(); }
            // TryExecuteTask does not run a task that was cancelled while it was held.
            var worker = new Thread(() => { foreach (var t in work) TryExecuteTask(t); });
            worker.Start();
            worker.Join();
        }
    }

    /// <summary>Records a call; a callback (any name but "action") that runs off the main thread is marked so.</summary>
    private Action Note(string what) => () =>
    {
        // The action belongs on a worker and is exempt. An onFail from a worker is stored as
        // "onFail off the main thread", so the comparison with "onFail" fails.
        bool offMain = what != "action" && Environment.CurrentManagedThreadId != _mainThread;
        lock (_calls) _calls.Add(offMain ? what + " off the main thread" : what);
    };

    private void ChangeScreen()
    {
        SceneManager.LoadScene(1);
        // The load takes effect in this frame, which unloads the first screen.
        _host.Step();
    }

    [Fact]
    public void A_failing_action_calls_onFail_once_on_the_main_thread_in_a_later_frame()
    {
        Run(() => throw new InvalidOperationException("boom"), AbortionCase.Never, Note("onComplete"), Note("onFail"));
        // Even if the worker has already thrown, no callback may arrive before a frame is stepped.
        Assert.Empty(_calls);
        _host.StepUntilReal(() => _calls.Count > 0);
        // Further frames would bring a second onFail to light.
        _host.StepFrames(3);
        Assert.Equal(new[] { "onFail" }, _calls);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_missing_action_fails_before_Run_returns()
    {
        Run(null, AbortionCase.Never, Note("onComplete"), Note("onFail"));
        Assert.Equal(new[] { "onFail" }, _calls);
    }

    [Fact]
    public void Work_dropped_by_a_screen_unload_before_it_started_never_runs_and_fails()
    {
        var pool = new HeldPool();
        AsyncUtility.Scheduler = pool;
        Run(Note("action"), AbortionCase.OnSceneLoading, Note("onComplete"), Note("onFail"));
        // The screen goes while the task is still held, so RunHeld comes too late to start it.
        ChangeScreen();
        pool.RunHeld();
        _host.StepFrames(2);
        Assert.Equal(new[] { "onFail" }, _calls);
    }

    [Fact]
    public void Work_that_never_aborts_survives_a_screen_change()
    {
        var pool = new HeldPool();
        AsyncUtility.Scheduler = pool;
        Run(Note("action"), AbortionCase.Never, Note("onComplete"), Note("onFail"));
        ChangeScreen();
        pool.RunHeld();
        _host.StepFrames(2);
        Assert.Equal(new[] { "action", "onComplete" }, _calls);
    }

    [Fact]
    public void A_running_action_is_not_interrupted_by_a_screen_unload()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Signals that it has begun and then blocks, which places the screen change in the middle
        // of the action.
        Run(() => { started.Set(); release.Wait(); Note("action")(); }, AbortionCase.OnSceneLoading, Note("onComplete"), Note("onFail"));
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        ChangeScreen();
        release.Set();
        // Waits for a callback name, since "action" is recorded first and would end the wait too
        // early.
        _host.StepUntilReal(() => _calls.Any(c => c.StartsWith("on", StringComparison.Ordinal)));
        Assert.Equal(new[] { "action", "onComplete" }, _calls);
    }

    [Fact]
    public void A_throwing_callback_is_swallowed_and_the_unload_handler_is_still_removed()
    {
        var pool = new HeldPool();
        AsyncUtility.Scheduler = pool;
        Run(() => { }, AbortionCase.OnSceneLoading, () => throw new InvalidOperationException("callback"));
        pool.RunHeld();
        _host.StepFrames(2);

        // A handler left behind would cancel a source that is gone at this unload.
        var ex = Record.Exception(ChangeScreen);
        Assert.Null(ex);
        // The callback's exception leaves no log entry of any kind.
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void Repeat_runs_the_work_then_beforeWait_then_pauses_and_starts_again()
    {
        var pauses = new List<(int ms, TaskCompletionSource done)>();
        // Each pause is a task that only the test completes, so no cycle can start ahead of time.
        AsyncUtility.Delay = ms =>
        {
            var tcs = new TaskCompletionSource();
            lock (pauses) pauses.Add((ms, tcs));
            return tcs.Task;
        };
        int runs = 0;
        Repeat(() => Interlocked.Increment(ref runs), Note("beforeWait"), 1000);

        for (int cycle = 1; cycle <= 3; cycle++)
        {
            _host.StepUntilReal(() => pauses.Count == cycle);
            // Gives a premature cycle the chance to show; run and call counts must still equal the
            // cycle number.
            _host.StepFrames(2);
            Assert.Equal(cycle, Volatile.Read(ref runs));
            Assert.Equal(cycle, _calls.Count);
            Assert.Equal(1000, pauses[^1].ms);
            pauses[^1].done.SetResult();
        }
    }

    [Fact]
    public void Repeat_ends_with_an_error_log_when_the_work_fails()
    {
        int runs = 0;
        Repeat(() => { Interlocked.Increment(ref runs); throw new InvalidOperationException("worker broke"); }, Note("beforeWait"), 1);
        _host.StepUntilReal(() => _host.Log.Errors.Any());
        // A repeat after the failure would have run within its 1 ms pause.
        Assert.False(SpinWait.SpinUntil(() => Volatile.Read(ref runs) > 1, 200));
        _host.StepFrames(3);
        Assert.Equal(1, runs);
        // The failed work also skips beforeWait, which runs only after a success.
        Assert.Empty(_calls);
        Assert.Contains("worker broke", Assert.Single(_host.Log.Errors));
    }

    [Fact]
    public void Repeat_with_a_negative_pause_other_than_minus_1_ends_with_an_error_log()
    {
        Repeat(() => { }, Note("beforeWait"), -2);
        _host.StepUntilReal(() => _host.Log.Errors.Any());
        // The pause is not rejected up front: the work and beforeWait run once before it ends the
        // loop.
        Assert.Equal(new[] { "beforeWait" }, _calls);
        Assert.Single(_host.Log.Errors);
    }
}
