namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>What can be wrong with what a network camera sends; each is logged once until pictures come again.</summary>
public enum StreamProblem
{
    /// <summary>The server cannot be reached, refused the connection or closed it.</summary>
    Unreachable,

    /// <summary>The server answered with an error status (or redirected too often).</summary>
    Refused,

    /// <summary>The answer is neither a stream of pictures nor a picture.</summary>
    NotPictures,

    /// <summary>A multipart stream whose type names no boundary, or whose parts never show it.</summary>
    NoBoundary,

    /// <summary>A part's headers (or the answer's) longer than any camera sends.</summary>
    HeaderTooLong,

    /// <summary>A part larger than the largest picture accepted.</summary>
    PartTooLarge,

    /// <summary>A part whose declared length does not end where the next part starts.</summary>
    WrongLength,

    /// <summary>A part that is not a whole picture the decoders read (cut short, damaged, too large a size).</summary>
    BadPicture,

    /// <summary>No byte for the stall time.</summary>
    Stalled,

    /// <summary>Bytes, but no whole picture for the stall time.</summary>
    TooSlow,
}
