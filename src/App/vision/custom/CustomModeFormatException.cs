namespace SpectraCam.Vision.Custom;

/// <summary>A mode file that cannot be read as a mode; the message says why, in words a user can act on.</summary>
public sealed class CustomModeFormatException(string reason) : Exception(reason);
