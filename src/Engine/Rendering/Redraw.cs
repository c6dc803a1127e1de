namespace SpectraCam.Engine.Rendering;

/// <summary>
/// Asks for frames to be drawn. A host that draws on demand (the desktop program with its frame cap on) still runs
/// the engine's frame at the cap's rate, so Update, coroutines and tweens go on as ever, but it draws and shows a
/// frame only when something asked for one: input, a new camera frame, a running tween, the phone's own overlays,
/// or a call here. Anything that changes the picture by itself outside those (a countdown's digits, a recording
/// indicator, a live preview, a picture made on a worker thread) calls <see cref="Request"/> each frame while it
/// moves, or once after each change. A host that draws every frame ignores the requests.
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

    /// <summary>Whether a frame was asked for since the last call, and forgets the request. The frame loop's call.</summary>
    internal static bool TakeRequest() => Interlocked.Exchange(ref _requested, 0) != 0;
}
