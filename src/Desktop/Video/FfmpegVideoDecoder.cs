using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// Decodes a video (or picture) file through an ffmpeg child into raw RGBA frames, top row first, read one at a
/// time into one reused buffer: <see cref="Open"/> probes the file and starts the child, each
/// <see cref="ReadFrame"/> fills <see cref="Frame"/> with the next frame (blocking until the child has decoded
/// it), and <see cref="Dispose"/> ends the child. The frames come at the file's own constant rate (a variable-rate
/// file has frames repeated or dropped to it), turned as the file's rotation asks. The child is also ended when
/// this program exits, and ends by itself when this program dies (its output pipe breaks). Not thread-safe: one
/// reader.
/// </summary>
public sealed class FfmpegVideoDecoder : IDisposable
{
    /// <summary>The largest frame decoded: 16384 on a side and 40 million pixels (8K video is 33 million).</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 40_000_000;

    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly Stream _output;
    private readonly Queue<string> _errorLines = new();
    private bool _ended, _disposed;
    private string? _failure;

    /// <summary>What the probe read of the file.</summary>
    public VideoFileInfo Info { get; }

    /// <summary>The size of the frames given (the file's, turned, unless the options asked for another).</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The last frame read: Width x Height RGBA pixels, top row first. The same array every frame.</summary>
    public byte[] Frame { get; }

    /// <summary>Frames read so far; the frame in <see cref="Frame"/> is number FramesRead - 1 from the start point.</summary>
    public long FramesRead { get; private set; }

    /// <summary>The video's time of the frame in <see cref="Frame"/> (the start point plus its place at the file's rate).</summary>
    public TimeSpan FrameTime { get; private set; }

    /// <summary>Why decoding stopped early (the child's exit code and last words), once a read found the end; none for a clean end.</summary>
    public string? Failure => _failure;

    /// <summary>The child's process id (tests kill it, or check it is gone).</summary>
    public int ProcessId { get; }

    private readonly TimeSpan _start;

    private FfmpegVideoDecoder(VideoFileInfo info, int width, int height, TimeSpan start, Process process)
    {
        Info = info;
        Width = width;
        Height = height;
        _start = start;
        _process = process;
        _output = process.StandardOutput.BaseStream;
        ProcessId = process.Id;
        Frame = new byte[(long)width * height * 4];
    }

