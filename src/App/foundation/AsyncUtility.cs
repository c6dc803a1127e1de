using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>
/// Runs work on the worker-thread pool and calls back on the main thread. This is the only code of the app that
/// leaves the main thread: the work itself must not touch scene objects, components or the settings store.
/// Continuations return to the synchronization context of the caller, so called from the main thread they run in
/// the frame loop's pass for posted work.
/// </summary>
public static class AsyncUtility
{
    public enum AbortionCase
    {
        /// <summary>The work is never cancelled.</summary>
        Never = 0,

        /// <summary>The work is dropped when a screen is unloaded before it has started.</summary>
        OnSceneLoading = 1,
    }

    /// <summary>Where the work runs; the thread pool, unless a test holds the work back.</summary>
    internal static TaskScheduler Scheduler = TaskScheduler.Default;

    /// <summary>The pause of <see cref="Repeat"/>; real time, unless a test replaces it.</summary>
    internal static Func<int, Task> Delay = ms => Task.Delay(ms);

    /// <summary>Back to the thread pool and real-time pauses.</summary>
    internal static void ResetForTests()
    {
        Scheduler = TaskScheduler.Default;
        Delay = ms => Task.Delay(ms);
    }

    /// <summary>
    /// Starts <paramref name="action"/> in the background and returns at once. Later exactly one of
    /// <paramref name="onComplete"/> and <paramref name="onFail"/> runs: onFail when the action raised an exception,
    /// was cancelled before it started, or is missing (then before this call returns). An exception from a callback
    /// is swallowed. Cancellation never interrupts an action that is already running.
    /// </summary>
    public static void Run(Action? action, AbortionCase abortionCase = AbortionCase.Never, Action? onComplete = null, Action? onFail = null)
    {
        var cancellation = new CancellationTokenSource();
        Action<Scene>? onUnloaded = null;
        if (abortionCase == AbortionCase.OnSceneLoading)
        {
            onUnloaded = _ => cancellation.Cancel();
            SceneManager.sceneUnloaded += onUnloaded;
        }

        void Finish(bool errorInAction)
        {
            try
            {
                if (errorInAction) onFail?.Invoke();
                else onComplete?.Invoke();
            }
            catch (Exception)
            {
                // A failing callback ends the call quietly.
            }
            finally
            {
                if (onUnloaded != null) SceneManager.sceneUnloaded -= onUnloaded;
                cancellation.Dispose();
            }
        }

        if (action == null)
        {
            Finish(errorInAction: true);
            return;
        }

        var task = Task.Factory.StartNew(action, cancellation.Token, TaskCreationOptions.DenyChildAttach, Scheduler);
        if (task.IsCompleted)
        {
            Finish(!task.IsCompletedSuccessfully);
            return;
        }
        var context = SynchronizationContext.Current;
        task.ContinueWith(t =>
        {
            bool failed = !t.IsCompletedSuccessfully;
            if (context != null) context.Post(_ => Finish(failed), null);
            else Finish(failed);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs <paramref name="asyncAction"/> in the background, then <paramref name="beforeWait"/> on the caller's
    /// thread, then pauses <paramref name="millisecondsWait"/> ms (-1: for ever), and again, for the rest of the
    /// process. The first failure of a step ends the cycle with an error log.
    /// </summary>
    public static void Repeat(Action asyncAction, Action? beforeWait, int millisecondsWait) =>
        _ = RepeatLoop(asyncAction, beforeWait, millisecondsWait);

    private static async Task RepeatLoop(Action asyncAction, Action? beforeWait, int millisecondsWait)
    {
        try
        {
            while (true)
            {
                await Task.Factory.StartNew(asyncAction, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);
                beforeWait?.Invoke();
                await Delay(millisecondsWait);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
