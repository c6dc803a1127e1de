using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// A virtual X server (Xvfb) of this process's own, for a run where there is no display (a server, CI): started
/// on a free display number with an access cookie only this process knows, named in this process's DISPLAY and
/// XAUTHORITY, and ended with the run.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private const int FIRST_DISPLAY = 90, ATTEMPTS = 20;

    private readonly Process _server;
    private readonly string _folder;

    public string Name { get; }

    private VirtualDisplay(Process server, string folder, string name)
    {
        _server = server;
        _folder = folder;
        Name = name;
    }

    /// <summary>
    /// A display for the run when none is set, else none; an <see cref="InvalidOperationException"/> says what to
    /// install or why the server did not start.
    /// </summary>
    public static VirtualDisplay? StartWhereNeeded()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return StartOnLinux();
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static VirtualDisplay? StartOnLinux()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        if (SystemPrograms.Find("Xvfb") == null)
            throw new InvalidOperationException("there is no display, and no virtual one can be started: install the xvfb package (and libgl1-mesa-dri for software drawing), or run it under a desktop session");
        var folder = Directory.CreateTempSubdirectory("spectracam-display-").FullName;
        try
        {
            var cookie = RandomNumberGenerator.GetBytes(16);
            int start = FIRST_DISPLAY + Random.Shared.Next(800);
            string? lastWords = null;
            for (int attempt = 0; attempt < ATTEMPTS; attempt++)
            {
                int number = start + attempt;
                if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) continue;
                var authority = Path.Combine(folder, "authority");
                WriteAuthority(authority, number, cookie);
                var server = Launch(number, authority);
                if (WaitUntilListening(server, number))
                {
                    Publish("DISPLAY", $":{number}");
                    Publish("XAUTHORITY", authority);
                    return new VirtualDisplay(server, folder, $":{number}");
                }
                lastWords = server.HasExited ? $"it ended with code {server.ExitCode}" : "it did not answer";
                Stop(server);
            }
            throw new InvalidOperationException($"no display, and the virtual display (Xvfb) did not start: {lastWords}");
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    private static Process Launch(int number, string authority)
    {
        var start = SystemPrograms.StartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-auth", authority, "-terminate"]);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardInput = true;
        var server = new Process { StartInfo = start };
        try
        {
            server.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            server.Dispose();
            throw new InvalidOperationException($"the virtual display (Xvfb) could not be started: {e.Message}", e);
        }
        server.StandardInput.Close();
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        return server;
    }

    private static bool WaitUntilListening(Process server, int number)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartTimeout)
        {
            if (server.HasExited) return false;
            if (File.Exists($"/tmp/.X11-unix/X{number}")) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>
    /// An X authority file with one entry: any host, this display number, the MIT-MAGIC-COOKIE-1 cookie. The
    /// server accepts only clients that show the cookie; the file is this user's alone.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void WriteAuthority(string path, int number, byte[] cookie)
    {
        using var file = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
        void Field(byte[] bytes)
        {
            file.WriteByte((byte)(bytes.Length >> 8));
            file.WriteByte((byte)bytes.Length);
            file.Write(bytes);
        }
        file.Write([0xFF, 0xFF]); // any address family
        Field([]);
        Field(System.Text.Encoding.ASCII.GetBytes(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(cookie);
    }

    /// <summary>Sets a variable for this process's own code and for the native libraries it loads (the window library reads it).</summary>
    private static void Publish(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (SetNative(name, value, 1) != 0) throw new InvalidOperationException($"{name} could not be set for the window library");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        server.Dispose();
    }

    public void Dispose()
    {
        Stop(_server);
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
