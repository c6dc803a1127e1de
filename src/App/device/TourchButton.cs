using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;

namespace SpectraCam.Device;

/// <summary>
/// The flashlight button: a press asks for the camera permission when it is missing and otherwise toggles the
/// light (<see cref="Tourch"/>); its picture follows the light's state every frame; the light goes off when the
/// button is disabled. It wires its own click when it starts. A refused permission hides the button. Outside
/// Android there is no runtime permission to ask for.
/// </summary>
public sealed class TourchButton : MonoBehaviour
{
    /// <summary>Screen data: the element whose picture shows the light's state.</summary>
    public Image? torchImage;

    /// <summary>Screen data: shown while the light is on.</summary>
    public Sprite? torchSpriteOn;

    /// <summary>Screen data: shown while the light is off.</summary>
    public Sprite? torchSpriteOff;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(Press);
        else Debug.LogError("[TourchButton] There is no button on " + name + " to press.");
    }

    /// <summary>The press: toggles the light once the permission is there.</summary>
    private void Press()
    {
        if (!this.IsAlive()) return; // a late answer to the permission request, after the screen was left
        if (PermisionRequestTorch()) selectTourchStatus();
    }

    /// <summary>True when the camera may be used; otherwise asks for it (a grant presses again) and returns false.</summary>
    private bool PermisionRequestTorch()
    {
        if (!DevicePlatform.IsAndroid || Permission.IsPermitted(Permission.Camera)) return true;
        Permission.Request(Permission.Camera, Press, Hide);
        return false;
    }

    private void Hide()
    {
        if (this.IsAlive()) gameObject.SetActive(false);
    }

    /// <summary>Opens the light on first use, then switches it over.</summary>
    private void selectTourchStatus()
    {
        if (!Tourch.isInit)
        {
            Tourch.Initialize();
            if (!Tourch.isInit) return; // the camera could not be opened (logged); the next press tries again
        }
        if (Tourch.Active) Tourch.FL_Stop();
        else Tourch.FL_Start();
    }

    protected override void Update()
    {
        if (torchImage == null) return;
        var sprite = Tourch.Active ? torchSpriteOn : torchSpriteOff;
        if (torchImage.sprite != sprite) torchImage.sprite = sprite;
    }

    protected override void OnDisable()
    {
        if (Tourch.isInit) Tourch.OnDisa();
    }
}
