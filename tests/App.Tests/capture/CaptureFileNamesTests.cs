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
        Assert.Equal(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04.mp4"), CaptureFileNames.FreePath(_dir, Taken, ".mp4"));
    }

    [Fact]
    public void A_taken_name_gets_the_next_free_number_and_anything_of_that_name_counts_as_taken()
    {
        File.WriteAllText(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04.png"), "");
        Assert.EndsWith("SpectraCam_2026-03-07_09-05-04_2.png", CaptureFileNames.FreePath(_dir, Taken, "png"));

        Directory.CreateDirectory(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04_2.png"));
        File.CreateSymbolicLink(Path.Combine(_dir, "SpectraCam_2026-03-07_09-05-04_3.png"), Path.Combine(_dir, "nowhere"));
        Assert.EndsWith("SpectraCam_2026-03-07_09-05-04_4.png", CaptureFileNames.FreePath(_dir, Taken, "png"));
        // Another kind of capture of the same second is not in the way.
        Assert.EndsWith("SpectraCam_2026-03-07_09-05-04.mp4", CaptureFileNames.FreePath(_dir, Taken, "mp4"));
    }
}
