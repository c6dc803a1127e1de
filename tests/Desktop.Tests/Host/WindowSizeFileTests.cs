using SpectraCam.Desktop;

namespace SpectraCam.Desktop.Tests.Host;

public sealed class WindowSizeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("window-size-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_saved_size_comes_back_on_the_next_run()
    {
        new WindowSizeFile(_dir).Save(720, 1280);
        Assert.Equal((720, 1280), new WindowSizeFile(_dir).Load());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{"width": "wide", "height": 960}""")]
    [InlineData("""{"width": 10, "height": 960}""")]
    [InlineData("""{"height": 960}""")]
    public void A_missing_broken_or_out_of_range_file_gives_no_size(string? text)
    {
        if (text != null) File.WriteAllText(Path.Combine(_dir, "window.json"), text);
        Assert.Null(new WindowSizeFile(_dir).Load());
    }
}
