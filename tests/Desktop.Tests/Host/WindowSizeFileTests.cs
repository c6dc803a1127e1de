/*
 * Covers the two halves of remembering the window's size: WindowSizeFile, which stores it as
 * window.json and reports damage through a callback, and WindowSizeKeeper, which decides when a
 * size is worth storing. The file tests write into a temporary folder and collect the warnings in
 * a list. The keeper tests need no window or clock: they feed it recorded frames with their times,
 * close it, and compare what it wrote.
 */
using System.Diagnostics;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Host;

public sealed class WindowSizeFileTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("window-size-");
    private string _dir => _dirFolder.Path;
    private readonly List<string> _warnings = new();
    public void Dispose() => _dirFolder.Dispose();

    /// <summary>
    /// Each call builds a new object, so a Load after a Save has to read the disk. The method's
    /// name hides System.IO.File inside this class, which is why that is written out in full below.
    /// </summary>
    private WindowSizeFile File() => new(_dir, _warnings.Add);
    private string FilePath => Path.Combine(_dir, "window.json");

    [Fact]
    public void A_saved_size_comes_back_on_the_next_run()
    {
        File().Save(720, 1280);
        Assert.Equal((720, 1280), File().Load());
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{"width": "wide", "height": 960}""")]
    [InlineData("""{"width": 10, "height": 960}""")]
    [InlineData("""{"height": 960}""")]
    [InlineData("FIFO")]
    public void A_missing_broken_or_out_of_range_file_gives_no_size_and_a_damaged_one_a_log_line(string? text)
    {
        // Opening a pipe that has no writer blocks, so a Load that simply opened the path would
        // hang here. Waiting for mkfifo makes sure the pipe exists first.
        if (text == "FIFO") Process.Start("mkfifo", FilePath).WaitForExit();
        else if (text != null) System.IO.File.WriteAllText(FilePath, text);
        Assert.Null(File().Load());
        // A missing file is normal on a first run and stays silent; every other case must give
        // exactly one warning.
        Assert.Equal(text == null ? 0 : 1, _warnings.Count);
    }

    /// <summary>Sizes seen frame by frame (a time in seconds, the size, full screen or not), then the window closes.</summary>
    public static TheoryData<string, (double Time, int W, int H, bool Full)[], (int, int)[]> Runs => new()
    {
        { "not resized", [(0, 720, 1280, false), (5, 720, 1280, false)], [] },
        { "a drag through many sizes", [(0, 720, 1280, false), (1.0, 700, 1200, false), (1.1, 650, 1100, false), (1.2, 600, 1000, false),
            (1.5, 600, 1000, false), (1.8, 600, 1000, false), (3, 600, 1000, false)], [(600, 1000)] },
        { "closed right after a resize", [(0, 720, 1280, false), (1.0, 800, 1300, false)], [(800, 1300)] },
        { "full screen, closed in it", [(0, 720, 1280, false), (1, 1920, 1080, true), (3, 1920, 1080, true)], [] },
        { "resized, then full screen", [(0, 720, 1280, false), (1, 640, 960, true), (2, 500, 900, false), (2.2, 1920, 1080, true)], [(500, 900)] },
        // A window opened at another size than the one kept (a one-off --size, a smaller monitor) keeps it for itself.
        { "opened at a one-off size", [(0, 400, 600, false), (5, 400, 600, false)], [] },
        { "opened at a one-off size, then full screen", [(0, 400, 600, false), (1, 1920, 1080, true), (2, 400, 600, false)], [] },
        { "opened at a one-off size, resized", [(0, 400, 600, false), (1, 500, 700, false), (2, 500, 700, false)], [(500, 700)] },
        { "opened at a one-off size, resized and back", [(0, 400, 600, false), (1, 500, 700, false), (1.2, 400, 600, false)], [(400, 600)] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_size_is_saved_once_it_settles_after_a_resize_and_at_close_never_a_full_screen_size(
        string _, (double Time, int W, int H, bool Full)[] frames, (int, int)[] saved)
    {
        // The list keeps order and repeats, so a size written twice fails as well as a wrong one.
        var writes = new List<(int, int)>();
        // 720x1280 is the size already kept. In "resized and back" the window opens at 400x600,
        // goes to 500x700 and returns at 1.2 s; 400x600 is then written, since the user chose it
        // and it differs from the kept size.
        var keeper = new WindowSizeKeeper((w, h) => writes.Add((w, h)), (720, 1280));
        foreach (var f in frames) keeper.Observe(f.W, f.H, f.Full, f.Time);
        // Some runs end before the last size has settled, such as the one closed right after a
        // resize, so Close has to write what is still pending.
        keeper.Close();
        Assert.Equal(saved, writes);
    }
}
