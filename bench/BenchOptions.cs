using System.Globalization;

namespace SpectraCam.Bench;

/// <summary>A command line the benchmark cannot use; the message names the option.</summary>
public sealed class BenchOptionsException(string message) : Exception(message);

/// <summary>The benchmark's command line: <c>[--frames N] [--size WxH] [--json FILE]</c>.</summary>
public sealed record BenchOptions
{
    public const int DefaultFrames = 600;

    /// <summary>Measured frames of each case, after its warm-up.</summary>
    public int Frames { get; init; } = DefaultFrames;

    /// <summary>The window's size as the desktop program writes it (<c>--size</c>); none: the program's default.</summary>
    public string? Size { get; init; }

    /// <summary>Where the figures go as JSON; none: only the table is printed.</summary>
    public string? JsonPath { get; init; }

    /// <summary>A folder that receives a picture of each case, taken after its warm-up; none: no pictures.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>The cases to run, by name (any case); none: all of them.</summary>
    public IReadOnlyList<string>? Cases { get; init; }

    public bool Help { get; init; }

    /// <summary>Measure only MJPEG decoding (<c>--mjpeg</c>), no window.</summary>
    public bool Mjpeg { get; init; }

    /// <summary>Measure only <c>process</c> on a 1280x720 clip beside ffmpeg's thermal chain (<c>--process</c>).</summary>
    public bool Process { get; init; }

    /// <summary>The camera is the first webcam (<c>--webcam</c>), and without <c>--cases</c> only the capped case runs.</summary>
    public bool Webcam { get; init; }

    /// <summary>
    /// A smoke run (<c>--smoke</c>): every case for a few frames with a short warm-up, to show that each one runs;
    /// its figures mean nothing.
    /// </summary>
    public bool Smoke { get; init; }

    /// <summary>Also run the programs a user would pick instead, beside the app, and compare (<c>--peers</c>).</summary>
    public bool Peers { get; init; }

    /// <summary>The YUYV camera's frames are converted to RGBA on its thread (<c>--yuv-on-cpu</c>), as before the device converted them.</summary>
    public bool YuvOnCpu { get; init; }

    /// <summary>The run starts on the YUYV camera (<c>--yuyv-camera</c>), so the capped case measures it.</summary>
    public bool StartOnYuyvCamera { get; init; }

    public const string Usage = """
        Usage: dotnet run -c Release --project bench -- [--frames N] [--size WxH] [--json FILE] [--cases A,B] [--screenshots DIR]
               dotnet run -c Release --project bench -- --mjpeg [--frames N]
               dotnet run -c Release --project bench -- --process [--frames N]
               tools/emulated-webcam.sh --mjpeg 1280x720@30 -- dotnet run -c Release --project bench -- --webcam

          --frames N      measured frames of each case, after its warm-up (default 600)
          --size WxH      window size in pixels (default 540x960)
          --json FILE     also write the figures as JSON to FILE
          --cases A,B,...  run only these cases (Plain, Heat, UV, Neon, IR, Contrast, Scaner, and each mode with
                          "+upload", e.g. Heat+upload: the camera's picture uploaded every frame, and Capped: Heat at
                          the default frame cap for 10 s drawn on demand and 10 s drawn every frame), e.g. to profile one
          --screenshots DIR
                          save a picture of each case (DIR/plain.png, DIR/heat.png, ...) after its warm-up
          --smoke         every case for 3 frames after a short warm-up: shows each case runs (test.sh does it)
          --peers         also run, on the same 1280x720 30 fps source and window size, the programs a user would
                          pick instead (ffplay with ffmpeg's thermal look, a GStreamer edge effect) for 10 s each in
                          a visible window, and time ffmpeg's thermal and sobel chains at 1280x720; skipped with a
                          line where they are not installed
          --yuv-on-cpu    the YUYV camera of Heat+yuyv-camera converts its frames to RGBA on its own thread, as
                          the webcam path did before the graphics device converted them (to compare the two)
          --yuyv-camera   the run starts on that YUYV camera instead of the synthetic one, e.g. with --cases Capped
          --mjpeg         only decode 1280x720 MJPEG frames through each webcam decoder (TurboJPEG, managed)
                          and print the time and managed bytes per frame
          --process       only run `process --mode Heat` on a 1280x720 30 fps clip of N frames beside ffmpeg's
                          thermal chain (format=gray,pseudocolor=p=inferno) on the same clip, in turns, and print
                          frames a second and CPU time per frame of each
          --webcam        the camera is the webcam (the emulated one under tools/emulated-webcam.sh) instead of the
                          synthetic one, and only the capped case runs unless --cases says otherwise; the capped
                          figures then give the webcam's threads' CPU apart (FlashCap's capture thread and the thread
                          that decodes), and the emulation's own, which a real webcam does not cost

        Runs the play screen in a hidden window on a 1280x720 synthetic camera, once with the plain camera picture
        and once per vision mode (in turns with the plain picture, for a ratio that load elsewhere does not
        distort), then each mode with the camera uploaded every frame, and prints the frame cost, CPU time,
        allocations and memory of each, with the app's start-up.
        """;

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new BenchOptionsException($"{name} needs a value");
            o = name switch
            {
                "--help" or "-h" => o with { Help = true },
                "--mjpeg" => o with { Mjpeg = true },
                "--process" => o with { Process = true },
                "--webcam" => o with { Webcam = true },
                "--smoke" => o with { Smoke = true, Frames = 3 },
                "--peers" => o with { Peers = true },
                "--yuv-on-cpu" => o with { YuvOnCpu = true },
                "--yuyv-camera" => o with { StartOnYuyvCamera = true },
                "--frames" => o with { Frames = Count(name, Value()) },
                "--size" => o with { Size = Value() },
                "--json" => o with { JsonPath = Value() },
                "--screenshots" => o with { ScreenshotDir = Value() },
                "--cases" => o with { Cases = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                _ => throw new BenchOptionsException($"unknown option {name} (--help lists them)"),
            };
        }
        return o;
    }

    private static int Count(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 10 && n <= 1_000_000
            ? n
            : throw new BenchOptionsException($"{name} needs a whole number from 10 to 1000000, not '{text}'");
}
