using SpectraCam.Capture;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine.Rendering;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using static SpectraCam.Desktop.Tests.Vision.StillPlayScreen;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Desktop.Tests.Vision;

/// <summary>
/// The split view drawn by OpenGL on a still camera picture: left of the divider the screen shows exactly the plain
/// picture, right of it exactly the mode, and a drag of the divider moves that border.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SplitViewPictureTests(GlWindowFixture gl)
{
    // Rows between the top bar and the bottom bar, away from the side rail (columns 0..114).
    private const int Top = 20, Bottom = 90, Right = 112;

    [Theory]
    [InlineData(Mode.Heat, 0.5f)]
    [InlineData(Mode.Contrast, 0.25f)]
    public void Left_of_the_divider_is_the_plain_picture_and_right_of_it_the_mode(Mode mode, float position) => gl.Run(() =>
    {
        using var screen = new StillPlayScreen();
        screen.Use(mode);
        var filtered = screen.Frame();
        var plain = screen.PlainFrame();
        Assert.True(MeanDifference(filtered, plain, 0, Right, Top, Bottom) > 20, "the mode should change the picture");

        screen.Host.Tap(LiveModeViews.SPLIT_BUTTON);
        screen.Host.StepFrames(2);
        if (position != SplitView.START_POSITION) screen.Host.Drag(LiveModeViews.SPLIT_SLIDER, position);
        var split = screen.Frame();

        int divider = (int)MathF.Round(position * Size);
        const int Margin = 6; // the divider line and its grip
        Assert.True(MeanDifference(split, plain, 0, divider - Margin, Top, Bottom) < 1.5, "left of the divider: the plain picture");
        Assert.True(MeanDifference(split, filtered, divider + Margin, Right, Top, Bottom) < 1.5, "right of the divider: the mode");
        Assert.True(MeanDifference(split, filtered, 0, divider - Margin, Top, Bottom) > 20, "left of the divider is not the mode");
    });

    [Fact]
    public void A_capture_of_the_picture_as_shown_has_the_plain_side_left_of_the_divider() => gl.Run(() =>
    {
        using var screen = new StillPlayScreen();
        screen.Use(Mode.Heat);
        var filtered = screen.Frame();
        var plain = screen.PlainFrame();
        screen.Host.Tap(LiveModeViews.SPLIT_BUTTON);
        screen.Host.StepFrames(2);

        var capture = FrameCapture.Instance!;
        var asShown = new byte[Size * Size * 4];
        var modeOnly = new byte[Size * Size * 4];
        var rendered = capture.RenderAsShown(capture.CurrentCamera!, Size, Size);
        FrameCapture.ReadBack(rendered, asShown);
        RenderTexture.ReleaseTemporary(rendered);
        rendered = capture.Render(capture.CurrentCamera!, Size, Size);
        FrameCapture.ReadBack(rendered, modeOnly);
        RenderTexture.ReleaseTemporary(rendered);

        // Off-screen and on-screen renderings of one picture differ by a few levels (filtering, rounding); the
        // two sides differ by far more.
        const int Half = Size / 2, Margin = 2;
        const double Same = 4;
        Assert.True(MeanDifference(asShown, plain, 0, Half - Margin, Top, Bottom) < Same, "left of the divider: the plain picture");
        Assert.True(MeanDifference(asShown, filtered, Half + Margin, Right, Top, Bottom) < Same, "right of the divider: the mode");
        Assert.True(MeanDifference(modeOnly, filtered, 0, Right, Top, Bottom) < Same, "the mode's own picture has no split");
    });
}
