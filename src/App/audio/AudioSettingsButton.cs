using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Audio;

/// <summary>
/// The mute toggle for sounds or for music. A click flips the matching switch of <see cref="AudioManager"/>; the
/// button shows the "on" picture and label while that audio is heard and the "off" ones while it is muted. It shows
/// the manager's state each time it is enabled and after each of its clicks.
/// </summary>
public class AudioSettingsButton : MonoBehaviour
{
    /// <summary>Which switch the button controls: <c>Sound</c> the sound-mute switch, <c>Music</c> the music-mute switch.</summary>
    public AudioComponent.AudioType audioType;
    public Image? targetImage;
    /// <summary>Shown while that audio is muted.</summary>
    public Sprite? spriteOff;
    /// <summary>Shown while that audio is on.</summary>
    public Sprite? spriteOn;
    public GameObject? labelOff;
    public GameObject? labelOn;

    /// <summary>The state shown: true while the audio is on (not muted).</summary>
    private bool _status;

    private bool Status
    {
        get => _status;
        set
        {
            if (targetImage.IsAlive()) targetImage!.sprite = value ? spriteOn : spriteOff;
            if (labelOn.IsAlive()) labelOn!.SetActive(value);
            if (labelOff.IsAlive()) labelOff!.SetActive(!value);
            _status = value;
        }
    }

    protected override void OnEnable() => SyncView();

    /// <summary>Bound in the screen to the click of the button that carries this component.</summary>
    public void OnClick()
    {
        var manager = AudioManager.Instance;
        if (audioType == AudioComponent.AudioType.Sound) manager.MuteSounds = !manager.MuteSounds;
        else manager.MuteMusic = !manager.MuteMusic;
        SyncView();
    }

    private void SyncView()
    {
        var manager = AudioManager.Instance;
        Status = audioType == AudioComponent.AudioType.Sound ? !manager.MuteSounds : !manager.MuteMusic;
    }
}
