/*
 * Parses the command line, expands the inputs to files, and either deals them out through
 * ParallelRun or takes them one after another through a single Session. Session.Process probes a
 * file, plans its output and hands it to Picture or Video, which share one renderer made on first
 * need. Failures are collected by the ProgressReport, whose count Run turns into the exit code. An
 * interrupt travels by one cancellation token: the signal handler sets it, the work throws
 * OperationCanceledException, and Run's loop stops there.
 */
using System.Runtime.InteropServices;
using SpectraCam.Desktop.Cameras.Jpeg;
using SpectraCam.Desktop.Video;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// <c>SpectraCam process [options] INPUT...</c>: the app's modes put on picture and video files from the command
/// line. Each input is probed, its output planned (refused when it would be the input, exists, or does not fit),
/// then its pictures are rendered by the app's own play screen off-screen (<see cref="PlayScreenRenderer"/>) and
/// written safely: to a temporary in the output's folder, renamed over the output name only once complete, so a
/// failure, Ctrl+C or a full disk leaves nothing under that name. A failed input is named with its reason and the
/// others go on. Exit codes: 0 every input done, 1 some failed, 2 a bad command line, 130 interrupted.
/// </summary>
public static class ProcessCommand
{
    /// <summary>
    /// ParallelRun reads these from its workers: 0, 1 and 130 mean the worker reported its own
    /// files, while any other code, 2 included, makes it fail the worker's whole share.
    /// </summary>
    public const int ExitOk = 0, ExitSomeFailed = 1, ExitBadOption = 2, ExitInterrupted = 130;

