using System.ComponentModel;
using System.Diagnostics;

namespace SpectraCam.Desktop;

/// <summary>
/// The child programs running now (the video encoder, decoders): each is ended, with whatever it started, when
/// this program exits (the window closed, Main returning, an unhandled error, a quit on a signal), so none
/// outlives the app. A program that is killed outright cannot do this; its children then end by themselves when
/// their pipes to it break.
/// </summary>
public static class ChildProcesses
{
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);
    private static readonly HashSet<Process> Live = [];

    static ChildProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Process[] children;
            lock (Live) children = [.. Live];
            foreach (var child in children) End(child);
        };
    }

    /// <summary>A child that was just started.</summary>
    public static void Add(Process process)
    {
        lock (Live) Live.Add(process);
    }

    /// <summary>A child that has ended (or is about to be disposed).</summary>
    public static void Remove(Process process)
    {
        lock (Live) Live.Remove(process);
    }

    /// <summary>Kills the child and what it started, when it is still running, and waits a moment for it to go.</summary>
    public static void End(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(ExitWait);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { /* it has exited or was never started */ }
    }
}
