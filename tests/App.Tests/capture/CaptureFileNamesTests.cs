using SpectraCam.Capture;

namespace SpectraCam.App.Tests.Capture;

public sealed class CaptureFileNamesTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("capture-names-");
    private string _dir => _dirFolder.Path;
    private static readonly DateTime Taken = new(2026, 3, 7, 9, 5, 4, DateTimeKind.Local);

    public void Dispose() => _dirFolder.Dispose();

    [Fact]
    public void A_capture_is_named_by_its_local_time_with_zero_padded_fields()
    {
        Assert.Equal("SpectraCam_2026-03-07_09-05-04.png", CaptureFileNames.Name(Taken, "png"));
        // The extension is accepted with or without its leading dot.
        Assert.Equal(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04.mp4"), CaptureFileNames.FreePath(_dir, Taken, ".mp4"));
    }

    [Fact]
    public void A_taken_name_gets_the_next_free_number_and_anything_of_that_name_counts_as_taken()
    {
        File.WriteAllText(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04.png"), "");
        // Numbering starts at 2; the first capture of a second carries no number.
        Assert.EndsWith("SpectraCam_2026-03-07_09-05-04_2.png", CaptureFileNames.FreePath(_dir, Taken, "png"));

        Directory.CreateDirectory(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04_2.png"));
        // The link points to nothing, yet its name is taken: with a file, a directory and this
        // link in the way, 4 is next.
        File.CreateSymbolicLink(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04_3.png"), Path.Combine(_dir, "nowhere"));
        Assert.EndsWith("SpectraCam_2026-03-07_09-05-04_4.png", CaptureFileNames.FreePath(_dir, Taken, "png"));
        // Another kind of capture of the same second is not in the way.
        Assert.EndsWith("SpectraCam_2026-03-07_09-05-04.mp4", CaptureFileNames.FreePath(_dir, Taken, "mp4"));
    }

    /// <summary>
    /// Writers racing in one folder for captures of the same second, as two copies of the app do: every capture
    /// gets a name of its own and keeps its bytes; none is written over another.
    /// </summary>
    [Fact]
    public void Writers_racing_for_one_second_never_take_the_same_name()
    {
        const int writers = 8, each = 30;
        using var start = new Barrier(writers);
        var saved = new System.Collections.Concurrent.ConcurrentBag<(string Path, string Text)>();
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                var text = $"writer {w}, capture {i}";
                saved.Add((CaptureFileNames.WriteNew(_dir, Taken, ".png", System.Text.Encoding.UTF8.GetBytes(text)), text));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(writers * each, saved.Select(s => s.Path).Distinct().Count());
        foreach (var (path, text) in saved) Assert.Equal(text, File.ReadAllText(path));
        Assert.Equal(writers * each, Directory.GetFiles(_dir).Length); // no temporary left either
    }

    /// <summary>A claim that loses its name to another writer goes on to the next one.</summary>
    [Fact]
    public void A_name_taken_between_the_look_and_the_claim_is_passed_over()
    {
        var tried = new List<string>();
        var path = CaptureFileNames.Claim(_dir, Taken, ".mp4", p =>
        {
            tried.Add(Path.GetFileName(p));
            return tried.Count > 1; // the first name went to someone else meanwhile
        });
        Assert.Equal(["SpectraCam_2026-03-07_09-05-04.mp4", "SpectraCam_2026-03-07_09-05-04_2.mp4"], tried);
        Assert.EndsWith("_2.mp4", path);
    }
}
