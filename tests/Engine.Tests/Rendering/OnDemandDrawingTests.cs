using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.Rendering;

/// <summary>
/// Drawing on demand: with it on, the engine's frames go on at the host's rate but a frame is drawn only when
/// something changed what the screen shows. Counted through the render phase's own tally of drawn frames.
/// </summary>
public sealed class OnDemandDrawingTests
{
    private const float FRAME = 1f / 60f;

    private readonly RecordingGraphicsDevice _device = new();
    private readonly FakeCameraBackend _cameras = new(new CameraDeviceInfo("Back", false));
    private readonly HeadlessHost _host;
    private readonly Image _button;

    public OnDemandDrawingTests()
    {
        _host = HeadlessHost.Start(services: new FakeServices { Graphics = _device, Cameras = _cameras }, width: 200, height: 100);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _button = new GameObject("Button", typeof(RectTransform)).AddComponent<Image>();
        _button.transform.SetParent(canvas.transform);
        OnDemand.Enabled = true;
    }

    private static OnDemandDrawing OnDemand => RenderPipeline.Current.OnDemand;

    /// <summary>Lets the start settle, then runs that many frames; the frames drawn meanwhile.</summary>
    private int DrawnOver(int frames, Action? during = null)
    {
        int before = OnDemand.DrawnFrames;
        for (int i = 0; i < frames; i++)
        {
            if (i == 0) during?.Invoke();
            _host.Step(FRAME);
        }
        return OnDemand.DrawnFrames - before;
    }

    private void Settle() => _host.StepSeconds((float)OnDemandDrawing.SETTLE_SECONDS + 0.1f, FRAME);

    [Fact]
    public void A_still_scene_without_camera_frames_draws_nothing_once_it_has_settled()
    {
        Assert.True(DrawnOver(3) > 0, "the first frames were not drawn");
        Settle();
        Assert.Equal(0, DrawnOver(120));
    }

    public static TheoryData<string, Action<OnDemandDrawingTests>> Causes() => new()
    {
        { "a tap", t => t._host.TapAt(new Vector2(100, 50)) },
        { "a new camera frame", t => t.NewCameraFrame() },
        { "a request", _ => Redraw.Request() },
        { "a running tween", t => t._button.DOFade(0, 0.2f) },
        { "a colour set by code", t => t._button.color = new Color(1, 0, 0, 1) },
        { "an element hidden by code", t => t._button.gameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_change_draws_frames_and_then_drawing_stops_again(string cause, Action<OnDemandDrawingTests> change)
    {
        var camera = FrozenCamera();
        Settle();
        Assert.Equal(0, DrawnOver(30));

        Assert.True(DrawnOver(1, () => change(this)) + DrawnOver(1) >= 1, $"{cause} drew no frame");
        Settle();
        Assert.Equal(0, DrawnOver(60));
        Object.Destroy(camera);
    }

    [Fact]
    public void A_look_that_moves_by_itself_keeps_drawing_at_the_cameras_rate_and_its_time_runs_at_full_speed()
    {
        var camera = new GameObject("Cam").AddComponent<Camera>();
        var look = camera.gameObject.AddComponent<MovingLook>();
        Settle();
        look.time = 0;

        int drawn = DrawnOver(120); // two seconds
        Assert.InRange(drawn, 55, 65);
        Assert.InRange(look.time, 2f - 2 * FRAME, 2f + 2 * FRAME);

        look.moving = false;
        DrawnOver(2);
        Assert.Equal(0, DrawnOver(60));
    }

    [Fact]
    public void Reading_the_screen_in_an_undrawn_frame_draws_that_frame_first()
    {
        Settle();
        int quads = _device.DrawnQuads;
        var reader = new GameObject("Reader").AddComponent<ScreenReader>();
        Assert.Equal(1, DrawnOver(2));
        Assert.True(_device.DrawnQuads > quads, "the frame was not drawn before the read");
        Assert.True(reader.read);
    }

    [Fact]
    public void A_host_that_draws_every_frame_draws_every_frame()
    {
        OnDemand.Enabled = false;
        Settle();
        Assert.Equal(30, DrawnOver(30));
    }

    /// <summary>A camera picture whose stream plays but sends a frame only when told.</summary>
    private WebCamTexture FrozenCamera()
    {
        var texture = new WebCamTexture("Back");
        texture.Play();
        _host.Step(FRAME);
        _cameras.Last!.Frozen = true;
        return texture;
    }

    private void NewCameraFrame()
    {
        _cameras.Last!.Frozen = false;
        _host.Step(FRAME); // the stream hands its frame to this frame's camera phase
        _cameras.Last!.Frozen = true;
    }

    /// <summary>An effect whose look moves while <see cref="moving"/>; its time runs as a filter's timer does.</summary>
    private sealed class MovingLook : MonoBehaviour, IMovingImageEffect
    {
        public bool moving = true;
        public float time;

        public bool MovesByItself => moving;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            time += Redraw.deltaTime;
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>Reads the screen once, at the end of its first frame, as sharing a picture does.</summary>
    private sealed class ScreenReader : MonoBehaviour
    {
        public bool read;

        protected override void Start() => StartCoroutine(Read());

        private System.Collections.IEnumerator Read()
        {
            yield return new WaitForEndOfFrame();
            var picture = new Texture2D(Screen.width, Screen.height);
            picture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            Destroy(picture);
            read = true;
        }
    }
}
