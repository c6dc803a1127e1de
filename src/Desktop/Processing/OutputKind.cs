namespace SpectraCam.Desktop.Processing;

/// <summary>The kinds of file <c>process</c> writes.</summary>
public enum OutputKind { Png, Jpeg, Mp4 }
