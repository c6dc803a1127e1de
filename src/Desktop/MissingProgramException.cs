namespace SpectraCam.Desktop;

/// <summary>A program the app starts is not installed: the message names it and the package that brings it.</summary>
public sealed class MissingProgramException(string program, string package)
    : FileNotFoundException($"the program {program} is not installed (install the package {package})", program)
{
    /// <summary>The program's bare name.</summary>
    public string Program { get; } = program;

    /// <summary>The package to install.</summary>
    public string Package { get; } = package;
}
