using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Capture;

/// <summary>
/// Whether videos record the microphone's sound: the microphone button beside the record button (key N) turns it
/// on and off, remembered across runs (on at first). Its icon shows the choice; a change while recording holds
/// from the next video. One per play screen.
/// </summary>
public sealed class MicrophoneSwitch : MonoBehaviour
{
    /// <summary>The button's look while videos are silent.</summary>
    private const float OFF_ALPHA = 0.6f;

    /// <summary>Screen data: the button's icon and its two pictures.</summary>
    public Image? icon;
    public Sprite? onSprite, offSprite;

    /// <summary>Videos record sound (the stored choice; on unless turned off).</summary>
    public static bool IsOn => PlayerPrefsUtility.Get(PrefsKeys.MIC_ON, 1) != 0;

    /// <summary>Bound to the microphone button and N: sound on, off, on...</summary>
    public void Toggle()
    {
        PlayerPrefsUtility.Set(PrefsKeys.MIC_ON, IsOn ? 0 : 1);
        Debug.Log("[Video] Sound " + (IsOn ? "on" : "off"));
        Show();
    }

    protected override void Start() => Show();

    /// <summary>Shows the stored choice (the preferences changed it).</summary>
    public void Show()
    {
        if (icon == null) return;
        bool on = IsOn;
        icon.sprite = on ? onSprite : offSprite;
        icon.color = icon.color.WithAlpha(on ? 1f : OFF_ALPHA);
        Redraw.Request();
    }
}
