/*
 * Checks camera textures from opening a stream to uploading its frames and closing it. A fake
 * backend supplies the pictures and a counting graphics device notes what reaches the GPU, while
 * the host runs frames by hand. Play opens a stream, each engine frame takes at most one picture
 * from it, and the texture shows that picture's size and state. The tests compare frames taken,
 * textures created and updates made.
 */
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.Devices;

public class WebCamTextureTests
{
    private readonly UploadCountingDevice _device = new();
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The host must receive this device and backend at the start, since the tests read their
    /// counters afterwards.
    /// </summary>
    public WebCamTextureTests() =>
        _host = HeadlessHost.Start(services: new FakeServices { Graphics = _device, Cameras = _cameras }, width: 64, height: 32);

    /// <summary>An overlay canvas that draws the texture in a raw image every frame.</summary>
    private static RawImage Show(Texture texture)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var image = new GameObject("Picture").AddComponent<RawImage>();
        image.transform.SetParent(canvas.transform);
        image.rectTransform.sizeDelta = new Vector2(64, 32);
        image.texture = texture;
        return image;
    }

    [Fact]
    public void The_newest_frame_is_uploaded_once_per_engine_frame_before_Update_however_often_the_texture_is_read_or_drawn()
    {
        // An empty name asks for the default camera.
        var texture = new WebCamTexture("");
        Show(texture);
        Show(texture); // drawn twice a frame
        var reader = new GameObject("Reader").AddComponent<Reader>();
        reader.texture = texture;
        // Before any picture arrives the texture reports a 16 by 16 placeholder size.
        Assert.Equal(16, texture.width);

        texture.Play();
        var stream = _cameras.Last!;
        _host.StepFrames(5);

        Assert.Equal("Back", stream.DeviceName); // the default camera is the back one
        // Five steps take five frames, although the texture is drawn twice and read several times
        // in each; reading or drawing must not pull another one.
        Assert.Equal(5, stream.FramesTaken);
        // One creation of 1280 * 720 * 4 = 3686400 bytes. No frame ran before Play, so the
        // placeholder never reached the device and the first picture made the texture at full
        // size.
        Assert.Equal(new[] { 1280 * 720 * 4 }, _device.Creations);
        // The first of the five pictures went up with the creation, which leaves four updates.
        Assert.Equal(4, _device.Updates.Count);
        Assert.Equal(new byte[] { 2, 3, 4, 5 }, _device.Updates.Select(u => u.firstByte)); // each frame's own picture
        Assert.Equal((1280, 720), (texture.width, texture.height));
        // The reader saw the new frame's size already in the first frame's Update, before drawing.
        Assert.Equal(1280, reader.firstWidth);
        // One entry per Update: each saw a picture taken in that same frame, so the upload step
        // comes before the components run.
        Assert.All(reader.updated, Assert.True);
    }

    /// <summary>
    /// Both arrays are a 2 by 2 picture of one colour. Yuyv stores Y U Y V for each pair of pixels,
    /// so 8 bytes; Nv12 stores four Y values and then one U and V pair for the whole block, so 6
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(CameraFrameFormat.Yuyv, new byte[] { 81, 90, 81, 240, 81, 90, 81, 240 })]
    [InlineData(CameraFrameFormat.Nv12, new byte[] { 81, 81, 81, 81, 90, 240 })]
    public void A_YUV_frame_on_a_device_without_plane_textures_is_converted_first_and_uploaded_as_RGBA(CameraFrameFormat format, byte[] red)
    {
        _cameras.FrameWidth = 2;
        _cameras.FrameHeight = 2;
        _cameras.RawFrame = (format, red);
        var texture = new WebCamTexture("");
        Show(texture);
        texture.Play();
        // Two frames are needed: the first picture creates the texture, and the second is the
        // first one recorded as an update, with its leading byte.
        _host.StepFrames(2);

        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal((2, 2, (byte)255), _device.Updates[0]); // BT.601 limited range red, uploaded as RGBA
    }

    [Fact]
    public void A_stopped_stream_keeps_its_last_picture_and_plays_on_without_opening_the_camera_again()
    {
        var texture = new WebCamTexture("Front");
        Show(texture);
        Assert.False(texture.isPlaying);
        _host.Step();
        Assert.Equal(new[] { 16 * 16 * 4 }, _device.Creations); // black until a frame arrives
        Assert.Empty(_cameras.Opened); // nothing is opened before Play

        texture.Play();
        _host.StepFrames(2);
        texture.Stop();
        _host.StepFrames(3);
        Assert.False(texture.isPlaying);
        // Three more frames ran after Stop, but the count stays at the two taken while playing.
        Assert.Equal(2, _cameras.Last!.FramesTaken);

        texture.Play();
        _host.Step();
        Assert.True(texture.isPlaying);
        Assert.Single(_cameras.Opened);
        // One more frame comes from the same stream, which continues where it stopped.
        Assert.Equal(3, _cameras.Last!.FramesTaken);
        // The placeholder and the camera picture must not both stay on the device.
        Assert.Equal(1, _device.LiveCount("texture"));
    }

    [Fact]
    public void Rotation_mirror_and_frame_size_come_from_the_camera()
    {
        // These are set before Play, which opens the stream. The later change of size is made on
        // the open stream itself.
        _cameras.RotationAngle = 270;
        _cameras.VerticallyMirrored = true;
        _cameras.FrameWidth = 640;
        _cameras.FrameHeight = 480;
        var texture = new WebCamTexture("Back");
        Show(texture);
        texture.Play();
        _host.Step();
        Assert.Equal(270, texture.videoRotationAngle);
        Assert.True(texture.videoVerticallyMirrored);
        Assert.Equal((640, 480), (texture.width, texture.height));
        Assert.True(texture.didUpdateThisFrame);

        _cameras.Last!.FrameWidth = 320; // a new format: the same texture at the new size
        _host.Step();
        Assert.Equal(320, texture.width);
        // The size change arrives as an update with the new width and the old height, and the
        // texture object stays the same.
        Assert.Equal((320, 480), (_device.Updates[^1].width, _device.Updates[^1].height));
    }

    [Fact]
    public void A_camera_that_fails_or_breaks_off_is_logged_once_and_stops_playing()
    {
        _cameras.FailOnPlay = "the camera is busy";
        var failing = new WebCamTexture("");
        failing.Play();
        // Cleared again so that the failure hits the first stream alone.
        _cameras.FailOnPlay = null;
        var breaking = new WebCamTexture("Front");
        breaking.Play();
        var missing = new WebCamTexture("No such camera");
        missing.Play();
        _host.Step();
        // The stream that failed to play also counts as opened and has index 0, so the one for
        // "Front" is at index 1.
        _cameras.Opened[1].Fail("unplugged");
        // Several frames follow the break, so a warning repeated in each frame would be caught
        // below.
        _host.StepFrames(3);

        Assert.False(failing.isPlaying);
        Assert.False(breaking.isPlaying);
        Assert.False(missing.isPlaying);
        var warnings = _host.Log.Messages(LogType.Warning).ToList();
        // Assert.Single with a condition demands exactly one match, so each of the three problems
        // has its own warning and none comes twice.
        Assert.Single(warnings, w => w.Contains("the camera is busy"));
        Assert.Single(warnings, w => w.Contains("unplugged"));
        Assert.Single(warnings, w => w.Contains("No camera is named \"No such camera\""));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Destroying_the_texture_closes_its_stream_and_quitting_closes_every_open_one()
    {
        var a = new WebCamTexture("Back");
        var b = new WebCamTexture("Front");
        Show(a);
        a.Play();
        b.Play();
        _host.Step();
        Object.Destroy(a);
        // Destroy takes effect at the end of a frame, so the stream is closed only after this
        // step.
        _host.Step();
        Assert.True(_cameras.Opened[0].Disposed);
        Assert.False(_cameras.Opened[1].Disposed);
        Assert.Equal(1, _device.LiveCount("texture")); // b's: every playing stream is uploaded, drawn or not

        _host.Runtime.Shutdown();
        // The test never stopped or destroyed the second texture; shutting the runtime down has to
        // close its stream.
        Assert.True(_cameras.Opened[1].Disposed);
    }

    [Fact]
    public void The_device_list_names_the_cameras_and_their_facing()
    {
        // A camera added to the backend shows up in the list, after those already there.
        _cameras.DeviceList.Add(new CameraDeviceInfo("Wide", false));
        Assert.Equal(new[] { ("Back", false), ("Front", true), ("Wide", false) },
            WebCamTexture.devices.Select(d => (d.name, d.isFrontFacing)));
    }

    [Fact]
    public void Without_a_camera_backend_there_are_no_cameras_and_a_stream_never_plays_with_one_log_line()
    {
        // This host replaces the one from the constructor and has no camera backend. The device is
        // passed on because the texture is still drawn.
        var host = HeadlessHost.Start(services: new FakeServices { Graphics = _device });
        Assert.Empty(WebCamTexture.devices);
        var texture = new WebCamTexture("");
        Show(texture);
        texture.Play();
        // A second texture, asking for a different camera, must not add another line to the log.
        new WebCamTexture("Front").Play();
        host.StepFrames(3);

        Assert.False(texture.isPlaying);
        // With no picture ever arriving, the texture keeps its placeholder size.
        Assert.Equal((16, 16), (texture.width, texture.height));
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("Cameras:", StringComparison.Ordinal));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>Reads the texture in Update, before it is drawn, several times a frame.</summary>
    private sealed class Reader : MonoBehaviour
    {
        public WebCamTexture? texture;
        /// <summary>
        /// Stays -1 until the first Update, then keeps the width seen there.
        /// </summary>
        public int firstWidth = -1;
        public readonly List<bool> updated = new();

        protected override void Update()
        {
            // The sum is thrown away; the point is to read the properties repeatedly, which would
            // use up extra frames if a read fetched one.
            for (int i = 0; i < 3; i++) _ = texture!.videoRotationAngle + (texture.isPlaying ? 1 : 0);
            if (firstWidth < 0) firstWidth = texture!.width;
            // Only frames in which the texture plays are noted, so Updates before Play or after
            // Stop do not count as misses.
            if (texture!.isPlaying) updated.Add(texture.didUpdateThisFrame);
        }
    }

    /// <summary>The recording device, noting every texture made and every upload.</summary>
    private sealed class UploadCountingDevice : IGraphicsDevice
    {
        /// <summary>
        /// Does the real work for every call; this class only takes notes on the way, so handles
        /// and live counts stay those of the recording device.
        /// </summary>
        private readonly RecordingGraphicsDevice _inner = new();
        /// <summary>
        /// The byte length of each new texture, which is width * height * 4 for RGBA, so a test can
        /// tell a placeholder from a full picture.
        /// </summary>
        public readonly List<int> Creations = new();
        /// <summary>
        /// Holds later uploads only; the pixels given at creation are not repeated here.
        /// </summary>
        public readonly List<(int width, int height, byte firstByte)> Updates = new();

        public int LiveCount(string kind) => _inner.LiveCount(kind);

        public bool SupportsImageEffects => _inner.SupportsImageEffects;

        public GpuHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
        {
            Creations.Add(rgba.Length);
            return _inner.CreateTexture(width, height, rgba, smooth);
        }

        public void UpdateTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> rgba)
        {
            // The span is valid only during the call, so just the first byte is copied. That is
            // enough to tell one picture from the next, and it requires at least one byte of
            // pixels.
            Updates.Add((width, height, rgba[0]));
            _inner.UpdateTexture(texture, width, height, rgba);
        }

        public void DestroyTexture(GpuHandle texture) => _inner.DestroyTexture(texture);
        /// <summary>
        /// Render targets go straight through and are not noted in Creations, so drawing the canvas
        /// cannot disturb the texture counts.
        /// </summary>
        public GpuHandle CreateRenderTarget(int width, int height) => _inner.CreateRenderTarget(width, height);
        public void DestroyRenderTarget(GpuHandle target) => _inner.DestroyRenderTarget(target);
        public GpuHandle CompileShader(string name, string fragmentSource, out string? error) => _inner.CompileShader(name, fragmentSource, out error);
        public void DestroyShader(GpuHandle shader) => _inner.DestroyShader(shader);
        public int GetUniformLocation(GpuHandle shader, string name) => _inner.GetUniformLocation(shader, name);
        public void BeginTarget(GpuHandle target, int width, int height) => _inner.BeginTarget(target, width, height);
        public void EndTarget() => _inner.EndTarget();
        public void Clear(Color color) => _inner.Clear(color);
        public void DrawQuad(GpuHandle texture, in QuadVertices quad, Color color) => _inner.DrawQuad(texture, quad, color);
        public void BeginClip(Rect rect) => _inner.BeginClip(rect);
        public void EndClip() => _inner.EndClip();
        public void Blit(GpuHandle source, int sourceWidth, int sourceHeight, GpuHandle shader) => _inner.Blit(source, sourceWidth, sourceHeight, shader);
        public void SetUniforms(GpuHandle shader, ReadOnlySpan<ShaderUniform> uniforms) => _inner.SetUniforms(shader, uniforms);
        public GpuHandle LoadFont(string path, int pixelSize, ReadOnlySpan<int> codepoints) => _inner.LoadFont(path, pixelSize, codepoints);
        public void DestroyFont(GpuHandle font) => _inner.DestroyFont(font);
        public Vector2 MeasureText(GpuHandle font, ReadOnlySpan<char> text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);
        public void DrawText(GpuHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float size, float spacing, Color color) =>
            _inner.DrawText(font, text, topLeft, size, spacing, color);
        public byte[] ReadPixels(GpuHandle target, int width, int height) => _inner.ReadPixels(target, width, height);
        public GpuHandle CreatePixelReader(int width, int height) => _inner.CreatePixelReader(width, height);
        public void DestroyPixelReader(GpuHandle reader) => _inner.DestroyPixelReader(reader);
        public void BeginReadPixels(GpuHandle reader, GpuHandle target) => _inner.BeginReadPixels(reader, target);
        public bool EndReadPixels(GpuHandle reader, Span<byte> rgba) => _inner.EndReadPixels(reader, rgba);
    }
}
