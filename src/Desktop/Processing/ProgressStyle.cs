namespace SpectraCam.Desktop.Processing;

/// <summary>How progress is shown: a line updated in place on a terminal, plain lines now and then elsewhere, or none.</summary>
public enum ProgressStyle { Terminal, Lines, Quiet }
