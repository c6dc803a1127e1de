using SpectraCam.Desktop.Cameras.Network;

namespace SpectraCam.Desktop.Tests.Cameras.Network;

public sealed class CameraUrlTests
{
    [Theory]
    [InlineData("http://192.168.1.5:8080/video", "192.168.1.5:8080/video", "http://192.168.1.5:8080/video")]
    [InlineData("http://admin:s3cret@cam.local/mjpg/video.mjpg", "admin:***@cam.local/mjpg/video.mjpg", "http://admin@cam.local/mjpg/video.mjpg")]
    [InlineData("https://phone:8443/shot.jpg?token=abc", "https://phone:8443/shot.jpg", "https://phone:8443/shot.jpg?token=abc")]
    [InlineData("rtsp://user:p%40ss@10.0.0.2:554/stream1", "rtsp://user:***@10.0.0.2:554/stream1", "rtsp://user@10.0.0.2:554/stream1")]
    public void The_name_and_the_remembered_address_never_hold_the_password(string text, string name, string remembered)
    {
        var url = CameraUrl.Parse(text);

        Assert.Equal(name, url.DisplayName);
        Assert.Equal(remembered, url.Remembered);
        Assert.DoesNotContain("s3cret", url.Address.AbsoluteUri);
        Assert.Equal("", url.Address.UserInfo);
    }

    [Fact]
    public void The_password_is_kept_apart_for_the_connection()
    {
        var url = CameraUrl.Parse("rtsp://user:p%40ss@10.0.0.2/s");
        Assert.Equal(("user", "p@ss"), (url.Credential!.UserName, url.Credential.Password));
        Assert.True(url.IsRtsp);
    }

    [Theory]
    [InlineData("ftp://host/cam", "'ftp:' addresses are not cameras")]
    [InlineData("file:///etc/passwd", "not an address")]
    [InlineData("javascript:alert(1)", "are not cameras")]
    [InlineData("cam.local/video", "not an address")]
    [InlineData("", "empty")]
    [InlineData("http://host/\u0001", "control characters")]
    public void Other_schemes_and_malformed_addresses_are_refused_saying_why(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => CameraUrl.Parse(text));
        Assert.Contains(why, e.Message);
    }
}
