using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// <c>--jobs N</c> over several files: the files dealt out to N workers, each this program's <c>process</c> on its
/// share with the same options (its own engine, window and children, as one process holds one engine), all at
/// once. Each worker's file lines ("done", "failed" with the reason) are the run's; its progress lines show as the
/// run's status. Ctrl+C is passed on, so each worker gives up its file and leaves nothing.
/// </summary>
internal static partial class ParallelRun
{
    public static bool Interrupted { get; private set; }

    public static void Run(ProcessOptions options, IReadOnlyList<string> files, ProgressReport report, CancellationToken cancel)
    {
        int count = Math.Min(options.Jobs, files.Count);
        var shares = Enumerable.Range(0, count).Select(k => files.Where((_, n) => n % count == k).ToList()).ToList();
        var gate = new object();
        var workers = shares.Select(share => Start(options, share)).ToList();
        using var stop = cancel.Register(() =>
        {
            foreach (var worker in workers)
            {
                try
                {
                    if (!worker.HasExited) Interrupt(worker.Id, 2);
                }
                catch (InvalidOperationException) { }
            }
        });
        var readers = workers.Select((worker, k) => Task.Run(() =>
        {
            string? line;
            while ((line = worker.StandardError.ReadLine()) != null)
            {
                lock (gate) Heard(report, line);
            }
            worker.WaitForExit();
        })).ToArray();
        Task.WaitAll(readers);
        Interrupted = cancel.IsCancellationRequested || workers.Any(w => w.ExitCode == ProcessCommand.ExitInterrupted);
        // A worker that died without naming its files: each file it did not report is failed with its exit code.
        foreach (var (worker, share) in workers.Zip(shares))
        {
            if (worker.ExitCode is ProcessCommand.ExitOk or ProcessCommand.ExitSomeFailed or ProcessCommand.ExitInterrupted) continue;
            foreach (var file in share) report.Fail(file, $"the worker processing it ended with code {worker.ExitCode}");
        }
        foreach (var worker in workers) worker.Dispose();
    }

    private static Process Start(ProcessOptions options, IReadOnlyList<string> share)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("this program's path is not known");
        var arguments = new List<string>();
        // Started through the dotnet host, the program is the assembly beside it.
        var assembly = typeof(ParallelRun).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(program) == "dotnet" && assembly.Length > 0) arguments.Add(assembly);
        arguments.AddRange(["process", .. options.PerFileOptions, "--", .. share]);
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new InvalidOperationException("a worker could not be started");
    }

    /// <summary>A worker's line: a file done or failed counts for the run; a progress line is the run's status.</summary>
    private static void Heard(ProgressReport report, string line)
    {
        if (FileLine().Match(line) is { Success: true } m)
        {
            if (m.Groups[2].Value == "done") report.FinishedElsewhere(m.Groups[1].Value, m.Groups[3].Value);
            else report.Fail(m.Groups[1].Value, m.Groups[3].Value);
        }
        else if (line.StartsWith("Finished: ", StringComparison.Ordinal) || line.StartsWith("Interrupted: ", StringComparison.Ordinal)) { }
        else if (ProgressLine().IsMatch(line)) report.Status(line);
        else report.Pass(line);
    }

    [GeneratedRegex(@"^(.*?)  (done|failed): (.*)$")]
    private static partial Regex FileLine();

    [GeneratedRegex(@"^.*  \d+/(\d+|\?) frames")]
    private static partial Regex ProgressLine();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Interrupt(int pid, int signal);
}
