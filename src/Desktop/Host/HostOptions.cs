/*
 * Turns the argument list of the desktop program into an immutable record of checked settings, or
 * refuses it with a message for the user. Parse walks the arguments once, from left to right; its
 * local functions Value and NoValue share the loop's index and the current option's inline value.
 * The private helpers turn text into sizes, enum choices and absolute paths, and each accepted
 * option replaces the record by a changed copy. The first unusable argument throws
 * HostOptionsException, so a caller gets a fully checked record or none. Parsing looks at the file
 * system but only records what to do; it starts and writes nothing.
 */
using System.Globalization;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;

namespace SpectraCam.Desktop.Host;

/// <summary>Which device the desktop pretends to be (the <c>--platform</c> option).</summary>
public enum HostPlatform
{
    /// <summary>The phone simulator: the app sees an Android device.</summary>
    Phone,

    /// <summary>A desktop player: the app's Android steps are skipped.</summary>
    Desktop,
}

/// <summary>A command line that cannot be used; the message says which option and why.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>The desktop program's command line, parsed and checked.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// The size used when no other is given. Width and Height start from these, so SizeGiven, not a
    /// comparison with them, tells whether the user chose: --size 540x960 gives the same numbers
    /// but sets the flag.
    /// </summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>
    /// The bounds in pixels for each side of --size, both inclusive. MaxSize also limits
    /// --camera-size, which has a lower minimum of its own, 16.
    /// </summary>
    public const int MinSize = 64, MaxSize = 8192;

    /// <summary>
    /// Only recorded: Parse goes on after --help, so a bad option later on the line still throws.
    /// </summary>
    public bool Help { get; init; }

    /// <summary><c>--version</c>: print the program's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>The folder for the settings file and the app's data; none: the user's config and data folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>The device language; none: taken from the environment.</summary>
    public SystemLanguage? Language { get; init; }

    public int Width { get; init; } = DefaultWidth;
    /// <summary>
    /// Set together with Width and SizeGiven from one --size, so the three change as a unit.
    /// </summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from <c>--size</c>; otherwise the window opens at the size it had when it was last closed.</summary>
    public bool SizeGiven { get; init; }
    public bool Hidden { get; init; }

    /// <summary>The frame cap of <c>--fps</c>; none: <see cref="DefaultFps"/> (a soak run: none, as fast as it may).</summary>
    public int? Fps { get; init; }

    /// <summary>
    /// MaxFps bounds what --fps accepts, inclusive. DefaultFps applies only when neither --fps nor
    /// --soak is given: with --soak 5 alone FrameCap is 0, with --soak 5 --fps 30 it is 30, and an
    /// explicit --fps 0 stays 0 because only null falls through.
    /// </summary>
    public const int DefaultFps = 60, MaxFps = 1000;

    /// <summary>Frames per second at most; 0: no cap.</summary>
    public int FrameCap => Fps ?? (SoakMinutes != null ? 0 : DefaultFps);

    /// <summary>Quit after this many frames; none: run until the window closes or the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG file that receives the last frame at exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The automation script to run.</summary>
    public string? ScriptPath { get; init; }

    public CameraMode Camera { get; init; } = CameraMode.Auto;

    /// <summary>The webcam frame size to ask for (<c>--camera-size</c>); 0: 1280x720.</summary>
    public int CameraWidth { get; init; }
    /// <summary>
    /// Set together with CameraWidth: both are 0 when the option is absent, otherwise both lie from
    /// 16 to MaxSize.
    /// </summary>
    public int CameraHeight { get; init; }

    /// <summary>The webcam to open at start (<c>--camera-device</c>): a name, a device path or a bus path.</summary>
    public string? CameraDevice { get; init; }

    /// <summary>Network cameras to add (<c>--camera-url</c>, repeatable), checked.</summary>
    public IReadOnlyList<CameraUrl> CameraUrls { get; init; } = [];

    /// <summary>Video and image files to add as cameras (<c>--camera-file</c>, repeatable), full paths.</summary>
    public IReadOnlyList<string> CameraFiles { get; init; } = [];
    /// <summary>
    /// The three defaults here and below repeat what the usage text promises (phone, ask, on);
    /// changing one means changing the text as well.
    /// </summary>
    public HostPlatform Platform { get; init; } = HostPlatform.Phone;
    public PermissionMode Permission { get; init; } = PermissionMode.Ask;
    public AdsMode Ads { get; init; } = AdsMode.On;

    /// <summary>The photos' format for this run (<c>--photo-format</c>); none: the preference (JPEG by default).</summary>
    public string? PhotoFormat { get; init; }

    /// <summary>Publish the picture as a camera from the start (<c>--virtual-camera</c>).</summary>
    public bool VirtualCamera { get; init; }

    /// <summary>The loopback device the virtual camera writes to (<c>--virtual-camera /dev/videoN</c>); none: the first one found.</summary>
    public string? VirtualCameraDevice { get; init; }

    /// <summary>Run the soak test for this many minutes instead of waiting for the user; none: a normal run.</summary>
    public double? SoakMinutes { get; init; }

    /// <summary>The longest soak run: a week.</summary>
    public const double MaxSoakMinutes = 7 * 24 * 60;

    /// <summary>The list <c>--help</c> prints.</summary>
    public const string Usage = """
        Usage: SpectraCam [options] [FILE ...]
               SpectraCam process [options] INPUT...   put a mode on picture and video files (process --help)

          FILE                        a video or an image file to show as a camera, as --camera-file

          --help                      show this list and exit
          --version                   print the version and exit
          --data-dir DIR              keep the settings file and the app's data (pictures) in DIR
                                      (default: settings in the user's config folder, data in the user's
                                      data folder, e.g. ~/.config/SpectraCam and ~/.local/share/SpectraCam)
          --lang CODE                 device language: en, ru, de, pt, ja, ko, zh-CN (simplified Chinese),
                                      zh-TW (traditional Chinese), ... (default: from LC_ALL, LC_MESSAGES, LANG)
          --size WxH                  window size in pixels, times the screen's scale factor (default:
                                      the last size, else 540x960, at most 90% of the monitor); a hidden
                                      window has exactly this many pixels
          --hidden                    run without showing the window
          --fps N                     run at most N frames a second (default 60), drawing a frame only when
                                      something changed: a camera frame, input, an animation, the phone's
                                      overlays (scripts and soak runs draw every frame); 0: no cap of its own,
                                      every frame drawn (a shown window still waits for the display)
          --frames N                  quit after N frames
          --screenshot FILE.png       save the last frame as a PNG file at exit
          --script FILE               run an automation script: one command a line, # starts a comment
                                        wait SECONDS        let SECONDS of app time pass
                                        tap NAME            tap the object NAME (or a path such as Canvas/Play)
                                        back                press the back key (Escape)
                                        slide NAME VALUE    drag the slider NAME to VALUE
                                        key KEY             press a key (A-Z, 0-9, Space, Return, F1-F12, ...)
                                        screenshot FILE     save the current frame as a PNG file
                                        drop FILE           drop the file on the window
                                        expect-log TEXT     fail unless a log line so far contains TEXT
                                        quit                end the program
                                      a failing line ends the program with exit code 1
          --camera auto|synthetic|real
                                      webcams when there are any, else two synthetic cameras (auto);
                                      synthetic cameras only; webcams only
          --camera-size WxH           ask webcams for frames of this size (default 1280x720); the closest
                                      size a webcam offers is taken
          --camera-device NAME-OR-PATH
                                      open this webcam at start: its name, its device (/dev/video2) or its
                                      bus path (default: the webcam used last)
          --camera-url URL            add a network camera (repeatable): http:// or https:// (an MJPEG
                                      stream, or one JPEG a request) or rtsp://; a password in the URL is
                                      used, never shown or kept; opened at start
          --camera-file FILE          add a video or an image file as a camera (repeatable), played at its
                                      own rate and looped; opened at start. A file dropped on the window
                                      is added and shown too
          --platform phone|desktop    run as on a phone (default) or as a desktop program
          --permission ask|grant|deny how the simulated system answers permission requests (default ask)
          --ads on|off|fail|no-fill   how the simulated ad services behave (default on)
          --photo-format jpeg|png     save photos as JPEG (the default, or the preference) or PNG in this run
          --virtual-camera [/dev/videoN]
                                      publish the picture as a camera other programs can open (a PipeWire
                                      camera named SpectraCam) from the start, as key W does; also written to
                                      the v4l2loopback device given, else to the first one found
          --soak MINUTES              soak test: drive the app for MINUTES (screens, modes, popups, shares,
                                      camera switches), report memory and device objects every 30 s and
                                      end with PASS (exit code 0) or FAIL (1); the data goes to a temporary
                                      folder unless --data-dir is given. Usually with --hidden

        Keys: Escape is the back key, the mouse is the finger, F11 toggles full screen.
        Exit codes: 0 done, 1 a script line failed, the window could not open or a soak run failed,
        2 a bad option.
        """;

    /// <summary>Parses the command line; throws <see cref="HostOptionsException"/> naming the bad option.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults. The properties are init-only, so each option below makes a
        // copy with its own values changed; an option given twice keeps the last value, except the
        // camera lists, which grow.
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // The split is at the first '=', so a value may hold more of them: --camera-device=a=b
            // gives the name --camera-device and the value a=b.
            int eq = arg.IndexOf('=');
            // Only long options are split; a plain file named a=b.png stays whole. The index must
            // be above 2 so that a name remains between the dashes and the sign: --=x is not split
            // and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                // An inline value wins and consumes no further argument. It may be empty, as in
                // --script=, and may begin with two dashes, which the separate form refuses;
                // judging the content is left to the option's own check.
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"{name} needs a value");
                // Moves the loop's own index, so the value is not read again as an argument. Call
                // Value once per option: a second call without an inline value would swallow the
                // argument after it.
                return args[++i];
            }

            void NoValue()
            {
                // Refuses --hidden=no and the like instead of silently switching the option on.
                if (inline != null) throw new HostOptionsException($"{name} takes no value");
            }

            // Option names match exactly, in lower case, while the words that Choice compares may
            // be in any case: --ads OFF works, --ADS off is unknown.
            switch (name)
            {
                case "--help" or "-h":
                    NoValue();
                    o = o with { Help = true };
                    break;
                case "--version":
                    NoValue();
                    o = o with { Version = true };
                    break;
                case "--data-dir":
                    // The folder need not exist yet; only a path that is malformed or names an
                    // existing file is refused.
                    o = o with { DataDir = FolderPath(name, Value()) };
                    break;
                case "--lang":
                {
                    // The braces around this and other cases give each its own scope, since the
                    // sections of a switch share one and names such as v, n and path are declared
                    // in several.
                    string code = Value();
                    // A null from FromCode means an unknown code and becomes an error here, so a
                    // null Language in the result can only mean that the option was not given.
                    o = o with { Language = HostLanguage.FromCode(code) ?? throw new HostOptionsException($"--lang: unknown language '{code}'; use a code such as en, ru, de, pt, ja, ko, zh-CN or zh-TW") };
                    break;
                }
                case "--size":
                {
                    var (w, h) = ParseSize(Value(), name, MinSize);
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--hidden":
                    NoValue();
                    o = o with { Hidden = true };
                    break;
                case "--frames":
                {
                    string v = Value();
                    // NumberStyles.None takes digits only, without sign, spaces or separators, and
                    // a number too large for int fails to parse. What is left for the comparison
                    // to refuse is 0, which would mean a run without frames.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new HostOptionsException($"--frames: '{v}' is not a positive whole number");
                    o = o with { Frames = n };
                    break;
                }
                case "--fps":
                {
                    string v = Value();
                    // Unlike --frames this accepts 0, meaning no cap. A lower bound needs no test
                    // because a minus sign already fails to parse: -1 is refused as text, 1001 by
                    // the comparison.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxFps)
                        throw new HostOptionsException($"--fps: '{v}' is not a whole number from 0 to {MaxFps}");
                    o = o with { Fps = n };
                    break;
                }
                case "--screenshot":
                    // The path is checked now although the picture is written at exit, so a wrong
                    // name or a missing folder is reported before the run and not after it.
                    o = o with { ScreenshotPath = PngPath(name, Value()) };
                    break;
                case "--script":
                {
                    string path = FilePath(name, Value());
                    // File.Exists is also false for a folder, which catches a folder typed without
                    // a trailing separator; FilePath lets that one pass.
                    if (!File.Exists(path)) throw new HostOptionsException($"--script: no file {path}");
                    o = o with { ScriptPath = path };
                    break;
                }
                case "--camera":
                    o = o with { Camera = Choice(name, Value(), ("auto", CameraMode.Auto), ("synthetic", CameraMode.Synthetic), ("real", CameraMode.Real)) };
                    break;
                case "--camera-size":
                {
                    // Webcam frames may be smaller than the window's minimum, hence 16. Whether a
                    // webcam offers the size is not known here.
                    var (w, h) = ParseSize(Value(), name, 16);
                    o = o with { CameraWidth = w, CameraHeight = h };
                    break;
                }
                case "--camera-device":
                {
                    string v = Value().Trim();
                    // Tests only the form of the name: spaces at the ends are trimmed first, and
                    // control characters are refused. No webcam is looked up, so an absent one is
                    // not an error at this point.
                    if (v.Length == 0 || v.Any(char.IsControl)) throw new HostOptionsException($"{name}: an empty or malformed camera name");
                    o = o with { CameraDevice = v };
                    break;
                }
                case "--camera-url":
                {
                    string v = Value();
                    try
                    {
                        // Builds a new list with the address at its end, so the cameras keep the
                        // order of the command line and the default empty list is left unchanged.
                        // A repeated address is added again.
                        o = o with { CameraUrls = [.. o.CameraUrls, CameraUrl.Parse(v)] };
                    }
                    catch (FormatException e)
                    {
                        // Turns the parser's exception into the one type that Parse reports.
                        // Unlike the other options' messages, the text added here does not repeat
                        // the typed value, since a URL may carry a password.
                        throw new HostOptionsException($"{name}: {e.Message}");
                    }
                    break;
                }
                case "--camera-file":
                {
                    string path = FilePath(name, Value());
                    if (!File.Exists(path)) throw new HostOptionsException($"{name}: {path} cannot be read (there is no such file)");
                    // Shares its list with the files named without an option, so --camera-file
                    // a.mp4 b.mp4 gives a.mp4, then b.mp4.
                    o = o with { CameraFiles = [.. o.CameraFiles, path] };
                    break;
                }
                case "--platform":
                    o = o with { Platform = Choice(name, Value(), ("phone", HostPlatform.Phone), ("desktop", HostPlatform.Desktop)) };
                    break;
                case "--permission":
                    o = o with { Permission = Choice(name, Value(), ("ask", PermissionMode.Ask), ("grant", PermissionMode.Grant), ("deny", PermissionMode.Deny)) };
                    break;
                case "--ads":
                    o = o with { Ads = Choice(name, Value(), ("on", AdsMode.On), ("off", AdsMode.Off), ("fail", AdsMode.Fail), ("no-fill", AdsMode.NoFill)) };
                    break;
                case "--photo-format":
                    // The choices here are strings, not enum values; PhotoFormat stays null
                    // without the option, which leaves the decision to the preference.
                    o = o with { PhotoFormat = Choice(name, Value(), ("jpeg", Capture.PhotoFormat.JPEG), ("png", Capture.PhotoFormat.PNG)) };
                    break;
                case "--virtual-camera":
                {
                    // The device is optional: taken when the next argument is one, never an option.
                    string? device = inline;
                    // Value is not used because it would insist on an argument. Only one beginning
                    // with /dev/ is taken: in --virtual-camera clip.mp4 the file is left for the
                    // next round of the loop and becomes a camera, while --virtual-camera
                    // /dev/video4 consumes both.
                    if (device == null && i + 1 < args.Count && args[i + 1].StartsWith("/dev/", StringComparison.Ordinal)) device = args[++i];
                    if (device != null && !SpectraCam.Desktop.VirtualCamera.LoopbackDevices.IsDevicePath(device))
                        throw new HostOptionsException($"--virtual-camera: '{device}' is not a video device such as /dev/video4");
                    // Both properties are written each time, so a later --virtual-camera without a
                    // device clears the one given before.
                    o = o with { VirtualCamera = true, VirtualCameraDevice = device };
                    break;
                }
                case "--soak":
                {
                    string v = Value();
                    // AllowDecimalPoint admits 0.5 or 90 but no sign, exponent or thousands
                    // separator, and the invariant culture keeps the point the decimal mark in
                    // every locale. The test is written as !(minutes > 0) because it also refuses
                    // NaN, which minutes <= 0 would let through. The upper limit, 10080 minutes,
                    // is itself allowed.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double minutes)
                        || !(minutes > 0) || minutes > MaxSoakMinutes)
                        throw new HostOptionsException($"--soak: '{v}' is not a number of minutes above 0 and up to {MaxSoakMinutes}");
                    o = o with { SoakMinutes = minutes };
                    break;
                }
                default:
                {
                    // Any leftover argument with a leading dash counts as a mistyped option, so a
                    // file whose name starts with one must be written as ./-clip.mp4 or given to
                    // --camera-file. The message shows the name without its inline value.
                    if (arg.StartsWith('-')) throw new HostOptionsException($"unknown option {name} (see --help)");
                    // A file named on its own, as the desktop's "open with" passes it: shown as a camera.
                    string path = FilePath("FILE", arg);
                    if (!File.Exists(path)) throw new HostOptionsException($"unexpected argument '{arg}': not an option and not a file (see --help)");
                    o = o with { CameraFiles = [.. o.CameraFiles, path] };
                    break;
                }
            }
        }
        // Both would drive the app's input.
        if (o.SoakMinutes != null && o.ScriptPath != null) throw new HostOptionsException("--soak and --script cannot be used together");
        // The check of the pair above waits until the loop is over, so it works in whichever order
        // the two options were given.
        return o;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT and returns the sides in that order, each from minSize to MaxSize. The
    /// option's name serves the messages and picks the example shown in them.
    /// </summary>
    private static (int, int) ParseSize(string value, string option, int minSize)
    {
        // Exactly two parts are wanted: 540X960 passes, while 540, 540x and 1x2x3 fall through to
        // the format error at the end.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Reached only by two well-formed numbers, so the user reads that the size is out of
            // range, not that it is badly written. One side outside is enough: 64x8192 passes as a
            // window size, 63x8192 does not.
            if (w < minSize || h < minSize || w > MaxSize || h > MaxSize)
                throw new HostOptionsException($"{option}: {w}x{h} is out of range; each side must be {minSize} to {MaxSize} pixels");
            return (w, h);
        }
        throw new HostOptionsException($"{option}: '{value}' is not WIDTHxHEIGHT, for example {(option == "--size" ? "540x960" : "1280x720")}");
    }

    /// <summary>
    /// Maps a word to its value without regard to case. The pairs are the single source for both
    /// the match and the error's list, so a new choice is added only at the call, and in the usage
    /// text.
    /// </summary>
    private static T Choice<T>(string option, string value, params (string Word, T Value)[] choices)
    {
        foreach (var (word, v) in choices)
            if (string.Equals(word, value, StringComparison.OrdinalIgnoreCase)) return v;
        throw new HostOptionsException($"{option}: '{value}' is not one of {string.Join(", ", choices.Select(c => c.Word))}");
    }

    /// <summary>A path typed on the command line, made absolute; one that names no possible file is refused.</summary>
    internal static string FilePath(string option, string value)
    {
        // Blank text and NUL characters are refused up front, so the user gets a plain message
        // instead of the one GetFullPath would raise.
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
            throw new HostOptionsException($"{option}: an empty or malformed path");
        try
        {
            // Relative names are resolved against the current directory at this moment, so a later
            // change of directory does not move the file.
            var full = Path.GetFullPath(value);
            // A trailing separator survives GetFullPath, so pics/ is recognized as a folder by its
            // form alone. Existence is left to the callers, because a file to be written need not
            // exist yet.
            if (Path.EndsInDirectorySeparator(full)) throw new HostOptionsException($"{option}: '{value}' names a folder, not a file");
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // The filter lets the HostOptionsException thrown inside the try pass unchanged, as it
            // derives directly from Exception; only the path errors listed are reworded.
            throw new HostOptionsException($"{option}: '{value}' is not a usable path ({e.Message})");
        }
    }

    private static string FolderPath(string option, string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
            throw new HostOptionsException($"{option}: an empty or malformed path");
        try
        {
            // The trailing separator is removed before the test below: File.Exists is false for a
            // path that ends in one, so notes.txt/ would otherwise pass as a folder. A root such
            // as / keeps its separator.
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            if (File.Exists(full)) throw new HostOptionsException($"{option}: {full} is a file, not a folder");
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new HostOptionsException($"{option}: '{value}' is not a usable path ({e.Message})");
        }
    }

    /// <summary>A PNG file to write: the name ends in .png and its folder exists.</summary>
    internal static string PngPath(string option, string value)
    {
        // Gives the absolute path, so the folder examined below is a real one even for a bare
        // name: shot.png is checked against the current directory.
        var full = FilePath(option, value);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new HostOptionsException($"{option}: '{value}' must be a .png file");
        // GetDirectoryName returns null for a root, which has no parent to look for. The folder is
        // only tested, not created, and a picture that already exists under this name is no error.
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
            throw new HostOptionsException($"{option}: the folder {folder} does not exist");
        return full;
    }
}
