namespace SpectraCam.Engine.Rendering;

/// <summary>
/// Asks for frames to be drawn. A host that draws on demand (the desktop program with its frame cap on) still runs
/// the engine's frame at the cap's rate, so Update, coroutines and tweens go on as ever, but it draws and shows a
/// frame only when something asked for one: input (and half a second after it), a new screen, a new camera frame, a
/// running tween, an image effect that moves by itself, the phone's own overlays, a read of the screen, or a call
/// here. Anything that changes the picture by itself outside those (a countdown's digits, a recording indicator, a
/// live preview, a picture made on a worker thread) calls <see cref="Request"/> each frame while it moves, or once
/// after each change. A host that draws every frame ignores the requests.
/// </summary>
/// <remarks>
/// Cheap and allocation-free; callable from any thread. A request made before or during an engine frame's render
/// phase is drawn in that frame; one made later (in a later phase, or by another thread while the host waits) is
/// drawn in the next frame. Requests do not queue up: many calls before a frame ask for that one frame.
/// </remarks>
public static class Redraw
{
    private static int _requested;

    /// <summary>Asks for the next frame to be drawn.</summary>
    public static void Request() => Volatile.Write(ref _requested, 1);

    /// <summary>
    /// The scaled game time since the previous drawn frame, for a look that moves by itself as it is drawn (a
    /// filter's timer): <see cref="Time.deltaTime"/> when every frame is drawn, and the time of the frames left
    /// undrawn in between as well when frames are drawn on demand, so the look keeps its speed.
    /// </summary>
    public static float deltaTime => RenderPipeline.Current.OnDemand.DeltaTime;

    /// <summary>Whether a frame was asked for since the last call, and forgets the request. The frame loop's call.</summary>
    internal static bool TakeRequest() => Interlocked.Exchange(ref _requested, 0) != 0;
}

/// <summary>An image effect whose look changes from frame to frame by itself (grain, crawling lines).</summary>
public interface IMovingImageEffect : IImageEffect
{
    /// <summary>Whether the look moves now; while it does and is drawn, frames are drawn at the camera's rate.</summary>
    bool MovesByItself { get; }
}
