using System.ComponentModel;
using System.Diagnostics;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// One recording through the ffmpeg program. Raw RGBA frames go to its standard input from a worker thread; it
/// encodes H.264 (yuv420p) into fragmented MP4 on its standard output, which a second worker writes into the video
/// file. The file is made here, exclusively (never over an existing entry, never through a link), under its final
/// name, and grows a fragment (half a second) at a time, each passed on as soon as the encoder has it: whatever
/// stops the recording (the app killed, the encoder dead, the disk full), the file plays up to its last whole
/// fragment, and a fragment cut short is cut off. A temporary renamed at the end would leave a killed app's video
/// under a name nobody looks for. The result counts the frames the file holds; a recording that holds none leaves
/// no file and is a failure. Finishing takes at most <see cref="FinishWithin"/>: an encoder that does not answer
/// by then is ended, and the result says so. With a <see cref="SoundInput"/>, the same ffmpeg takes the
/// microphone from the pulse server and writes AAC beside the picture, in step with it (see <see cref="Arguments"/>).
/// </summary>
public sealed class FfmpegRecording : IVideoRecording
{
    /// <summary>Frames that can wait for the encoder: about a tenth of a second at 30 frames a second.</summary>
    private const int FRAME_BUFFERS = 3;
    private const int OUTPUT_CHUNK = 64 * 1024;
    /// <summary>The longest finishing waits for the encoder (well within the app's wait at quit).</summary>
    public static readonly TimeSpan FinishWithin = TimeSpan.FromSeconds(8);

    /// <summary>How long an ended encoder's pipes may take to close.</summary>
    private static readonly TimeSpan EndWait = TimeSpan.FromSeconds(5);

    private readonly Process _process;
    private readonly FileStream _file;
    private readonly FrameQueue _frames;
    private readonly Thread _input, _output;
    private readonly Queue<string> _errorLines = new();
    private readonly Mp4Fragments _fragments = new();
    private volatile string? _failure;
    private volatile bool _finishing;
    private Task<VideoResult>? _finished;

    public string Path { get; }
    public VideoFormat Format { get; }

    /// <summary>The encoder's process id (tests stop it to see a recording cut short).</summary>
    public int EncoderProcessId => _process.Id;

    public string? Failure => _failure;

    public string? SoundMissing { get; private init; }

    private FfmpegRecording(string path, VideoFormat format, FileStream file, Process process)
    {
        Path = path;
        Format = format;
        _file = file;
        _process = process;
        _frames = new FrameQueue(FRAME_BUFFERS, format.FrameBytes);
        _input = new Thread(WriteFrames) { IsBackground = true, Name = "Video encoder input" };
        _output = new Thread(WriteFile) { IsBackground = true, Name = "Video file output" };
    }