    /// <summary>
    /// Probes <paramref name="file"/> (unless its <paramref name="info"/> is known) and starts decoding it. An
    /// <see cref="InvalidDataException"/> says why the file cannot be decoded (not a video, no picture, too large),
    /// an <see cref="IOException"/> that ffmpeg is missing or could not start.
    /// </summary>
    public static FfmpegVideoDecoder Open(string file, VideoDecodeOptions? options = null, VideoFileInfo? info = null)
    {
        options ??= new VideoDecodeOptions();
        if (options.Width.HasValue != options.Height.HasValue)
            throw new ArgumentException("a frame size needs a width and a height", nameof(options));
        if (!File.Exists(file)) throw new FileNotFoundException($"{file} does not exist or is not a file", file);
        info ??= VideoFileProbe.Read(file);
        CheckSize(info.Width, info.Height, "the file's picture");
        int width = options.Width ?? info.Width, height = options.Height ?? info.Height;
        CheckSize(width, height, "the frame size asked for");

        var start = SystemPrograms.StartInfo("ffmpeg", Arguments(file, info, width, height, options));
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        string program = start.FileName;
        var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new IOException($"the decoder {program} could not be started: {e.Message}", e);
        }
        ChildProcesses.Add(process); // ended at exit
        process.StandardInput.Close();
        var decoder = new FfmpegVideoDecoder(info, width, height, options.Start, process);
        process.ErrorDataReceived += (_, e) => decoder.Heard(e.Data);
        process.BeginErrorReadLine();
        return decoder;
    }

    private static void CheckSize(int width, int height, string what)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"{what} is {width}x{height}, more than can be decoded (at most {MaxSide} on a side and {MaxPixels / 1_000_000} million pixels)");
    }

    /// <summary>
    /// The file (named after "file:", so no name is read as an option or a protocol) decoded to raw RGBA at the
    /// file's rate, the video stream alone, on standard output.
    /// </summary>
    internal static IReadOnlyList<string> Arguments(string file, VideoFileInfo info, int width, int height, VideoDecodeOptions options)
    {
        var arguments = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-nostats" };
        if (options.StopOnDamage) arguments.AddRange(["-xerror", "-err_detect", "explode"]);
        if (options.Start > TimeSpan.Zero) arguments.AddRange(["-ss", options.Start.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)]);
        if (options.Loop) arguments.AddRange(["-stream_loop", "-1"]);
        // A photo's Exif orientation is turned here, and only here.
        var turn = info.IsStill ? Turn(info.Orientation) : null;
        if (turn != null) arguments.Add("-noautorotate");
        arguments.AddRange(["-i", "file:" + Path.GetFullPath(file), "-map", "0:v:0", "-an", "-sn", "-dn"]);
        var filters = new List<string>();
        if (turn != null) filters.Add(turn);
        if (width != info.Width || height != info.Height) filters.Add($"scale={width}:{height}:flags=bicubic");
        if (filters.Count > 0) arguments.AddRange(["-vf", string.Join(',', filters)]);
        if (info.IsStill) arguments.AddRange(["-frames:v", "1"]);
        else arguments.AddRange(["-fps_mode", "cfr", "-r", info.FrameRateText]);
        arguments.AddRange(["-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return arguments;
    }

    /// <summary>The filter that shows a picture of the Exif orientation upright; none for 1.</summary>
    private static string? Turn(int orientation) => orientation switch
    {
        2 => "hflip",
        3 => "hflip,vflip",
        4 => "vflip",
        5 => "transpose=0",
        6 => "transpose=1",
        7 => "transpose=3",
        8 => "transpose=2",
        _ => null,
    };

    /// <summary>
    /// Reads the next frame into <see cref="Frame"/>; false at the end of the video (or when the child failed:
    /// then <see cref="Failure"/> says why). Blocks while the child decodes.
    /// </summary>
    public bool ReadFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_ended) return false;
        int filled = 0;
        try
        {
            while (filled < Frame.Length)
            {
                int read = _output.Read(Frame, filled, Frame.Length - filled);
                if (read == 0) break;
                filled += read;
            }
        }
        catch (IOException e)
        {
            End($"the decoder's output could not be read ({e.Message})");
            return false;
        }
        if (filled < Frame.Length)
        {
            End(filled > 0 ? "the last frame was cut short" : null);
            return false;
        }
        FrameTime = _start + Info.TimeOf(FramesRead);
        FramesRead++;
        return true;
    }

    /// <summary>The output is over: the child's exit code and words decide whether that was the video's end.</summary>
    private void End(string? reason)
    {
        _ended = true;
        string? failure = reason;
        if (_process.WaitForExit(ExitTimeout))
        {
            _process.WaitForExit(); // its error lines are all read
            if (_process.ExitCode != 0) failure ??= $"the decoder ended with code {_process.ExitCode}";
        }
        else
        {
            failure ??= "the decoder did not finish";
            ChildProcesses.End(_process);
        }
        if (failure == null && FramesRead == 0) failure = "the file has no frames";
        if (failure != null)
        {
            string? said;
            lock (_errorLines) said = _errorLines.Count > 0 ? string.Join("; ", _errorLines) : null;
            _failure = said == null ? failure : $"{failure}: {said}";
        }
    }

    private void Heard(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errorLines)
        {
            _errorLines.Enqueue(FfmpegWords.Clean(line));
            if (_errorLines.Count > 3) _errorLines.Dequeue();
        }
    }

    /// <summary>Ends the child (killed when it has not finished) and frees it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ChildProcesses.End(_process);
        ChildProcesses.Remove(_process);
        _process.Dispose();
    }
}
