using System.ComponentModel;
using System.Diagnostics;
using SpectraCam.Desktop.Video;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// Encodes processed frames into an MP4 through an ffmpeg child: raw RGBA frames on its standard input at the
/// input video's rate, H.264 in yuv420p, the input's sound copied (or made AAC where MP4 cannot hold it as it is),
/// the index at the front so the file plays while it downloads. The file is written by name; the caller gives the
/// temporary that becomes the output once <see cref="Finish"/> has succeeded. Frames are handed over in a few
/// buffers of the writer's own (<see cref="TakeBuffer"/>, <see cref="Send"/>) and written by a worker thread, so
/// the next frame renders while the encoder takes this one.
/// </summary>
internal sealed class VideoFileWriter : IDisposable
{
    /// <summary>Sound an MP4 holds as it is; any other is made AAC.</summary>
    public static readonly IReadOnlySet<string> CopiedSound = new HashSet<string>(StringComparer.Ordinal) { "aac", "mp3", "alac", "ac3", "eac3", "opus" };

    private static readonly TimeSpan FinishTimeout = TimeSpan.FromMinutes(2);

    private const int BUFFERS = 3;

    private readonly Process _process;
    private readonly Stream _input;
    private readonly FramePipe<byte[]> _pipe;
    private readonly Thread _worker;
    private volatile string? _failure;
    private readonly Queue<string> _errorLines = new();
    private bool _finished;

    public int Width { get; }
    public int Height { get; }

    /// <summary>The child's process id (tests look for it).</summary>
    public int ProcessId => _process.Id;

    private VideoFileWriter(Process process, int width, int height)
    {
        _process = process;
        _input = process.StandardInput.BaseStream;
        Width = width;
        Height = height;
        _pipe = new FramePipe<byte[]>(BUFFERS, () => new byte[width * height * 4]);
        _worker = new Thread(WriteFrames) { IsBackground = true, Name = "Video encoding" };
        _worker.Start();
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (_errorLines)
            {
                _errorLines.Enqueue(FfmpegWords.Clean(e.Data));
                if (_errorLines.Count > 3) _errorLines.Dequeue();
            }
        };
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the encoder writing <paramref name="file"/>, taking the sound of <paramref name="source"/> when it has any.</summary>
    public static VideoFileWriter Start(string file, int width, int height, string source, VideoFileInfo info)
    {
        var start = SystemPrograms.StartInfo("ffmpeg", Arguments(file, width, height, source, info));
        start.RedirectStandardInput = true;
        start.RedirectStandardError = true;
        var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new IOException($"the encoder {start.FileName} could not be started: {e.Message}", e);
        }
        return new VideoFileWriter(process, width, height);
    }

    internal static IReadOnlyList<string> Arguments(string file, int width, int height, string source, VideoFileInfo info)
    {
        var arguments = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostats", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{width}x{height}", "-framerate", info.FrameRateText, "-i", "pipe:0",
        };
        if (info.HasAudio) arguments.AddRange(["-i", "file:" + Path.GetFullPath(source), "-map", "0:v:0", "-map", "1:a:0"]);
        arguments.AddRange(["-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p"]);
        if (info.HasAudio)
        {
            if (CopiedSound.Contains(info.AudioCodec!)) arguments.AddRange(["-c:a", "copy"]);
            else arguments.AddRange(["-c:a", "aac", "-b:a", "192k"]);
        }
        arguments.AddRange(["-movflags", "+faststart", "-f", "mp4", "file:" + Path.GetFullPath(file)]);
        return arguments;
    }

    /// <summary>
    /// A buffer for the next frame (Width x Height RGBA rows, top row first), waiting while the encoder is behind;
    /// an <see cref="IOException"/> once the encoder has stopped taking frames.
    /// </summary>
    public byte[] TakeBuffer(CancellationToken cancel)
    {
        if (_failure != null) throw new IOException(_failure);
        return _pipe.TakeFree(cancel) ?? throw new IOException(_failure ?? "the encoder stopped taking frames");
    }

    /// <summary>Gives back a buffer of <see cref="TakeBuffer"/> that was not filled.</summary>
    public void GiveBack(byte[] frame) => _pipe.Free(frame);

    /// <summary>Hands a filled buffer of <see cref="TakeBuffer"/> to the encoder.</summary>
    public void Send(byte[] frame) => _pipe.Send(frame);

    /// <summary>Worker: the frames into the encoder's input, which is closed at the end.</summary>
    private void WriteFrames()
    {
        try
        {
            while (_pipe.Receive() is { } frame)
            {
                _input.Write(frame, 0, frame.Length);
                _pipe.Free(frame);
            }
        }
        catch (IOException)
        {
            _failure = Reason("the encoder stopped taking frames");
            _pipe.Abandon();
        }
        catch (ObjectDisposedException)
        {
            // Disposed mid-frame: the run is over.
        }
        try { _input.Close(); }
        catch (IOException) { /* it has gone: its exit code says why */ }
    }

    /// <summary>Ends the input and waits for the encoder to finish the file; an <see cref="IOException"/> says why it did not.</summary>
    public void Finish()
    {
        _pipe.Close();
        _worker.Join();
        if (_failure != null) throw new IOException(_failure);
        if (!_process.WaitForExit(FinishTimeout))
        {
            Stop();
            throw new IOException("the encoder did not finish");
        }
        _process.WaitForExit();
        _finished = true;
        if (_process.ExitCode != 0) throw new IOException(Reason($"the encoder ended with code {_process.ExitCode}"));
    }

    private string Reason(string what)
    {
        lock (_errorLines) return _errorLines.Count > 0 ? $"{what}: {string.Join("; ", _errorLines)}" : what;
    }

    private void Stop()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { /* it has exited */ }
    }

    /// <summary>Kills an encoder that has not finished (an interrupted or failed run) and frees it.</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            _pipe.Abandon();
            Stop(); // a worker blocked on the encoder's input gets an error
            _worker.Join();
        }
        _pipe.Dispose();
        _process.Dispose();
    }
}
