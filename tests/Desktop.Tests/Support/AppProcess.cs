using System.Diagnostics;
using Raylib_cs;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>The built program run as a child process, and what the tests read of the pictures it saves.</summary>
public static class AppProcess
{
    /// <summary>The picture's size and the largest difference of a colour channel between any two pixels.</summary>
    public static unsafe (int Width, int Height, int Spread) Picture(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                int count = image.Width * image.Height;
                int minR = 255, maxR = 0, minG = 255, maxG = 0, minB = 255, maxB = 0;
                for (int i = 0; i < count; i++)
                {
                    var c = colors[i];
                    (minR, maxR) = (Math.Min(minR, c.R), Math.Max(maxR, c.R));
                    (minG, maxG) = (Math.Min(minG, c.G), Math.Max(maxG, c.G));
                    (minB, maxB) = (Math.Min(minB, c.B), Math.Max(maxB, c.B));
                }
                return (image.Width, image.Height, Math.Max(maxR - minR, Math.Max(maxG - minG, maxB - minB)));
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A picture file's (PNG, JPEG) size and pixels (RGBA rows, top row first).</summary>
    public static (int Width, int Height, byte[] Rgba) Pixels(string path)
    {
        var rgba = Engine.Rendering.ImageConversion.DecodeImage(File.ReadAllBytes(path), out int width, out int height);
        return (width, height, rgba);
    }

    /// <summary>Runs the built program with these arguments (and environment variables) to its end.</summary>
    public static (int Code, string Output, string Errors) RunProgram(string[] args, IReadOnlyDictionary<string, string>? environment = null,
        string? workingFolder = null)
    {
        using var process = StartProgram(args, environment, workingFolder);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not end within two minutes: {string.Join(' ', args)}");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the built program with these arguments; its output and errors are redirected for the caller to read.</summary>
    public static Process StartProgram(string[] args, IReadOnlyDictionary<string, string>? environment = null, string? workingFolder = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "SpectraCam.Desktop.dll");
        Assert.True(File.Exists(program), $"the program is not built at {program}");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        if (workingFolder != null) info.WorkingDirectory = workingFolder;
        return Process.Start(info)!;
    }
}
