using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision;

/// <summary>
/// The split view of the play screen: left of a vertical divider the plain camera picture, right of it the
/// current mode. The mode's filters still run once a frame over the whole picture; the plain side is a second,
/// unfiltered draw of the camera picture over it, clipped to the left of the divider. That copy follows the
/// picture every frame (texture, turn, mirroring, proportions), shown at full strength: it is the camera's own
/// picture, whatever the level does to the filtered one. The divider starts in the middle and is dragged with
/// <see cref="slider"/> (0 = all filtered, 1 = all plain).
/// </summary>
public sealed class SplitView : MonoBehaviour
{
    public const float START_POSITION = 0.5f;

    /// <summary>Screen data: the camera picture that the mode's camera draws.</summary>
    public RawImage? picture;

    /// <summary>Screen data: the unfiltered copy of it, laid out over the picture exactly like it.</summary>
    public RawImage? plainPicture;

    /// <summary>Screen data: the clip that keeps the copy left of the divider.</summary>
    public RectClip? plainSide;

    /// <summary>
    /// Screen data: the divider's slider, 0..1 across the picture, whose handle is the divider line with its grip;
    /// its value change is bound to <see cref="Position"/>.
    /// </summary>
    public Slider? slider;

    /// <summary>Screen data: everything of the split view on screen, shown only while it is on.</summary>
    public GameObject? root;

    /// <summary>Screen data: the toggle's icon, lit while the split view is on.</summary>
    public Graphic? toggleIcon;

    public Color iconOn = Color.white;
    public Color iconOff = Color.white;

    private float m_position = START_POSITION;
    private bool m_isOn;

    /// <summary>Whether the split view shows.</summary>
    public bool IsOn => m_isOn;

    /// <summary>Where the divider stands, 0 (left edge) to 1 (right edge); values outside are clamped.</summary>
    public float Position
    {
        get => m_position;
        set
        {
            m_position = Mathf.Clamp01(value);
            Layout();
        }
    }

    private AspectRatioFitter? _pictureFitter, _plainFitter;

    protected override void Start()
    {
        if (picture != null) _pictureFitter = picture.gameObject.GetComponent<AspectRatioFitter>();
        if (plainPicture != null) _plainFitter = plainPicture.gameObject.GetComponent<AspectRatioFitter>();
        Apply();
    }

    /// <summary>Bound to the split button: turns the split view on or off.</summary>
    public void Toggle()
    {
        m_isOn = !m_isOn;
        Apply();
    }

    private void Apply()
    {
        if (root != null) root.SetActive(m_isOn);
        if (toggleIcon != null) toggleIcon.color = m_isOn ? iconOn : iconOff;
        Layout();
        if (m_isOn) Follow();
    }

    private void Layout()
    {
        if (plainSide != null) plainSide.area = new Rect(0, 0, m_position, 1);
        if (slider != null) slider.SetValueWithoutNotify(m_position);
    }

    /// <summary>
    /// While the split view is on, draws its plain side over an off-screen picture of the mode (a photo, a
    /// recording's frame), clipped left of the divider as on screen, so that the capture shows what the screen
    /// shows. The divider itself is interface and stays out.
    /// </summary>
    public void DrawPlainSideOver(RenderTexture modePicture)
    {
        if (!m_isOn || plainSide == null) return;
        Follow();
        CanvasDrawing.DrawInto(plainSide.rectTransform, modePicture);
    }

    /// <summary>After the camera feed has turned and proportioned the picture this frame.</summary>
    protected override void LateUpdate()
    {
        if (m_isOn) Follow();
    }

    /// <summary>The copy shows what the picture shows, laid out the same way, at full strength.</summary>
    private void Follow()
    {
        if (picture == null || plainPicture == null) return;
        plainPicture.texture = picture.texture;
        plainPicture.uvRect = picture.uvRect;
        plainPicture.transform.localEulerAngles = picture.transform.localEulerAngles;
        if (_pictureFitter != null && _plainFitter != null && _plainFitter.aspectRatio != _pictureFitter.aspectRatio)
            _plainFitter.aspectRatio = _pictureFitter.aspectRatio;
    }
}
