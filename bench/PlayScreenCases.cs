using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Rendering;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Bench;

/// <summary>
/// The cases of the play screen, in the order they run: the plain camera picture, each vision mode, then each again
/// with the camera's picture uploaded in every frame, then Heat while recording a video, then the mode window open
/// with its six live previews, then the split view. "Plain" is the current mode's camera with its image effects
/// switched off (<see cref="EffectsOff"/>): a camera without effects draws the view canvas straight onto the
/// screen, so it costs what the picture and the interface cost without any filter pass. A mode case makes the mode
/// current as the mode window's items do.
/// </summary>
/// <remarks>
/// A new case is one entry in <see cref="All"/>: a <see cref="BenchCase"/> whose Enter sets the screen up (a mode,
/// a window opened, a recording started) and whose Leave puts it back. Its plain counterpart, measured in turns
/// with it, is the same screen with the effects off. Cases that need more code go in a file of their own
/// (<c>PlayScreenCases.Recording.cs</c>, a partial of this class) with a method the list calls.
/// </remarks>
public static partial class PlayScreenCases
{
    public const string PLAIN = "Plain";

    /// <summary>The suffix of a case's variant with an upload in every frame.</summary>
    public const string UPLOAD_SUFFIX = "+upload";

    /// <summary>The cases to run, in order, on the running play screen.</summary>
    public static IReadOnlyList<BenchCase> All() =>
    [
        Plain(),
        .. Modes(uploadEveryFrame: false),
        .. Modes(uploadEveryFrame: true),
        HeatRecording(HEAT_RECORDING, sound: false),
        HeatRecording(HEAT_RECORDING_SOUND, sound: true),
        HeatVirtualCamera(),
        ModeWindowOpen(),
        SplitViewOn(),
        .. CustomModeCases(),
        Photos(PHOTO, Capture.PhotoFormat.JPEG),
        Photos(PHOTO_PNG, Capture.PhotoFormat.PNG),
        .. NetworkCamera(),
        YuyvCamera(),
    ];

    /// <summary>The names of the cases, in the order they run.</summary>
    public static IReadOnlyList<string> Names => All().Select(c => c.Name).ToList();

    /// <summary>The plain picture on its own: the current mode with its effects off throughout.</summary>
    private static BenchCase Plain()
    {
        EffectsSwitch? off = null;
        return new BenchCase(PLAIN, () => off = EffectsOff(), () => off?.On()) { PairedWithPlain = false };
    }

    private static IEnumerable<BenchCase> Modes(bool uploadEveryFrame)
    {
        foreach (var mode in Enum.GetValues<ModeManager.Mode>())
            yield return new BenchCase(mode + (uploadEveryFrame ? UPLOAD_SUFFIX : ""), () => ModeController().CurrentMode = mode, () => { })
            {
                UploadEveryFrame = uploadEveryFrame,
            };
    }

    /// <summary>Whether the play screen can be measured: the mode controller runs and the camera plays.</summary>
    public static bool Ready() => ModeManager.Instance != null && CameraManager.Instance is { } feed && CameraPlays(feed);

    /// <summary>
    /// Switches off the enabled image effects of the enabled cameras until the returned switch is turned back on:
    /// the plain picture of whatever the screen shows.
    /// </summary>
    public static EffectsSwitch EffectsOff()
    {
        var off = new EffectsSwitch();
        off.Off();
        return off;
    }

    /// <summary>How many image effects of enabled cameras are on now: a case's plain turns must leave as many as they found.</summary>
    public static int EnabledEffects()
    {
        int count = 0;
        foreach (var camera in EngineObject.FindObjectsOfType<Camera>())
        {
            if (!camera.isActiveAndEnabled) continue;
            foreach (var effect in camera.GetComponents<Behaviour>())
                if (effect is IImageEffect && effect.enabled) count++;
        }
        return count;
    }

    /// <summary>The image effects one <see cref="EffectsOff"/> switched off; <see cref="On"/> switches them back on.</summary>
    public sealed class EffectsSwitch
    {
        private readonly List<Behaviour> _switchedOff = new();

        internal void Off()
        {
            foreach (var camera in EngineObject.FindObjectsOfType<Camera>())
            {
                if (!camera.isActiveAndEnabled) continue;
                foreach (var effect in camera.GetComponents<Behaviour>())
                {
                    if (effect is not IImageEffect || !effect.enabled) continue;
                    effect.enabled = false;
                    _switchedOff.Add(effect);
                }
            }
        }

        public void On()
        {
            foreach (var effect in _switchedOff) effect.enabled = true;
            _switchedOff.Clear();
        }
    }

    /// <summary>The feed shows a camera that plays and has sent its first frame (16x16 is the size before one).</summary>
    private static bool CameraPlays(CameraManager feed) =>
        feed.rawCameraImage?.texture is WebCamTexture { isPlaying: true, width: > 16 };

    private static ModeManager ModeController() =>
        ModeManager.Instance ?? throw new InvalidOperationException("The play screen has no mode controller");
}
