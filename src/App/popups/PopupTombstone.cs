using SpectraCam.Audio;
using SpectraCam.Engine;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Popups;

/// <summary>
/// A popup panel. Whenever it is enabled it slides up by <see cref="yOffset"/> into its resting place while every
/// visible graphic in it fades in from transparent to the alpha it had; its dimming background (its parent's
/// <see cref="PopupBackground"/>, or <see cref="notParentBackground"/>) fades in with it. Hiding runs the same
/// animation backwards and then deactivates the panel, putting position and alphas back first, so every later
/// showing starts from the screen's own values. While the panel slides, a transparent blocker on top of it catches
/// taps (across the whole screen with <see cref="isBlockFullscreen"/>).
/// </summary>
public sealed class PopupTombstone : PopupAnimation
{
    private RectTransform? _rt;
    private Dictionary<Graphic, float>? _graphicsOrigins;

    /// <summary>Screen data, optional: the background to show and hide with this popup when it is not the popup's parent.</summary>
    public PopupBackground? notParentBackground;

    /// <summary>Screen data: during a slide the blocker covers the whole screen instead of only the popup.</summary>
    public bool isBlockFullscreen;

    /// <summary>Screen data, optional: played when the popup is shown.</summary>
    public AudioComponent? soundShow;

    /// <summary>Screen data, optional: played when the popup is hidden.</summary>
    public AudioComponent? soundHide;

    /// <summary>Layout units below its resting place from which the popup slides in and to which it slides out.</summary>
    public readonly float yOffset = 100f;

    /// <summary>The anchored position when the popup was last enabled: its resting place.</summary>
    private Vector2 positionOrigin;

    /// <summary>The blocker while one exists.</summary>
    private RectTransform? raycastBlocker;

    private const float FULLSCREEN_BLOCKER_SIZE = 9000f;

    private RectTransform rt
    {
        get
        {
            if (!_rt.IsAlive()) _rt = gameObject.rectTransform;
            return _rt!;
        }
    }

    private Dictionary<Graphic, float> graphicsOrigins => _graphicsOrigins ??= new Dictionary<Graphic, float>();

    public override void Show()
    {
        Escape.Connect(this);
        var background = FindBackground();
        if (background.IsAlive()) background!.Show();
        gameObject.SetActive(true);
        if (soundShow != null)
        {
            soundShow.DefineReferenceClip();
            soundShow.ExecuteReferenceClip();
        }
    }

    /// <summary>The show animation: runs at every enabling.</summary>
    protected override void OnEnable()
    {
        positionOrigin = rt.anchoredPosition;
        rt.DOKill();
        rt.anchoredPosition = positionOrigin - new Vector2(0, yOffset);
        CreateBlocker();
        rt.DOAnchorPos(positionOrigin, DURATION, snapping: false).SetEase(SHOW_EASE).OnComplete(DestroyBlocker);

        graphicsOrigins.Clear();
        foreach (var g in GetComponentsInChildren<Graphic>()) graphicsOrigins[g] = g.color.a;
        foreach (var (g, alpha) in graphicsOrigins)
        {
            g.DOKill();
            g.color = g.color.WithAlpha(0);
            g.DOFade(alpha, DURATION).SetEase(SHOW_EASE);
        }
    }

    public override void Hide()
    {
        Escape.Disconnect(this);
        if (!gameObject.activeSelf) return;
        var background = FindBackground();
        if (background.IsAlive()) background!.Hide();

        // A show slide that still runs ends here without its completion, so its blocker stays and is reused.
        rt.DOKill();
        CreateBlocker();
        rt.DOAnchorPos(positionOrigin - new Vector2(0, yOffset), DURATION, snapping: false).SetEase(HIDE_EASE).OnComplete(() =>
        {
            rt.anchoredPosition = positionOrigin;
            foreach (var (g, alpha) in graphicsOrigins)
            {
                if (!g.IsAlive()) continue;
                g.DOKill();
                g.color = g.color.WithAlpha(alpha);
            }
            gameObject.SetActive(false);
            DestroyBlocker();
        });
        foreach (var g in graphicsOrigins.Keys)
        {
            if (!g.IsAlive()) continue;
            g.DOKill();
            g.DOFade(0, DURATION).SetEase(HIDE_EASE);
        }

        if (soundHide != null)
        {
            soundHide.DefineReferenceClip();
            soundHide.ExecuteReferenceClip();
        }
    }

    private PopupBackground? FindBackground()
    {
        if (notParentBackground != null) return notParentBackground;
        return transform.parent?.gameObject.GetComponent<PopupBackground>();
    }

    private void CreateBlocker()
    {
        if (raycastBlocker.IsAlive()) return;
        var go = new GameObject("RaycastBlocker");
        go.transform.SetParent(transform);
        var image = go.AddComponent<Image>();
        image.sprite = null;
        image.color = new Color(0, 0, 0, 0);
        image.raycastTarget = true;
        var blocker = go.rectTransform;
        raycastBlocker = blocker;
        blocker.SetAsLastSibling();
        blocker.anchoredPosition = Vector2.zero;
        blocker.localScale = Vector3.one;
        blocker.sizeDelta = isBlockFullscreen ? new Vector2(FULLSCREEN_BLOCKER_SIZE, FULLSCREEN_BLOCKER_SIZE) : rt.rect.size;
    }

    private void DestroyBlocker()
    {
        if (raycastBlocker.IsAlive()) Destroy(raycastBlocker!.gameObject);
    }
}