    /// <summary>Makes the file and starts the encoder (ffmpeg of <paramref name="programs"/>) on it; an <see cref="IOException"/> says why it could not.</summary>
    /// <param name="sound">The sound to record with the picture; none: a silent video.</param>
    /// <param name="soundMissing">Why a video asked for sound has none, for <see cref="SoundMissing"/>.</param>
    public static FfmpegRecording Start(SystemPrograms programs, string path, VideoFormat format, SoundInput? sound = null, string? soundMissing = null)
    {
        if (format.Width <= 0 || format.Height <= 0 || format.Width % 2 != 0 || format.Height % 2 != 0 || format.FramesPerSecond <= 0)
            throw new ArgumentException($"A video needs an even size and a frame rate, not {format.Width}x{format.Height} at {format.FramesPerSecond}", nameof(format));
        // The picture's first frame is now: the sound is placed against this moment of the wall clock.
        var info = programs.StartInfoFor("ffmpeg", Arguments(format, sound, DateTimeOffset.UtcNow)); // a missing ffmpeg says what to install
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        string program = info.FileName;
        // CreateNew: fails on any existing entry, a link included, so nothing is overwritten or followed.
        var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            file.Dispose();
            File.Delete(path);
            throw new IOException($"the encoder {program} could not be started: {e.Message}", e);
        }
        ChildProcesses.Add(process); // ended at exit, whatever happens here
        var recording = new FfmpegRecording(path, format, file, process) { SoundMissing = soundMissing };
        recording.Begin();
        return recording;
    }

    /// <summary>
    /// Raw RGBA frames of the size at the rate on standard input; H.264 in yuv420p (what every player plays), a key
    /// frame every half second, each starting a fragment of an MP4 whose header comes first with no sample table, so
    /// the file needs no ending to play; each fragment written out as soon as it is complete; the MP4 on standard
    /// output. Frames reach the file about half a second after they go in: x264 gets four threads and no
    /// look-ahead for them (<c>sync-lookahead=0</c>); with a thread for each of many cores and their look-ahead it
    /// held about a second of frames back, lost to a killed app on top of the fragment being written. Four threads
    /// still encode 720p ten times faster than the camera gives frames.
    /// <para>
    /// Sound: the pulse input stamps its samples with the wall clock (seconds since 1970), so with the timestamps
    /// kept as they come (<c>-copyts</c>) and the sound moved back by <paramref name="videoStart"/>, a sample's time
    /// is its distance from the picture's first frame, whose time is 0. The microphone opens a little after that
    /// moment; the resampler fills the gap with silence from 0, so both streams start together, and it keeps the
    /// sound on its clock if the device drifts. No B-frames: they would start the picture two frames late in a file
    /// without an edit list. The sound ends with the picture (<c>-shortest</c>), when the frames' input closes.
    /// </para>
    /// </summary>
    internal static IReadOnlyList<string> Arguments(VideoFormat format, SoundInput? sound = null, DateTimeOffset videoStart = default)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        string rate = format.FramesPerSecond.ToString(invariant);
        var arguments = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostats",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{format.Width}x{format.Height}",
            "-framerate", rate, "-i", "pipe:0",
        };
        if (sound == null)
        {
            arguments.Add("-an");
        }
        else
        {
            double start = videoStart.ToUnixTimeMilliseconds() / 1000.0;
            arguments.AddRange([
                "-thread_queue_size", "1024", "-itsoffset", (-start).ToString("F3", invariant),
                "-f", "pulse", "-sample_rate", SoundInput.SAMPLE_RATE.ToString(invariant), "-channels", "2", "-i", sound.Device,
                "-copyts", "-map", "0:v", "-map", "1:a",
                "-af", "aresample=async=1:first_pts=0", "-c:a", "aac", "-b:a", "128k", "-shortest", "-bf", "0",
            ]);
        }
        arguments.AddRange([
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p",
            "-threads", "4", "-x264-params", "sync-lookahead=0", "-g", Math.Max(1, format.FramesPerSecond / 2).ToString(invariant),
            "-movflags", "+frag_keyframe+empty_moov+default_base_moof", "-flush_packets", "1", "-f", "mp4", "pipe:1",
        ]);
        return arguments;
    }

    private void Begin()
    {
        _process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (_errorLines)
            {
                _errorLines.Enqueue(e.Data.Trim());
                if (_errorLines.Count > 3) _errorLines.Dequeue();
            }
        };
        _process.Exited += (_, _) =>
        {
            if (!_finishing) Fail("the encoder stopped");
        };
        _process.BeginErrorReadLine();
        _input.Start();
        _output.Start();
    }

    public byte[]? RentFrame() => _failure == null ? _frames.Rent() : null;

    public void Submit(byte[] frame, int count) => _frames.Submit(frame, _failure == null ? count : 0);

    /// <summary>Worker: the queued frames into the encoder, each as often as asked; its input closed at the end.</summary>
    private void WriteFrames()
    {
        var input = _process.StandardInput.BaseStream;
        int bytes = Format.FrameBytes;
        while (_frames.Take(out var frame, out int count))
        {
            try
            {
                for (int i = 0; i < count && _failure == null; i++) input.Write(frame, 0, bytes);
            }
            catch (IOException)
            {
                Fail("the encoder stopped taking frames");
            }
            finally
            {
                _frames.Return(frame);
            }
        }
        // The end of the input lets the encoder write the last fragment and exit.
        try { input.Close(); }
        catch (IOException) { /* the encoder is gone already; its failure is known */ }
    }

    /// <summary>
    /// Worker: the encoder's output into the file; at the end a fragment cut short (the disk full, the encoder dead)
    /// is cut off and the file flushed to the disk.
    /// </summary>
    private void WriteFile()
    {
        var output = _process.StandardOutput.BaseStream;
        var chunk = new byte[OUTPUT_CHUNK];
        try
        {
            int read;
            while ((read = output.Read(chunk, 0, chunk.Length)) > 0)
            {
                _file.Write(chunk, 0, read);
                _fragments.Add(chunk.AsSpan(0, read));
            }
        }
        catch (IOException e)
        {
            Fail($"the video file could not be written ({SafeFileWriter.ReasonOf(e)})");
            StopEncoder();
        }
        finally
        {
            try
            {
                if (_file.Length != _fragments.WholeLength) _file.SetLength(_fragments.WholeLength);
                _file.Flush(flushToDisk: true);
            }
            catch (IOException e) { Fail($"the video file could not be written ({SafeFileWriter.ReasonOf(e)})"); }
            try { _file.Dispose(); }
            catch (IOException) { /* what could not be written is known */ }
        }
    }

    public Task<VideoResult> Finish()
    {
        if (_finished != null) return _finished;
        _finishing = true;
        _frames.Complete();
        return _finished = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            TimeSpan Left() => FinishWithin - clock.Elapsed is { Ticks: > 0 } left ? left : TimeSpan.Zero;
            string hung = $"the encoder did not finish within {FinishWithin.TotalSeconds:0} s and was stopped";
            // An encoder that takes no more frames, or writes no more, is ended: its pipes close and the workers end.
            if (!_input.Join(Left()) || !_output.Join(Left()))
            {
                Fail(hung);
                StopEncoder();
                _input.Join(EndWait);
            }
            bool written = _output.Join(EndWait);
            if (_process.WaitForExit(Left()))
            {
                _process.WaitForExit(EndWait); // the error lines are all read
                if (_process.ExitCode != 0) Fail($"the encoder ended with code {_process.ExitCode}");
            }
            else
            {
                Fail(hung);
                StopEncoder();
            }
            ChildProcesses.Remove(_process);
            _process.Dispose();
            long frames = written ? _fragments.Frames : 0;
            if (frames > 0) return new VideoResult(Path, frames, _failure);
            // Nothing that plays: no file, and a failure even when nothing else went wrong.
            try { File.Delete(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"the empty video could not be removed ({e.Message})"); }
            return new VideoResult(null, 0, _failure ?? "no frame was recorded");
        });
    }

    /// <summary>Keeps the first reason, with the encoder's last words when it said any.</summary>
    private void Fail(string reason)
    {
        if (_failure != null) return;
        string? said;
        lock (_errorLines) said = _errorLines.Count > 0 ? string.Join("; ", _errorLines) : null;
        _failure = said == null ? reason : $"{reason}: {said}";
    }

    private void StopEncoder()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { /* it has exited */ }
    }
}
