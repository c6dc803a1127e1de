namespace SpectraCam.Desktop.Tests.Support;

/// <summary>A temporary folder of small shell-script programs, and the programs found with it as the whole PATH.</summary>
public sealed class ProgramFolder : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("spectracam-bin-").FullName;

    /// <summary>The folder as the only entry of the PATH.</summary>
    public SystemPrograms Programs => new(Folder);

    /// <summary>Writes an executable script <paramref name="name"/> whose body is <paramref name="script"/>; its path.</summary>
    public string Add(string name, string script) => Write(Folder, name, script);

    /// <summary>Writes an executable script into any folder; its path.</summary>
    public static string Write(string folder, string name, string script)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
