/*
 * Turns the arguments of `process` into one immutable record that holds the whole request. Parse
 * walks the arguments once, replacing its record with a changed copy for each option and gathering
 * the inputs and the raw option words in lists beside it. What depends on several options, such as
 * the mode's lookup and the pairs that exclude each other, is settled after that walk. The small
 * readers at the end turn one option's text into a checked value, and a refusal anywhere is a
 * ProcessOptionsException, so a caller gets a checked record or none.
 */
using System.Globalization;
using SpectraCam.Vision;
using SpectraCam.Vision.Custom;

namespace SpectraCam.Desktop.Processing;

/// <summary>The command line of <c>process</c>, parsed and checked.</summary>
public sealed record ProcessOptions
{
    public const int DefaultQuality = 92;
    public const int MaxJobs = 16;

    /// <summary>
    /// When this is true, Parse has returned before the mode's lookup and the final checks: Inputs
    /// and PerFileOptions are empty and Mode is still the default, whatever else was given. Test it
    /// before using the rest.
    /// </summary>
    public bool Help { get; init; }
    public IReadOnlyList<string> Inputs { get; init; } = [];
    /// <summary>
    /// Found without a folder, so only among the built-in modes; the name comes from the enum they
    /// are made from, so the lookup can't give null.
    /// </summary>
    public ProcessMode Mode { get; init; } = ProcessModes.Find(nameof(ModeManager.Mode.Heat))!;

    /// <summary>The level slider's value; the app starts at <see cref="ModeManager.DEFAULT_LEVEL"/>.</summary>
    public float Level { get; init; } = ModeManager.DEFAULT_LEVEL;

    /// <summary>The split view's divider, 0 (left edge) to 1; none: no split view.</summary>
    public float? Split { get; init; }
    public bool Mirror { get; init; }

    /// <summary>For a picture: the sheet of all modes in place of one mode.</summary>
    public bool Sheet { get; init; }

    /// <summary><c>-o</c>: the one output file (one input only).</summary>
    public string? Output { get; init; }

    /// <summary><c>--out-dir</c>: the outputs' folder; none: beside each input.</summary>
    public string? OutputFolder { get; init; }
    public bool Overwrite { get; init; }

    /// <summary><c>--size</c>: the output's size; none: the input's (times <see cref="Scale"/>).</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>
    /// A factor above 0 and up to 16, or null when not given; Parse refuses it together with Size.
    /// </summary>
    public double? Scale { get; init; }
    public int Quality { get; init; } = DefaultQuality;
    public int Jobs { get; init; } = 1;
    public bool Recursive { get; init; }
    public bool Quiet { get; init; }

    /// <summary><c>--data-dir</c>: the app's folder of its settings and the user's modes, as the app's option.</summary>
    public string? DataDir { get; init; }

    /// <summary>The options as given, less the inputs, <c>--jobs</c>, <c>--quiet</c> and <c>--recursive</c>: what a worker of a run of several jobs is handed with its files.</summary>
    public IReadOnlyList<string> PerFileOptions { get; init; } = [];

    /// <summary>
    /// The mode names and the default level and quality are read from the code; the rest, such as
    /// "default Heat", is plain text to keep in step with Parse by hand.
    /// </summary>
    public static string Usage =>
        $"""
        Usage: SpectraCam process [options] INPUT...
        Puts a vision mode on pictures (PNG, JPEG, BMP, WebP) and videos (anything ffmpeg reads); a folder stands for
        the pictures and videos in it. Each output goes beside its input as NAME.MODE.png or NAME.MODE.mp4.

          --mode NAME      the mode: {string.Join(", ", ProcessModes.Names)}, or one of your own (default Heat)
          --data-dir DIR   where your own modes are, as the app's --data-dir (default: the app's own folder)
          --level F        the level slider, 0 to 1 (default {ModeManager.DEFAULT_LEVEL.ToString(CultureInfo.InvariantCulture)}, as the app starts)
          --split F        the split view with its divider at F (0 left edge, 1 right edge); off by default
          --mirror         mirrored left to right
          --sheet          for a picture: the sheet of all six modes in place of one mode
          -o FILE          the output file (one input only); .png or .jpg for a picture, .mp4 for a video
          --out-dir DIR    the outputs' folder (default: beside each input)
          --overwrite      replace existing outputs (otherwise an existing output is an error)
          --size WxH       the output's size (default: the input's)
          --scale F        the output's size as the input's times F
          --quality N      JPEG quality, 1 to 100 (default {DefaultQuality})
          --jobs N         files processed at once (default 1)
          --recursive      look into the folders inside a folder too
          --quiet          no progress and no summary (failures are still named)
          -h, --help       this text

        Exit codes: 0 every input done, 1 some failed, 2 a bad command line, 130 interrupted.
        """;

