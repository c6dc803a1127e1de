namespace SpectraCam.Desktop.Processing;

/// <summary>Where one input's output goes, what kind of file it is and its size.</summary>
public sealed record OutputPlan(string Path, OutputKind Kind, int Width, int Height)
{
    /// <summary>The name part of a sheet of all modes: NAME.sheet.png.</summary>
    public const string SheetTag = "sheet";

    /// <summary>
    /// The output of <paramref name="input"/> (a still picture or a video of the size) under the options, or the
    /// reason there can be none: an output that is the input, an existing file without <c>--overwrite</c>, a kind
    /// that does not fit (a video into a PNG), a sheet of a video.
    /// </summary>
    public static OutputPlan For(string input, bool still, int width, int height, ProcessOptions options, out string? refusal)
    {
        refusal = null;
        string stem = System.IO.Path.GetFileNameWithoutExtension(input);
        bool sheet = options.Sheet && still;
        if (options.Sheet && !still) refusal = "--sheet is made of a picture, and this is a video";
        OutputKind kind;
        string path;
        if (options.Output != null)
        {
            path = options.Output;
            kind = OutputKinds.Of(path)!.Value;
            if (still && !kind.IsPicture()) refusal ??= "a picture's output is a .png or .jpg file";
            if (!still && kind.IsPicture()) refusal ??= "a video's output is an .mp4 file";
            if (sheet && kind != OutputKind.Png) refusal ??= "the sheet of all modes is a .png file";
        }
        else
        {
            kind = still ? OutputKind.Png : OutputKind.Mp4;
            string folder = options.OutputFolder ?? System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(input))!;
            path = System.IO.Path.Combine(folder, $"{stem}.{(sheet ? SheetTag : options.Mode.Name)}{(still ? ".png" : ".mp4")}");
        }
        var full = System.IO.Path.GetFullPath(path);
        if (string.Equals(full, System.IO.Path.GetFullPath(input), StringComparison.Ordinal))
            refusal ??= "the output would be the input itself";
        else if (!options.Overwrite && (File.Exists(full) || Directory.Exists(full)))
            refusal ??= $"{path} exists (--overwrite replaces it)";
        var (w, h) = Size(width, height, options, video: !still);
        if ((long)w * h > Video.FfmpegVideoDecoder.MaxPixels)
            refusal ??= $"the output would be {w}x{h}, more than {Video.FfmpegVideoDecoder.MaxPixels / 1_000_000} million pixels";
        return new OutputPlan(full, kind, w, h);
    }

    /// <summary>The output's size: <c>--size</c>, else the input's times <c>--scale</c>; a video's made even (H.264 in yuv420p needs it).</summary>
    public static (int Width, int Height) Size(int width, int height, ProcessOptions options, bool video)
    {
        var (w, h) = options.Size ?? (Math.Max(1, (int)Math.Round(width * (options.Scale ?? 1))), Math.Max(1, (int)Math.Round(height * (options.Scale ?? 1))));
        w = Math.Min(w, Video.FfmpegVideoDecoder.MaxSide);
        h = Math.Min(h, Video.FfmpegVideoDecoder.MaxSide);
        if (video)
        {
            w = Math.Max(2, w & ~1);
            h = Math.Max(2, h & ~1);
        }
        return (w, h);
    }
}
