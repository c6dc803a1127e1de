using MorePPEffects;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Engine;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;
using Mode = SpectraCam.Vision.ModeManager.Mode;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Tests.Shaders;

/// <summary>
/// The play screen's modes on the real OpenGL driver, drawn through both render paths from one still camera frame:
/// the one pass (the picture straight through the mode's shader) and the general path (the picture drawn into a
/// buffer, then the filter over it) give the same picture, fade, crop and mirroring included.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderPathTests(GlWindowFixture gl)
{
    /// <summary>The program's window, so the camera frame is enlarged onto it as in the app.</summary>
    private const int W = 540, H = 960;

    /// <summary>The largest mean difference per channel (0..255) between the paths' pictures.</summary>
    private const double MEAN_TOLERANCE = 2.0;

    public static TheoryData<Mode, bool> Modes()
    {
        var data = new TheoryData<Mode, bool>();
        foreach (var mode in Enum.GetValues<Mode>()) data.Add(mode, false);
        data.Add(Mode.Heat, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Both_render_paths_give_the_same_picture(Mode mode, bool mirrored)
    {
        var (onePass, general) = gl.Run<(byte[], byte[])>(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var host = HeadlessHost.Start([AppScreens.All()[2]], services: new FakeServices { Graphics = device }, width: W, height: H);
            try
            {
                host.StepFrames(3);
                ModeManager.Instance!.CurrentMode = mode;
                var picture = EngineObject.FindObjectsOfType<RawImage>().Single(r => r.name == "CameraImage");
                picture.texture = StillFrame();
                if (mirrored) picture.uvRect = new Rect(1, 0, -1, 1);
                picture.color = new Color(1, 1, 1, 0.7f); // a level part-way: the fade shows
                // Frames of no time, so animated looks (grain, crawling lines) stand still between the two draws.
                host.Step(0f);
                host.Step(0f);
                var camera = EngineObject.FindObjectsOfType<Camera>().Single(c => c.name == PlayScreen.CameraName(mode));
                return (Draw(camera, onePass: true), Draw(camera, onePass: false));
            }
            finally
            {
                host.Runtime.Shutdown();
            }
        });

        double mean = 0;
        int worst = 0;
        for (int i = 0; i < onePass.Length; i++)
        {
            if (i % 4 == 3) continue;
            int d = Math.Abs(onePass[i] - general[i]);
            mean += d;
            worst = Math.Max(worst, d);
        }
        mean /= onePass.Length * 3 / 4.0;
        Assert.True(mean <= MEAN_TOLERANCE, $"{mode}: the paths differ by {mean:0.00} per channel on average (worst {worst})");
        Assert.True(Brightness(onePass) > 10, $"{mode}: the one-pass picture is black");
    }

    public static TheoryData<Mode, CameraFrameFormat, bool> YuvCases()
    {
        var data = new TheoryData<Mode, CameraFrameFormat, bool>();
        foreach (var mode in Enum.GetValues<Mode>())
            foreach (var format in (CameraFrameFormat[])[CameraFrameFormat.Yuyv, CameraFrameFormat.Nv12]) data.Add(mode, format, false);
        data.Add(Mode.Heat, CameraFrameFormat.Yuyv, true);
        return data;
    }

    /// <summary>
    /// A camera that sends YUYV or NV12: its planes go to the device as they came and the mode's one pass converts
    /// them where it reads the picture, with no conversion pass (a mode that reads around each pixel reads the RGBA
    /// copy instead); the general path draws the RGBA copy that one conversion pass makes. Both give the picture of
    /// the frame converted on the processor.
    /// </summary>
    [Theory]
    [MemberData(nameof(YuvCases))]
    public void A_YUV_camera_frame_converted_on_the_device_gives_the_processor_s_picture(Mode mode, CameraFrameFormat format, bool mirrored)
    {
        // An odd number of luma bytes a row in a NV12 plane: rows that are not a multiple of four bytes go up whole.
        const int w = 642, h = 362;
        var scene = ScenePicture(w, h);
        var yuv = YuvConversion.FromRgba(scene, w, h, format);
        var reference = new byte[w * h * 4];
        YuvConversion.ToRgba(format, yuv, w, h, reference);
        // The reference itself: the frame turned back into the picture it was made from (chroma is shared, so not exactly).
        Assert.True(MeanDifference(reference, scene, out _) < 3, $"{format}: the processor's conversion does not give back the picture");
        var cameras = new FakeCameraBackend(new CameraDeviceInfo("Raw", false)) { FrameWidth = w, FrameHeight = h, RawFrame = (format, yuv) };

        var (onePass, general, fromCpu, conversionsInOnePass, readsOften) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var host = HeadlessHost.Start([AppScreens.All()[2]], services: new FakeServices { Graphics = device, Cameras = cameras }, width: W, height: H);
            try
            {
                host.StepFrames(3);
                ModeManager.Instance!.CurrentMode = mode;
                var picture = EngineObject.FindObjectsOfType<RawImage>().Single(r => r.name == "CameraImage");
                var webcam = new WebCamTexture("Raw");
                webcam.Play();
                if (mirrored) picture.uvRect = new Rect(1, 0, -1, 1);
                var processorPicture = new Texture2D(w, h);
                processorPicture.SetPixels(reference);
                var camera = EngineObject.FindObjectsOfType<Camera>().Single(c => c.name == PlayScreen.CameraName(mode));

                picture.texture = processorPicture;
                host.Step(0f);
                host.Step(0f);
                var cpu = Draw(camera, onePass: true);

                picture.texture = webcam;
                host.Step(0f);
                // A live frame with a new camera frame, drawn as the app draws it.
                long before = YuvPicture.ConversionPasses;
                host.Step(0f);
                long conversions = YuvPicture.ConversionPasses - before;
                Assert.Equal((w, h), (webcam.width, webcam.height));
                var one = Draw(camera, onePass: true);
                var two = Draw(camera, onePass: false);
                EngineObject.DestroyImmediate(webcam);
                return (one, two, cpu, conversions, camera.GetComponent<ImageFilter>()!.ReadsPictureOften);
            }
            finally
            {
                host.Runtime.Shutdown();
            }
        });

        // A mode that reads the picture around each pixel reads the RGBA copy, converted once, in its one pass.
        Assert.Equal(readsOften ? 1 : 0, conversionsInOnePass);
        foreach (var (path, pixels) in new[] { ("one pass", onePass), ("general path", general) })
        {
            double mean = MeanDifference(pixels, fromCpu, out int worst);
            Assert.True(mean <= MEAN_TOLERANCE, $"{mode}, {format}, {path}: {mean:0.00} per channel from the processor's picture on average (worst {worst})");
        }
        Assert.True(Brightness(onePass) > 10, $"{mode}, {format}: the one-pass picture is black");
    }

    private static double MeanDifference(byte[] a, byte[] b, out int worst)
    {
        double mean = 0;
        worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (i % 4 == 3) continue;
            int d = Math.Abs(a[i] - b[i]);
            mean += d;
            worst = Math.Max(worst, d);
        }
        return mean / (a.Length * 3 / 4.0);
    }

    /// <summary>The synthetic back camera's room at one moment, scaled to a size (nearest pixel).</summary>
    private static byte[] ScenePicture(int width, int height)
    {
        var full = new byte[SyntheticScene.FRAME_BYTES];
        new SyntheticScene(SyntheticSceneKind.BackCamera).Render(full, 3.0);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int from = ((y * SyntheticScene.HEIGHT / height) * SyntheticScene.WIDTH + x * SyntheticScene.WIDTH / width) * 4;
                full.AsSpan(from, 4).CopyTo(rgba.AsSpan((y * width + x) * 4));
            }
        return rgba;
    }

    private static byte[] Draw(Camera camera, bool onePass)
    {
        var pipeline = RenderPipeline.Current;
        pipeline.OnePassAllowed = onePass;
        var target = new RenderTexture(W, H);
        try
        {
            camera.RenderInto(target);
            var pixels = new byte[W * H * 4];
            target.ReadPixels(pixels);
            return pixels;
        }
        finally
        {
            pipeline.OnePassAllowed = true;
            EngineObject.DestroyImmediate(target);
        }
    }

    /// <summary>The synthetic back camera's room at one moment, at the camera's size.</summary>
    private static Texture2D StillFrame()
    {
        var rgba = new byte[SyntheticScene.FRAME_BYTES];
        new SyntheticScene(SyntheticSceneKind.BackCamera).Render(rgba, 3.0);
        var texture = new Texture2D(SyntheticScene.WIDTH, SyntheticScene.HEIGHT);
        texture.SetPixels(rgba);
        return texture;
    }

    private static double Brightness(byte[] rgba)
    {
        long sum = 0;
        for (int i = 0; i < rgba.Length; i += 4) sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
        return sum / (rgba.Length / 4 * 3.0);
    }
}
