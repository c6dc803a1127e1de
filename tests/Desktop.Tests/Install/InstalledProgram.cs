using System.Diagnostics;

namespace SpectraCam.Desktop.Tests.Install;

/// <summary>
/// The program installed once per test run by <c>install.sh</c> into a temporary prefix: the publish takes a
/// while, so every install test shares it, and later installs take its program folder as already published.
/// </summary>
public sealed class InstalledProgram : IDisposable
{
    public const string AppId = "org.spectracam.SpectraCam";

    public string Root { get; } = Directory.CreateTempSubdirectory("spectracam-install").FullName;

    /// <summary>The checkout: the folder above the test's build output that holds install.sh.</summary>
    public string Source { get; }

    public string Prefix => Path.Combine(Root, "prefix");

    /// <summary>The installed program folder, a complete self-contained publish.</summary>
    public string Published => Path.Combine(Prefix, "lib", "spectracam");

    public InstalledProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "install.sh"))) dir = dir.Parent;
        Source = dir?.FullName ?? throw new InvalidOperationException("install.sh is not above " + AppContext.BaseDirectory);
        var (code, output) = Run(Path.Combine(Source, "install.sh"), ["--prefix", Prefix], TimeSpan.FromMinutes(15));
        if (code != 0) throw new InvalidOperationException($"install.sh failed with code {code}:\n{output}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs a program to its end; its output and errors together.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end in time");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Every file and folder under a folder, as relative paths (folders end in /).</summary>
    public static SortedSet<string> Tree(string folder) =>
        new(Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p) + (Directory.Exists(p) ? "/" : "")), StringComparer.Ordinal);
}
