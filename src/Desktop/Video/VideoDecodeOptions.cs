namespace SpectraCam.Desktop.Video;

/// <summary>How <see cref="FfmpegVideoDecoder"/> decodes a file.</summary>
public sealed record VideoDecodeOptions
{
    /// <summary>Frames of this size (scaled by the decoder), or the file's own when none.</summary>
    public int? Width { get; init; }

    /// <summary>See <see cref="Width"/>; both or neither.</summary>
    public int? Height { get; init; }

    /// <summary>Starts from this time of the video (a gallery's seek).</summary>
    public TimeSpan Start { get; init; }

    /// <summary>Starts again from the beginning at the end, for ever (a file shown as a camera).</summary>
    public bool Loop { get; init; }

    /// <summary>
    /// A damaged frame ends decoding with a failure instead of being skipped, so nothing made from the file holds a
    /// broken picture.
    /// </summary>
    public bool StopOnDamage { get; init; }
}