    public static int Run(IReadOnlyList<string> args)
    {
        ProcessOptions options;
        try
        {
            options = ProcessOptions.Parse(args);
        }
        catch (ProcessOptionsException e)
        {
            Console.Error.WriteLine($"SpectraCam process: {e.Message}");
            return ExitBadOption;
        }
        if (options.Help)
        {
            Console.WriteLine(ProcessOptions.Usage);
            return ExitOk;
        }

        // Quiet wins over the other two. A worker of ParallelRun has its standard error
        // redirected, so unless quiet it writes plain lines, which the parent matches by pattern.
        var style = options.Quiet ? ProgressStyle.Quiet : Console.IsErrorRedirected ? ProgressStyle.Lines : ProgressStyle.Terminal;
        var report = new ProgressReport(Console.Error, style);
        using var cancel = new CancellationTokenSource();
        // Ctrl+C and a polite kill end the file being made (its temporary removed) and the run.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        void Interrupt(PosixSignalContext context)
        {
            // Suppresses the signal's default ending of the process, so the using blocks unwind
            // and remove temporaries and children.
            context.Cancel = true;
            cancel.Cancel();
        }

        var (files, refused) = InputFiles.Expand(options.Inputs, options.Recursive);
        foreach (var r in refused) report.Fail(r.Input, r.Reason);
        bool interrupted = false;
        // A single file is processed in this process even with --jobs 4. An empty list also lands
        // in the Session, which then opens no window, since its parts are made on demand.
        if (options.Jobs > 1 && files.Count > 1)
        {
            ParallelRun.Run(options, files, report, cancel.Token);
            interrupted = ParallelRun.Interrupted;
        }
        else using (var session = new Session(options, report, cancel.Token))
        {
            foreach (var file in files)
            {
                if (cancel.IsCancellationRequested) break;
                try
                {
                    session.Process(file);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            // Read from the token, not from the break, so a signal that arrives during the last
            // file's final steps still counts as an interruption.
            interrupted = cancel.IsCancellationRequested;
        }
        report.Summary(interrupted);
        // Interruption outranks failure: two failed files and then Ctrl+C give 130, not 1.
        return interrupted ? ExitInterrupted : report.Failed > 0 ? ExitSomeFailed : ExitOk;
    }

    /// <summary>The run's shared parts, made when first needed: the display, the play screen, the JPEG encoder.</summary>
    private sealed class Session(ProcessOptions options, ProgressReport report, CancellationToken cancel) : IDisposable
    {
        private readonly ILogSink _log = new ErrorLog();
        /// <summary>
        /// Keyed by folder; a null value means the folder was checked and can be written.
        /// </summary>
        private readonly Dictionary<string, string?> _unwritable = new(StringComparer.Ordinal);
        private VirtualDisplay? _display;
        private PlayScreenRenderer? _renderer;
        private string? _dataFolder, _noRenderer;
        private Engine.Services.IJpegEncoder? _jpeg;

        /// <summary>
        /// Reports a failure and returns normally for the exception types in the filter below, so
        /// the next file goes on. Other types pass through Run as well and end the whole run.
        /// </summary>
        public void Process(string file)
        {
            try
            {
                var info = VideoFileProbe.Read(file);
                var plan = OutputPlan.For(file, info.IsStill, info.Width, info.Height, options, out var refusal);
                // Checked before the renderer is asked for, so a run whose outputs are all refused
                // never opens a window.
                if (refusal == null && WhyNotWritable(Path.GetDirectoryName(plan.Path)!) is { } why)
                    refusal = $"the output folder {Path.GetDirectoryName(plan.Path)} cannot be written: {why}";
                if (refusal != null)
                {
                    report.Fail(file, refusal);
                    return;
                }
                var renderer = Renderer();
                if (info.IsStill) Picture(file, info, plan, renderer);
                else Video(file, info, plan, renderer);
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
            {
                // An error raised after cancellation is taken as its consequence, so the file is
                // not reported as failed.
                if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
                report.Fail(file, e.Message);
            }
        }

        private void Picture(string file, VideoFileInfo info, OutputPlan plan, PlayScreenRenderer renderer)
        {
            report.Begin(file, 1);
            using var decoder = FfmpegVideoDecoder.Open(file, new VideoDecodeOptions { StopOnDamage = true }, info);
            if (!decoder.ReadFrame()) throw new InvalidDataException($"the picture could not be decoded ({decoder.Failure})");
            byte[] bytes;
            // The sheet is PNG bytes with a size of its own: the plan's size and the JPEG quality
            // play no part, and OutputPlan has already refused any other kind.
            if (options.Sheet) bytes = renderer.RenderSheet(decoder.Frame, decoder.Width, decoder.Height);
            else
            {
                var pixels = new byte[plan.Width * plan.Height * 4];
                renderer.Render(decoder.Frame, decoder.Width, decoder.Height, TimeSpan.Zero, pixels, plan.Width, plan.Height);
                bytes = plan.Kind == OutputKind.Jpeg
                    ? Jpeg().Encode(pixels, plan.Width, plan.Height, options.Quality)
                    : ImageConversion.EncodeToPNG(pixels, plan.Width, plan.Height);
            }
            // The last point where an interrupt can stop the picture before its file is written.
            cancel.ThrowIfCancellationRequested();
            SafeFileWriter.WriteAllBytes(plan.Path, bytes);
            report.Advance(1);
            report.Finished(plan.Path);
        }

        /// <summary>
        /// Output runs one frame behind input. With three frames, the first pass yields nothing and
        /// returns its buffer, the next two send frames 1 and 2, and TakeLast after the loop sends
        /// frame 3.
        /// </summary>
        private void Video(string file, VideoFileInfo info, OutputPlan plan, PlayScreenRenderer renderer)
        {
            report.Begin(file, info.FrameCount);
            using var frames = new VideoFrameSource(FfmpegVideoDecoder.Open(file, new VideoDecodeOptions { StopOnDamage = true }, info));
            using var pending = SafeFileWriter.Begin(plan.Path);
            pending.CloseStream();
            // The writer works on the temporary by path, hence the stream closed above. Declared
            // after pending, it is disposed first, before the temporary is dropped.
            using var writer = VideoFileWriter.Start(pending.TemporaryPath, plan.Width, plan.Height, file, info);
            renderer.BeginVideo();
            long done = 0;
            while (frames.Next(cancel) is { } frame)
            {
                // Filled with the previous frame, not this one. A taken buffer must leave by Send
                // or GiveBack.
                var output = writer.TakeBuffer(cancel);
                if (renderer.RenderBehind(frame.Rgba, frames.Width, frames.Height, frame.Time, output, plan.Width, plan.Height))
                {
                    writer.Send(output);
                    report.Advance(++done);
                }
                else writer.GiveBack(output);
            }
            cancel.ThrowIfCancellationRequested();
            var last = writer.TakeBuffer(cancel);
            if (renderer.TakeLast(last))
            {
                writer.Send(last);
                report.Advance(++done);
            }
            else writer.GiveBack(last);
            // The loop ends the same way for a complete and a broken video; only Failure tells
            // them apart. Throwing before Commit keeps a partial result from the output name.
            if (frames.Failure != null) throw new InvalidDataException($"the video is damaged or cut short: {frames.Failure}");
            writer.Finish();
            // Only after Finish, so the rename never exposes an unfinished file.
            pending.Commit();
            report.Finished(plan.Path);
        }

        private PlayScreenRenderer Renderer()
        {
            if (_renderer != null) return _renderer;
            // A failed start is not tried again: later files fail at once with the same reason.
            if (_noRenderer != null) throw new InvalidOperationException(_noRenderer);
            try
            {
                // The display must exist before the window opens. It and the data folder are kept
                // in fields at once, so Dispose cleans them up even when Start throws.
                _display = VirtualDisplay.StartWhereNeeded();
                _dataFolder = Directory.CreateTempSubdirectory("spectracam-process-").FullName;
                var look = new ProcessLook(options.Mode, options.Level, options.Split, options.Mirror);
                return _renderer = PlayScreenRenderer.Start(look, _log, _dataFolder);
            }
            catch (InvalidOperationException e)
            {
                _noRenderer = e.Message;
                throw;
            }
        }

        private Engine.Services.IJpegEncoder Jpeg() =>
            _jpeg ??= TurboJpegEncoder.CreateOrManaged(line => _log.Write(new LogEntry(LogType.Warning, line)));

        private string? WhyNotWritable(string folder)
        {
            // Each folder is tested once per run, and the answer is kept even when it is null.
            if (!_unwritable.TryGetValue(folder, out var why)) _unwritable[folder] = why = SafeFileWriter.WhyNotWritable(folder);
            return why;
        }

        public void Dispose()
        {
            // The renderer closes its window before the display under it goes, and the data folder
            // is deleted once the engine has shut down.
            _renderer?.Dispose();
            _display?.Dispose();
            if (_dataFolder != null)
            {
                // A folder that cannot be deleted does not change the run's result.
                try { Directory.Delete(_dataFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The engine's errors on standard error; its other lines are the app's chatter, not the command's.</summary>
    private sealed class ErrorLog : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Type is LogType.Error or LogType.Exception) Console.Error.WriteLine($"SpectraCam process: {entry.Message}");
        }
    }
}
