namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>What <see cref="MultipartReader.Next"/> read.</summary>
public enum PartOutcome
{
    /// <summary>A whole part.</summary>
    Part,

    /// <summary>A part left out (too large, or its length wrong); the stream goes on.</summary>
    Dropped,

    /// <summary>The stream is over.</summary>
    End,
}
