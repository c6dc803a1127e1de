using SpectraCam.Desktop.Video;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>The gallery's player on real files: frames that move at the file's rate, scaled down, looping; a damaged file refused.</summary>
public sealed class FfmpegVideoPlayerTests : IDisposable
{
    private readonly TestClips _clips = new();

    public void Dispose() => _clips.Dispose();

    [Fact]
    public void A_video_plays_scaled_to_the_longest_side_moving_and_looping_past_its_end()
    {
        var clip = _clips.TestSource("clip.mp4", 640, 360, 30, 0.5);
        using var playback = new FfmpegVideoPlayer().Play(clip, 320);

        Assert.Equal((320, 180), (playback.Width, playback.Height));
        Assert.InRange(playback.Duration.TotalSeconds, 0.45, 0.55);
        var frame = new byte[320 * 180 * 4];
        var seen = new HashSet<string>();
        var until = DateTime.UtcNow.AddSeconds(1.5); // three times the clip's length
        int frames = 0;
        while (DateTime.UtcNow < until)
        {
            if (playback.TryTakeFrame(frame))
            {
                frames++;
                seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(frame)));
            }
            Thread.Sleep(5);
        }
        Assert.Null(playback.Failure);
        Assert.InRange(frames, 20, 50); // about 30 a second, not as fast as it decodes
        Assert.True(seen.Count >= 10, $"only {seen.Count} different frames");
    }

    [Fact]
    public void A_file_that_is_no_video_is_refused_with_the_reason()
    {
        var junk = _clips.PathOf("junk.mp4");
        File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4 });
        var refused = Record.Exception(() => new FfmpegVideoPlayer().Play(junk, 320).Dispose());
        Assert.True(refused is IOException or InvalidDataException, $"{refused?.GetType().Name}: {refused?.Message}"); // what the gallery expects
    }
}
