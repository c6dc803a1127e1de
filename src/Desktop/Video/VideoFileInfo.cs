namespace SpectraCam.Desktop.Video;

/// <summary>
/// What a video file holds, as its probe reads it: the picture's size as shown (after the file's rotation), the
/// frame rate, the length, the rotation the player applies and whether there is sound.
/// </summary>
/// <param name="Width">Width of a decoded frame, the rotation applied (a portrait phone video is narrow).</param>
/// <param name="Height">Height of a decoded frame, the rotation applied.</param>
/// <param name="FrameRateNumerator">The frame rate as a fraction (30000/1001 stays exact).</param>
/// <param name="FrameRateDenominator">See <paramref name="FrameRateNumerator"/>.</param>
/// <param name="Duration">The video's length (its stream's, else the file's).</param>
/// <param name="FrameCount">Frames the decoder gives: the container's count when it has one, else length x rate.</param>
/// <param name="Rotation">The turn the file asks players to give its coded picture, as ffprobe reports it (0, 90, 180, 270); the decoder applies it.</param>
/// <param name="AudioCodec">The first sound stream's codec ("aac", "opus", ...), or none when the file is silent.</param>
/// <param name="VideoCodec">The video stream's codec ("h264", "png", ...).</param>
/// <param name="IsStill">A single picture (an image file or a one-frame stream), not a moving video.</param>
/// <param name="Orientation">A photo's Exif orientation (1 upright, 6 a quarter turn clockwise, ... 8), which the decoder applies; 1 for a video.</param>
public sealed record VideoFileInfo(
    int Width,
    int Height,
    int FrameRateNumerator,
    int FrameRateDenominator,
    TimeSpan Duration,
    long FrameCount,
    int Rotation,
    string? AudioCodec,
    string VideoCodec,
    bool IsStill,
    int Orientation = 1)
{
    public double FramesPerSecond => (double)FrameRateNumerator / FrameRateDenominator;

    public bool HasAudio => AudioCodec != null;

    /// <summary>The rate as ffmpeg writes it ("30000/1001").</summary>
    public string FrameRateText => $"{FrameRateNumerator}/{FrameRateDenominator}";

    /// <summary>The time at which frame <paramref name="index"/> (from 0) is shown.</summary>
    public TimeSpan TimeOf(long index) => TimeSpan.FromSeconds((double)index * FrameRateDenominator / FrameRateNumerator);
}
