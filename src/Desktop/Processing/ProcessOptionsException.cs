namespace SpectraCam.Desktop.Processing;

/// <summary>A <c>process</c> command line that cannot be used; the message says which option and why.</summary>
public sealed class ProcessOptionsException(string message) : Exception(message);
