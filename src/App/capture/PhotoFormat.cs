using SpectraCam.Foundation;

namespace SpectraCam.Capture;

/// <summary>
/// The file format of photos: JPEG (quality 92, a few hundred kilobytes for 720p, on disk in milliseconds) unless
/// the preference or the command line chooses PNG (lossless, about a megabyte). The sheet of all modes stays PNG.
/// </summary>
public static class PhotoFormat
{
    public const string JPEG = "jpeg", PNG = "png";
    public const int JPEG_QUALITY = 92;

    /// <summary>The format the command line chose for this run (the desktop's <c>--photo-format</c>), over the preference; none: the preference.</summary>
    public static string? ForThisRun { get; set; }

    /// <summary>The format photos are saved in now: <see cref="JPEG"/> or <see cref="PNG"/>; an unknown stored value is JPEG.</summary>
    public static string Current
    {
        get
        {
            var chosen = ForThisRun ?? PlayerPrefsUtility.Get(PrefsKeys.PHOTO_FORMAT, JPEG);
            return string.Equals(chosen, PNG, StringComparison.OrdinalIgnoreCase) ? PNG : JPEG;
        }
    }

    /// <summary>The file name extension of a format.</summary>
    public static string Extension(string format) => format == PNG ? "png" : "jpg";
}
