/*
 * Checks the process command at two levels. Option parsing is called directly through
 * ProcessOptions.Parse, while the other behaviour is seen from outside: the built program runs as
 * a child, and the tests read its exit code, its error text and the files it leaves. Source media
 * come from the TestClips shared by the class, and a test copies them into its own temporary
 * folder when it needs outputs to land beside them. The long-running tests poll that folder for a
 * growing temporary file before they kill or signal the program, so that the blow lands in the
 * middle of the encoding.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SpectraCam.Desktop.Processing;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Desktop.Tests.Video;
using static SpectraCam.Desktop.Tests.Processing.ProcessRun;

namespace SpectraCam.Desktop.Tests.Processing;

/// <summary>
/// The <c>process</c> command as a user meets it: its options, the inputs it refuses and why, the folders it
/// reads, its progress on a terminal and off one, its exit codes, and that an interrupted run leaves nothing.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class ProcessCommandTests(TestClips clips) : IClassFixture<TestClips>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with an
    /// empty folder and may reuse names such as photo.png.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("spectracam-process-").FullName;

    public void Dispose()
    {
        // Deleting an entry takes write and search rights on the folder holding it, not on the
        // entry itself. So only folders get their owner's rights back before the recursive delete,
        // and files keep the mode they have.
        foreach (var entry in Directory.EnumerateFileSystemEntries(_folder, "*", SearchOption.AllDirectories))
            if (Directory.Exists(entry)) File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_folder, recursive: true);
    }

    private string In(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Made once per name: a second call with the same name returns the file already in the folder,
    /// because File.Copy in CopyOf would throw on an existing target. Whatever the name, the
    /// content is the same 96x64 test picture.
    /// </summary>
    private string Picture(string name = "photo.png") =>
        File.Exists(In(name)) ? In(name) : CopyOf(clips.Make("photo.png", "-f", "lavfi", "-i", "testsrc2=size=96x64", "-frames:v", "1"), name);

    private string CopyOf(string file, string name)
    {
        // The name may hold folders, as in "album/inner/c.png", and these must exist before the
        // copy. CreateDirectory does nothing when they are already there.
        Directory.CreateDirectory(Path.GetDirectoryName(In(name))!);
        File.Copy(file, In(name));
        return In(name);
    }

    /// <summary>
    /// Each row is a command line and a part of the message it must give. The files named need not
    /// exist, since only the parser sees these rows. A value can be well formed and still be
    /// refused: 100000x100000 gets the same "is not a size" as 640by480.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "no input" },
        { ["--mode", "Sepia", "a.png"], "no mode is called 'Sepia'" },
        { ["--level", "1.5", "a.png"], "--level: 1.5 is not between 0 and 1" },
        { ["--split", "half", "a.png"], "--split: 'half' is not a number" },
        { ["--size", "640by480", "a.png"], "--size: '640by480' is not a size" },
        { ["--size", "100000x100000", "a.png"], "is not a size" },
        { ["--size", "64x64", "--scale", "2", "a.png"], "give one" },
        { ["--quality", "0", "a.jpg"], "--quality: '0' is not a whole number from 1 to 100" },
        { ["--jobs", "many", "a.png"], "--jobs" },
        { ["-o", "out.png", "a.png", "b.png"], "one input" },
        { ["-o", "out.gif", "a.png"], "should end in .png, .jpg or .jpeg" },
        { ["-o", "out.png", "--out-dir", "x", "a.png"], "give one" },
        { ["--level"], "--level needs a value" },
        { ["--mirror=yes", "a.png"], "--mirror takes no value" },
        { ["--colour", "a.png"], "unknown option --colour" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineSaysWhichOptionAndWhy(string[] args, string reason)
    {
        // Assert.Throws accepts exactly this exception type, so another exception escaping from
        // the parser, such as a FormatException, fails the row.
        var error = Assert.Throws<ProcessOptionsException>(() => ProcessOptions.Parse(args));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void OptionsAreReadWithTheirValuesAndABadOneEndsTheProgramWithCode2BeforeAnyWork()
    {
        // Mixes the forms the parser must accept: a value after a space, a value after "=", flags
        // without a value, and a mode name in lower case that comes back as "Neon". After "--"
        // even a name starting with a dash is an input, hence "-odd.png".
        var o = ProcessOptions.Parse(["--mode", "neon", "--level=0.25", "--split", "0.5", "--mirror", "--size", "640x360",
            "--quality", "80", "--jobs", "2", "--recursive", "--quiet", "--out-dir", "out", "--", "-odd.png", "b.mp4"]);
        Assert.Equal(("Neon", 0.25f, 0.5f, true, (640, 360), 80, 2, true, true, "out"),
            (o.Mode.Name, o.Level, o.Split, o.Mirror, o.Size, o.Quality, o.Jobs, o.Recursive, o.Quiet, o.OutputFolder));
        Assert.Equal(["-odd.png", "b.mp4"], o.Inputs);
        var defaults = ProcessOptions.Parse(["a.png"]);
        Assert.Equal(("Heat", 0.7f, null, false, false), (defaults.Mode.Name, defaults.Level, defaults.Split, defaults.Mirror, defaults.Overwrite));

        var input = Picture();
        // The same kind of error through the whole program: exit code 2 stands for a bad command
        // line, while a run in which an input failed ends with 1.
        var (code, _, errors) = Run("--level", "2", input);
        Assert.Equal(2, code);
        Assert.Contains("--level", errors);
        // The input is valid, so an output beside it would mean that work had begun before the
        // options were checked.
        Assert.Equal([], Leftovers(_folder, "photo.png"));
    }

    /// <summary>Each bad input beside a good picture: its own reason, the picture still done, nothing partial left.</summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "text", "not a picture or video" },
        { "empty", "not a picture or video" },
        { "unreadable", "" },
        { "truncated", "damaged or cut short" },
        { "no frames", "holds no picture" },
        { "huge", "100000x100000" },
        { "folder without media", "holds no pictures or videos" },
        { "unwritable output folder", "cannot be written" },
        { "output is the input", "would be the input itself" },
        { "existing output", "exists (--overwrite replaces it)" },
        { "missing", "no such file or folder" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void ABadInputIsNamedWithItsReasonAndTheOthersAreStillDone(string kind, string reason)
    {
        // The good picture goes after the bad input in most rows, so its output proves that the
        // run went on past the failure.
        var good = Picture();
        // The two rows that fall through to the default use a sound picture, second.png, because
        // there the fault lies in the arguments chosen below and not in the file.
        string bad = kind switch
        {
            "text" => Write("notes.mp4", "these are notes, not frames"u8.ToArray()),
            "empty" => Write("empty.png", []),
            "unreadable" => Write("locked.png", File.ReadAllBytes(good), UnixFileMode.None),
            "truncated" => Write("cut.mp4", Cut(clips.TestSource("long.mp4", 320, 240, 30, 4, sound: false, "-movflags", "+faststart"))),
            "no frames" => CopyOf(clips.Make("sound.m4a", "-f", "lavfi", "-i", "sine=duration=1", "-c:a", "aac"), "sound.mp4"),
            "huge" => Write("huge.png", TestClips.HugePng()),
            "folder without media" => Folder("empty-folder", "readme.txt"),
            "existing output" => Existing(),
            "missing" => In("no-such.png"),
            _ => Picture("second.png"),
        };
        if (kind == "unreadable" && Environment.UserName == "root") return; // the superuser reads every file
        // The output folder is placed under a regular file, so it cannot be created whatever
        // rights the user has. In the "output is the input" row the good picture is left out,
        // since -o takes one input only.
        string[] args = kind switch
        {
            "unwritable output folder" => ["--out-dir", Path.Combine(Write("a-file", [1]), "out"), bad, good],
            "output is the input" => ["-o", bad, bad],
            _ => [bad, good],
        };
        var before = AllFiles(_folder).ToDictionary(f => f, File.ReadAllBytes);

        var (code, _, errors) = Run(args);

        // One failed input makes the exit code 1 even when the others are done.
        Assert.True(code == 1, $"exit code {code}: {errors}");
        if (reason.Length > 0) Assert.Contains($"{bad}  failed: ", errors);
        Assert.Contains(reason, errors);
        if (args.Contains(good) && !args.Contains("--out-dir")) Assert.Contains($"{good}  done: ", errors);
        // What was there is as it was; what is new is the good picture's output only.
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        // AllFiles looks at the top folder only but includes hidden files, so a forgotten
        // temporary would be listed here beside the real output.
        var made = AllFiles(_folder).Where(f => !before.ContainsKey(f)).Select(Path.GetFileName).ToArray();
        // With the arguments [bad, good] exactly photo.Heat.png is new. In the rows with --out-dir
        // or with the input as its own output, nothing may appear.
        Assert.Equal(args.Contains(good) && !args.Contains("--out-dir") ? ["photo.Heat.png"] : [], made);
    }

    /// <summary>
    /// Takes the name that the default mode gives the output of kept.png, so the run meets a file
    /// it may not replace. The caller compares the bytes afterwards, so "mine" has to survive.
    /// </summary>
    private string Existing()
    {
        var input = Picture("kept.png");
        Write("kept.Heat.png", "mine"u8.ToArray());
        return input;
    }

    private string Write(string name, byte[] bytes, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        // The bytes go in before the mode is set: with UnixFileMode.None set first, an ordinary
        // user could no longer write the file.
        File.WriteAllBytes(In(name), bytes);
        File.SetUnixFileMode(In(name), mode);
        return In(name);
    }

    /// <summary>
    /// The files get plain text whatever their extension, so a folder made here holds no media
    /// until a test copies some in.
    /// </summary>
    private string Folder(string name, params string[] files)
    {
        Directory.CreateDirectory(In(name));
        foreach (var file in files) File.WriteAllText(Path.Combine(In(name), file), "text");
        return In(name);
    }

    /// <summary>
    /// Keeps the first two thirds, so 900 bytes become 600. The clip is made with +faststart, which
    /// puts the MP4 index at the front: the cut file still opens as a video and runs out of frames
    /// later. With the index at the end, the cut would remove it and the file would fail for
    /// another reason.
    /// </summary>
    private static byte[] Cut(string file)
    {
        var bytes = File.ReadAllBytes(file);
        return bytes[..(bytes.Length * 2 / 3)];
    }

    [Fact]
    public void AFolderStandsForItsPicturesAndVideosAndItsFoldersOnlyWhenRecursive()
    {
        var pictures = Folder("album", "notes.txt");
        CopyOf(Picture(), "album/a.png");
        CopyOf(clips.TestSource("short.mp4", 64, 48, 10, 0.5, sound: false), "album/b.mp4");
        CopyOf(Picture(), "album/inner/c.png");

        // Without --recursive the inner folder is passed over. AllFiles does not descend either,
        // so the next assertions need a separate look at album/inner.
        Done(pictures);
        Assert.Equal(["a.Heat.png", "a.png", "b.Heat.mp4", "b.mp4", "notes.txt"], AllFiles(pictures).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(In("album/inner/c.Heat.png")));

        // Again, recursively and into another folder: the first run's outputs are not inputs.
        var errors = Done("--recursive", "--mode", "UV", "--out-dir", In("out"), pictures);
        // The picture from album/inner lands directly in the output folder, without its subfolder.
        // The count of 3 also shows that a.Heat.png and b.Heat.mp4 from the first run were
        // skipped, as they would have made it 5.
        Assert.Equal(["a.UV.png", "b.UV.mp4", "c.UV.png"], AllFiles(In("out")).Select(Path.GetFileName).Order());
        Assert.Contains("3 done, 0 failed", errors);
    }

    [Fact]
    public void SeveralJobsDoEveryFileOnceAndNameTheOneThatFailed()
    {
        var album = Folder("jobs");
        foreach (var name in new[] { "a.png", "b.png", "c.png" }) CopyOf(Picture(), "jobs/" + name);
        CopyOf(clips.TestSource("short.mp4", 64, 48, 10, 0.5, sound: false), "jobs/d.mp4");
        File.WriteAllText(Path.Combine(album, "e.mp4"), "not a video");

        // Five inputs for three jobs, so at least one job has to take a second file. The full
        // listing below then shows one output per good input and none for e.mp4.
        var (code, _, errors) = Run("--jobs", "3", "--mode", "Neon", album);

        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine(album, "e.mp4")}  failed: not a picture or video", errors);
        Assert.Contains("4 done, 1 failed", errors);
        Assert.Equal(["a.Neon.png", "a.png", "b.Neon.png", "b.png", "c.Neon.png", "c.png", "d.Neon.mp4", "d.mp4", "e.mp4"],
            AllFiles(album).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("clip.mp4", "aac", "aac", true)]
    [InlineData("clip.webm", "libopus", "opus", true)]
    [InlineData("clip.mov", "pcm_s16le", "aac", false)]
    public void TheSoundIsCopiedWhereMp4HoldsItAndMadeAacWhereNot(string name, string encoder, string codec, bool copied)
    {
        // The video encoder follows the container, because WebM does not take H.264. The sound
        // encoder comes from the row: AAC and Opus are to be copied, while PCM is to be encoded
        // again.
        var video = clips.Make("sound-" + name, "-f", "lavfi", "-i", "testsrc2=size=64x48:rate=10:duration=1", "-f", "lavfi", "-i", "sine=duration=1",
            "-c:v", name.EndsWith(".webm") ? "libvpx-vp9" : "libx264", "-pix_fmt", "yuv420p", "-c:a", encoder);
        var output = In("out.mp4");
        Done("-o", output, video);
        var (inCodec, inPackets) = Sound(video);
        var (outCodec, outPackets) = Sound(output);
        Assert.Equal(codec, outCodec);
        // A copy keeps the packets as they are (the container may leave out a last one); made anew, AAC's are its own.
        int k = Math.Min(inPackets.Length, outPackets.Length) - 1;
        // Guards the comparison below: with k at 0 two empty sequences would count as equal, and a
        // file with hardly any sound would pass as a copy.
        Assert.True(k >= 5, $"too few sound packets: {inPackets.Length} in, {outPackets.Length} out");
        // The packet sizes serve as a fingerprint: a copied stream repeats them in the same order,
        // while sound encoded anew has different ones.
        Assert.Equal(copied, inPackets.Take(k).SequenceEqual(outPackets.Take(k)));
        Assert.NotEqual("", inCodec);
    }

    /// <summary>The first sound stream's codec and its packets' sizes, as ffprobe reads them.</summary>
    private static (string Codec, string[] Packets) Sound(string file)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_name:packet=size", "-of", "csv=p=0", file })
            info.ArgumentList.Add(a);
        using var probe = Process.Start(info)!;
        // The output is read to its end before waiting for the exit, because ffprobe would block
        // on a full pipe if nobody read it. Dropping empty lines also makes the l[0] below valid
        // for every line.
        var lines = probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        probe.WaitForExit();
        // With csv=p=0 each line is a bare value, either a codec name such as "aac" or a packet
        // size. The first character tells them apart, so the order in which ffprobe prints them
        // does not matter. A file without sound gives "" and no packets.
        var codec = lines.FirstOrDefault(l => !char.IsDigit(l[0])) ?? "";
        return (codec, [.. lines.Where(l => char.IsDigit(l[0]))]);
    }

    [Fact]
    public void OverwriteReplacesAnExistingOutputAndJpegQualityDecidesItsSize()
    {
        var input = Picture();
        var output = Write("photo.Heat.png", "old"u8.ToArray());
        Done("--overwrite", input);
        // The three bytes "old" are no picture, so decoding the file at 96x64 proves that it was
        // replaced.
        Assert.Equal((96, 64), (AppProcess.Pixels(output).Width, AppProcess.Pixels(output).Height));

        // An explicit 192x128 and a scale of 2 on the 96x64 input give the same size, so the file
        // lengths compared below differ by quality alone.
        Done("-o", In("low.jpg"), "--quality", "10", "--size", "192x128", input);
        Done("-o", In("high.jpg"), "--quality", "95", "--scale", "2", input);
        Assert.Equal((192, 128), (AppProcess.Pixels(In("low.jpg")).Width, AppProcess.Pixels(In("low.jpg")).Height));
        Assert.True(new FileInfo(In("low.jpg")).Length * 2 < new FileInfo(In("high.jpg")).Length, "quality 10 should be much smaller than 95");
    }

    [Fact]
    public async Task OffATerminalProgressIsPlainLinesAndOnOneALineRewrittenInPlace()
    {
        var video = clips.TestSource("progress.mp4", 320, 240, 30, 3, sound: false);
        var errors = Done("-o", In("plain.mp4"), video);
        Assert.DoesNotContain('\r', errors);
        // Three seconds at 30 frames a second make the 90 frames.
        Assert.Contains($"{video}  done: {In("plain.mp4")} (90 frames", errors);
        Assert.Matches(@"Finished: 1 done, 0 failed, in \d+:\d\d", errors);

        // script(1) runs the program on a pseudo-terminal and copies what it shows.
        var program = Path.Combine(AppContext.BaseDirectory, "SpectraCam.Desktop.dll");
        var info = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The command is one string that a shell splits again, hence the quotes around each path.
        // With -e script returns the program's own exit code, which the check for 0 relies on, and
        // -f flushes as it writes. The recording goes to /dev/null, since the text is read from
        // standard output.
        foreach (var a in new[] { "-qfec", $"'{Environment.ProcessPath}' '{program}' process -o '{In("tty.mp4")}' '{video}'", "/dev/null" })
            info.ArgumentList.Add(a);
        using var terminal = Process.Start(info)!;
        var shown = await terminal.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(2));
        await terminal.WaitForExitAsync();
        Assert.Equal(0, terminal.ExitCode);
        // Each update returns to the start of the line and erases to its end with ESC[K, so a
        // shorter text leaves no remains of a longer one. \S* allows for a folder before the file
        // name.
        Assert.Matches(@"\r\u001b\[K\S*progress\.mp4  \d+/90 frames  \d+%  [\d.]+ fps", shown);
        Assert.Contains("done: ", shown);

        var quiet = Done("--quiet", "-o", In("quiet.mp4"), video);
        Assert.Equal("", quiet);
    }

    [Fact]
    public void WithoutADisplayItStartsItsOwnAndShowsNoWindow()
    {
        var input = Picture();
        // Both variables are emptied in the child's environment only, so the test acts the same on
        // a desktop and on a server.
        var (code, _, errors) = Run(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, input);
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(In("photo.Heat.png")));
    }

    [Fact]
    public void AVideoThatDoesNotFitOnTheDiskFailsWithTheReasonAndLeavesNothing()
    {
        using var disk = SmallDisk.TryMount("256k");
        if (disk == null) return; // mounting needs root (as in CI)
        var video = clips.TestSource("big.mp4", 640, 480, 30, 4, sound: false);
        var picture = Picture();
        // A short white video of the same size after it: its frames are its own, none left over from the failed one.
        var white = clips.Make("white.mp4", "-f", "lavfi", "-i", "color=white:s=640x480:r=30:d=0.2", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        // The video comes first, so the picture and the white clip are written to the same small
        // disk after it has failed. A partial output left by the video would take their room and
        // show up in the listing below.
        var (code, _, errors) = Run("--out-dir", disk.Folder, video, picture, white);
        Assert.Equal(1, code);
        Assert.Contains($"{video}  failed: ", errors);
        Assert.Contains("No space left on device", errors);
        Assert.Equal(["photo.Heat.png", "white.Heat.mp4"], Leftovers(disk.Folder));
        using var frames = SpectraCam.Desktop.Video.FfmpegVideoDecoder.Open(Path.Combine(disk.Folder, "white.Heat.mp4"));
        Assert.True(frames.ReadFrame());
        var first = frames.Frame;
        // Takes the largest distance of any pixel from the first one, red and green added
        // together. A frame of one colour stays near 0 and the limit of 40 leaves room for
        // compression, while a test pattern frame would go far beyond it.
        int spread = 0;
        for (int i = 0; i < first.Length; i += 4) spread = Math.Max(spread, Math.Abs(first[i] - first[0]) + Math.Abs(first[i + 1] - first[1]));
        Assert.True(spread < 40, $"the white video's first frame is not one colour (spread {spread}): a frame of the failed video came first");
    }

    [Fact]
    public async Task AKilledRunWithoutADisplayLeavesNoVirtualDisplayBehind()
    {
        // The clip is copied because the output and its temporary are made beside the input, and
        // the loop below watches this folder. Twenty seconds of video keep the encoder busy until
        // the kill.
        var video = CopyOf(clips.TestSource("long-killed.mp4", 640, 480, 30, 20, sound: false), "long.mp4");
        using var program = AppProcess.StartProgram(["process", video], new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        // Reading starts at once so that the child cannot block on a full error pipe, and so that
        // the text is at hand if it ends too early.
        var errors = program.StandardError.ReadToEndAsync();
        var started = Stopwatch.StartNew();
        while (!AllFiles(_folder).Any(f => f.EndsWith(SafeFileWriter.TemporarySuffix, StringComparison.Ordinal) && new FileInfo(f).Length > 0))
        {
            if (program.HasExited) Assert.Fail($"the program ended before it was killed: {await errors}");
            Assert.True(started.Elapsed < TimeSpan.FromMinutes(1), "no temporary appeared");
            Thread.Sleep(20);
        }
        // The run's own X server: started by the program, with its authority file in a folder of the run.
        var servers = Process.GetProcessesByName("Xvfb").Where(p => File.ReadAllText($"/proc/{p.Id}/cmdline").Contains("spectracam-display-")
            && ParentOf(p.Id) == program.Id).ToList();
        // The parent check leaves out virtual displays started by other runs at the same time.
        Assert.Single(servers);
        program.Kill(); // SIGKILL: the program cleans nothing up
        Assert.True(servers[0].WaitForExit(TimeSpan.FromSeconds(10)), "the virtual display outlived the program");
    }

    /// <summary>
    /// The stat line reads "pid (name) state parent ...", and the name may itself hold spaces or
    /// brackets, so the text is taken after the last ")". From "412 (Xvfb) S 400 412" that leaves
    /// "S 400 412", whose second field is the parent, 400.
    /// </summary>
    private static int ParentOf(int pid) =>
        int.Parse(File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so an interrupt has to go through
    /// libc. It returns 0 when the signal was sent. LibraryImport generates the body, which is why
    /// the class is partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    [Fact]
    public async Task CtrlCMidVideoLeavesNoOutputAndNoTemporary()
    {
        var video = CopyOf(clips.TestSource("long-interrupted.mp4", 640, 480, 30, 30), "long.mp4");
        using var program = AppProcess.StartProgram(["process", video]);
        var errors = program.StandardError.ReadToEndAsync();
        // Once the temporary grows, the encoder is well under way.
        var started = Stopwatch.StartNew();
        while (!AllFiles(_folder).Any(f => f.EndsWith(SafeFileWriter.TemporarySuffix, StringComparison.Ordinal) && new FileInfo(f).Length > 0))
        {
            if (program.HasExited) Assert.Fail($"the program ended before the signal: {await errors}");
            Assert.True(started.Elapsed < TimeSpan.FromMinutes(1), "no temporary appeared");
            Thread.Sleep(20);
        }
        // Signal 2 is SIGINT, the one a terminal sends on Ctrl+C. The exit code expected below
        // follows the shell's custom of 128 plus the signal number, so 130.
        Assert.Equal(0, Signal(program.Id, 2));
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not stop on Ctrl+C");

        Assert.Equal(130, program.ExitCode);
        Assert.Contains("Interrupted: 0 done", await errors);
        // Leftovers counts hidden files too, so neither a finished output nor a temporary can go
        // unnoticed.
        Assert.Equal([], Leftovers(_folder, "long.mp4"));
    }
}
