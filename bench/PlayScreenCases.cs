using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Rendering;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Bench;

/// <summary>
/// The cases of the play screen: the plain camera picture first, then each vision mode. "Plain" is the current
/// mode's camera with its filters switched off: a camera without image effects draws the view canvas straight onto
/// the screen, so the case costs what the picture and the interface cost without any filter pass. A mode case
/// makes the mode current as the mode window's items do.
/// </summary>
public static class PlayScreenCases
{
    public const string PLAIN = "Plain";

    /// <summary>The names of the cases, in the order they run.</summary>
    public static IReadOnlyList<string> Names => [PLAIN, .. Enum.GetNames<ModeManager.Mode>()];

    /// <summary>The cases to run, in order, on the running play screen.</summary>
    public static IReadOnlyList<BenchCase> All()
    {
        var cases = new List<BenchCase> { Plain() };
        foreach (var mode in Enum.GetValues<ModeManager.Mode>())
            cases.Add(new BenchCase(mode.ToString(), () => Modes().CurrentMode = mode, () => { }));
        return cases;
    }

    /// <summary>Whether the play screen can be measured: the mode controller runs and the camera plays.</summary>
    public static bool Ready() => ModeManager.Instance != null && CameraManager.Instance is { } feed && CameraPlays(feed);

    private static BenchCase Plain()
    {
        var switchedOff = new List<Behaviour>();
        return new BenchCase(PLAIN,
            Enter: () =>
            {
                foreach (var camera in EngineObject.FindObjectsOfType<Camera>())
                {
                    if (!camera.isActiveAndEnabled) continue;
                    foreach (var effect in camera.GetComponents<Behaviour>())
                    {
                        if (effect is not IImageEffect || !effect.enabled) continue;
                        effect.enabled = false;
                        switchedOff.Add(effect);
                    }
                }
            },
            Leave: () =>
            {
                foreach (var effect in switchedOff) effect.enabled = true;
                switchedOff.Clear();
            });
    }

    /// <summary>The feed shows a camera that plays and has sent its first frame (16x16 is the size before one).</summary>
    private static bool CameraPlays(CameraManager feed) =>
        feed.rawCameraImage?.texture is WebCamTexture { isPlaying: true, width: > 16 };

    private static ModeManager Modes() =>
        ModeManager.Instance ?? throw new InvalidOperationException("The play screen has no mode controller");
}