    /// <summary>
    /// Reads options and inputs in any order. A repeated option's last value wins: "--level 0.2
    /// --level 0.8" gives 0.8. The first problem met throws.
    /// </summary>
    public static ProcessOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProcessOptions();
        var inputs = new List<string>();
        var perFile = new List<string>();
        bool optionsEnded = false;
        string? modeName = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // A lone "-" counts as an input, and after "--" so does everything, which lets a file
            // name begin with a dash.
            if (optionsEnded || !arg.StartsWith('-') || arg == "-")
            {
                inputs.Add(arg);
                continue;
            }
            string? inline = null;
            // Only the first "=" splits, so "--out-dir=a=b" has the value "a=b". More than 2 means
            // the name has at least one letter after the dashes. Short options aren't split:
            // "-o=x" is an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Taking the next argument moves the loop's own index, so that argument isn't read
            // again as an option or input. Call it at most once per option. The value may begin
            // with a dash: "--level -1" gets as far as the range check, which refuses it.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new ProcessOptionsException($"{arg} needs a value");
                return args[++i];
            }
            // An inline value on a switch is refused, not ignored, even the empty one of
            // "--mirror=".
            void NoValue()
            {
                if (inline != null) throw new ProcessOptionsException($"{arg} takes no value");
            }
            // Kept before Value() can move the index, so that first to i spans the option with its
            // value.
            int first = i;
            switch (arg)
            {
                case "--": optionsEnded = true; break;
                case "-h" or "--help": NoValue(); o = o with { Help = true }; break;
                case "--mode": modeName = NonEmpty(arg, Value()); break;
                case "--data-dir": o = o with { DataDir = NonEmpty(arg, Value()) }; break;
                case "--level": o = o with { Level = (float)Fraction(arg, Value()) }; break;
                case "--split": o = o with { Split = (float)Fraction(arg, Value()) }; break;
                case "--mirror": NoValue(); o = o with { Mirror = true }; break;
                case "--sheet": NoValue(); o = o with { Sheet = true }; break;
                case "-o" or "--output": o = o with { Output = NonEmpty(arg, Value()) }; break;
                case "--out-dir": o = o with { OutputFolder = NonEmpty(arg, Value()) }; break;
                case "--overwrite": NoValue(); o = o with { Overwrite = true }; break;
                case "--size": o = o with { Size = SizeOf(arg, Value()) }; break;
                case "--scale":
                    double scale = Number(arg, Value());
                    if (scale <= 0 || scale > 16) throw new ProcessOptionsException($"--scale: {scale.ToString(CultureInfo.InvariantCulture)} is not a scale from above 0 to 16");
                    o = o with { Scale = scale };
                    break;
                case "--quality": o = o with { Quality = Whole(arg, Value(), 1, 100) }; break;
                case "--jobs": o = o with { Jobs = Whole(arg, Value(), 1, MaxJobs) }; break;
                case "--recursive": NoValue(); o = o with { Recursive = true }; break;
                case "-q" or "--quiet": NoValue(); o = o with { Quiet = true }; break;
                default: throw new ProcessOptionsException($"unknown option {arg} (--help lists them)");
            }
            // Copies the words as typed: "--level 0.5" adds two, "--level=0.5" one. The test sees
            // the name already cut at "=", so "--jobs=4" is left out as well.
            if (arg is not ("--" or "--jobs" or "-q" or "--quiet" or "--recursive"))
                for (int k = first; k <= i; k++) perFile.Add(args[k]);
        }
        // Help needs no input or valid mode, but a bad value or unknown option in the loop has
        // already thrown.
        if (o.Help) return o;
        if (modeName != null)
        {
            // Looked up once every option is read: the user's own modes are in the folder of --data-dir.
            var folder = ModesFolder(o.DataDir);
            // An unknown name gives null and the message here; a damaged mode file throws from
            // Find itself.
            o = o with
            {
                Mode = ProcessModes.Find(modeName, folder)
                    ?? throw new ProcessOptionsException($"--mode: no mode is called '{modeName}' (the modes: {string.Join(", ", ProcessModes.NamesWith(folder))})"),
            };
        }
        if (inputs.Count == 0) throw new ProcessOptionsException("no input given (pictures, videos or folders)");
        if (o.Size != null && o.Scale != null) throw new ProcessOptionsException("--size and --scale both give the output's size: give one");
        if (o.Output != null && o.OutputFolder != null) throw new ProcessOptionsException("-o and --out-dir both say where the output goes: give one");
        // A folder is refused even if it holds a single file. The check above guarantees an
        // element at index 0.
        if (o.Output != null && (inputs.Count != 1 || Directory.Exists(inputs[0])))
            throw new ProcessOptionsException("-o names the output of one input file; for several, use --out-dir");
        // Looks only at the ending; whether it suits the input's kind isn't compared here.
        if (o.Output != null && OutputKinds.Of(o.Output) == null)
            throw new ProcessOptionsException($"-o: {o.Output} should end in .png, .jpg or .jpeg (a picture) or .mp4 (a video)");
        return o with { Inputs = inputs, PerFileOptions = perFile };
    }

    /// <summary>The user's own modes: the app's modes folder, beside its settings (in DIR with --data-dir DIR).</summary>
    public static string ModesFolder(string? dataDir) =>
        Path.Combine(Path.GetDirectoryName(SpectraCam.Desktop.Host.DesktopHost.DataPaths(dataDir).SettingsFile)!, CustomModes.FOLDER);

    private static string NonEmpty(string option, string value) =>
        value.Length == 0 ? throw new ProcessOptionsException($"{option} needs a value") : value;

    /// <summary>
    /// The invariant culture reads "0.5" alike on every machine and refuses "0,5". The finite check
    /// turns away "NaN" and "Infinity", which would otherwise parse.
    /// </summary>
    private static double Number(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new ProcessOptionsException($"{option}: '{text}' is not a number");

    /// <summary>
    /// Both ends are allowed, so 0 and 1 pass.
    /// </summary>
    private static double Fraction(string option, string text)
    {
        double value = Number(option, text);
        return value is >= 0 and <= 1 ? value : throw new ProcessOptionsException($"{option}: {text} is not between 0 and 1");
    }

    /// <summary>
    /// Digits only: a sign or a space fails, and a number too large for an int fails to parse, so
    /// it gets the same message.
    /// </summary>
    private static int Whole(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ProcessOptionsException($"{option}: '{text}' is not a whole number from {min} to {max}");

    private static (int, int) SizeOf(string option, string text)
    {
        var parts = text.Split('x', 'X');
        // "1280x720" splits into two parts; "1280x" has an empty second part and "1x2x3" a third,
        // so both are refused. The product is taken as a long because an int could wrap, 65536 x
        // 65536 to 0, and slip under the pixel limit.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 1 && h >= 1 && w <= Video.FfmpegVideoDecoder.MaxSide && h <= Video.FfmpegVideoDecoder.MaxSide
            && (long)w * h <= Video.FfmpegVideoDecoder.MaxPixels)
            return (w, h);
        throw new ProcessOptionsException($"{option}: '{text}' is not a size WIDTHxHEIGHT of at most {Video.FfmpegVideoDecoder.MaxSide} on a side");
    }
}
