using SpectraCam.Engine;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Popups;

/// <summary>
/// The dimming layer behind a popup panel: fades in from transparent to its screen colour whenever it is enabled,
/// and fades out before it deactivates. Its scene object carries the image element that it fades.
/// </summary>
public sealed class PopupBackground : PopupAnimation
{
    private Image? _img;

    /// <summary>The image's colour when the background was last enabled: its resting colour.</summary>
    private Color origin;

    private Image? img
    {
        get
        {
            if (!_img.IsAlive()) _img = GetComponent<Image>();
            return _img;
        }
    }

    public override void Show()
    {
        Escape.Connect(this);
        gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        var image = img;
        if (image == null) return;
        origin = image.color;
        image.DOKill();
        image.color = origin.WithAlpha(0);
        image.DOColor(origin, DURATION).SetEase(SHOW_EASE);
    }

    public override void Hide()
    {
        Escape.Disconnect(this);
        if (!gameObject.activeSelf) return;
        var image = img;
        if (image == null)
        {
            gameObject.SetActive(false);
            return;
        }
        image.DOKill();
        image.DOColor(origin.WithAlpha(0), DURATION).SetEase(HIDE_EASE).OnComplete(() =>
        {
            image.color = origin;
            if (this.IsAlive()) gameObject.SetActive(false);
        });
    }
}
