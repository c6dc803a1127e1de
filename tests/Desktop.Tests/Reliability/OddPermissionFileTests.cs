/*
 * Puts a pipe, a huge file or a link to a device where the program expects its permission file,
 * then runs the real program for 20 frames on that data folder. It judges the run by exit code and
 * log, and the folder by what is left in it. Each case gets a fresh temporary folder, deleted on
 * Dispose.
 */
using System.Diagnostics;
using SpectraCam.Desktop.Simulator;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Reliability;

/// <summary>
/// Odd things at the simulated phone's remembered permissions: the program starts at once, moves the thing aside
/// with one log line and asks for the camera again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OddPermissionFileTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-odd-permissions-");
    private string _dir => _dirFolder.Path;
    private string File_ => Path.Combine(_dir, PermissionMemory.FileName);

    public void Dispose()
    {
        _dirFolder.Dispose();
    }

    [Theory]
    [InlineData("a named pipe", FileKind.NamedPipe)]
    [InlineData("1.2 GB", FileKind.Regular)]
    [InlineData("a link to /dev/zero", FileKind.Device)]
    public void An_odd_permission_file_is_moved_aside_and_the_start_goes_on(string what, FileKind kind)
    {
        switch (what)
        {
            // Waiting for mkfifo makes sure the pipe is there before the program starts.
            case "a named pipe": Process.Start("mkfifo", File_).WaitForExit(); break;
            case "1.2 GB":
                // 1200 << 20 is 1,258,291,200 bytes, the 1.2 GB of the case's name.
                using (var huge = new FileStream(File_, FileMode.CreateNew)) huge.SetLength(1200L << 20); // sparse: no disk used
                break;
            default: File.CreateSymbolicLink(File_, "/dev/zero"); break;
        }

        var (code, output, errors) = RunProgram(["--hidden", "--frames", "20", "--camera", "synthetic", "--ads", "off", "--data-dir", _dir]);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        // Both streams are searched together, so the line may appear on either, but only once.
        var lines = (output + errors).Split('\n').Where(l => l.Contains(PermissionMemory.FileName)).ToArray();
        Assert.True(lines.Length == 1 && lines[0].Contains("moved aside"), string.Join('\n', lines));
        // File.Exists follows links, so LinkTarget is checked too: it also finds a link whose
        // target is missing.
        Assert.False(File.Exists(File_) || new FileInfo(File_).LinkTarget != null, "the odd thing is still in the file's place");
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, PermissionMemory.FileName + ".corrupt-*"));
        // The kind shows that the thing itself was moved: the pipe is still a pipe, and the link
        // still leads to a device.
        Assert.Equal(kind, SafeFileReader.Inspect(aside).Kind);
    }
}
