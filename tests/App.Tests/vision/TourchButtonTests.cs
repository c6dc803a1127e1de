/*
 * Checks the flashlight button against fake Java and permission bridges, which record what the app
 * asks of the platform. Start sets the permission, builds the button on the chosen platform and
 * steps a frame; Press then clicks and steps another. Each test compares three things that must
 * agree: the static state in Tourch, the picture on the icon and the recorded calls. On Android a
 * press goes through the camera permission and the Java camera, while in the editor it needs
 * neither.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Device;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;

namespace SpectraCam.App.Tests.Vision;

/// <summary>The flashlight button of the play screen: a button with an icon image and the on and off pictures.</summary>
public class TourchButtonTests
{
    private readonly FakeJavaBridge _java = new();
    private readonly FakePermissionBridge _permissions = new();
    private HeadlessHost _host = null!;
    private Button _button = null!;
    private Image _icon = null!;
    private Sprite _on = null!, _off = null!;

    /// <summary>
    /// The permission is granted before the screen is built, so that the first press already finds
    /// it. With permitted false the test has to answer the request itself through Grant or Deny.
    /// </summary>
    private void Start(RuntimePlatform platform = RuntimePlatform.Android, bool permitted = true)
    {
        if (permitted) _permissions.Permit(Permission.Camera);
        _host = DeviceHost.Start(new FakeServices { Java = _java, Permissions = _permissions }, platform, AppTestHost.Screens(() =>
        {
            _button = new GameObject("TorchButton").AddComponent<Button>();
            _icon = new GameObject("Icon").AddComponent<Image>();
            _icon.transform.SetParent(_button.transform);
            // Two separate sprites, because the tests tell the pictures apart by reference with
            // Assert.Same; their content does not matter.
            _on = Sprite.Create(new Texture2D(2, 2));
            _off = Sprite.Create(new Texture2D(2, 2));
            var torch = _button.gameObject.AddComponent<TourchButton>();
            torch.torchImage = _icon;
            torch.torchSpriteOn = _on;
            torch.torchSpriteOff = _off;
        }));
        _host.Step();
    }

    /// <summary>
    /// Invokes the click directly, without a pointer, then steps one frame so that work left for
    /// the next frame is done before the asserts.
    /// </summary>
    private void Press()
    {
        _button.onClick.Invoke();
        _host.Step();
    }

    /// <summary>
    /// The first argument of each setFlashMode call, in call order, so one switch on and one off
    /// read as "torch", "off".
    /// </summary>
    private string[] FlashModes => _java.CallsTo("android.hardware.Camera$Parameters.setFlashMode").Select(c => (string)c.Args[0]!).ToArray();

    [Fact]
    public void Presses_with_the_permission_open_the_camera_once_and_switch_the_light_on_and_off_with_the_picture()
    {
        Start();
        Assert.Same(_off, _icon.sprite);
        Press();
        Assert.True(Tourch.Active);
        Assert.Same(_on, _icon.sprite);
        Press();
        Assert.False(Tourch.Active);
        Assert.Same(_off, _icon.sprite);

        // Two presses share a single open: the camera stays open while the light is off, and only
        // the flash mode changes.
        Assert.Single(_java.CallsTo("android.hardware.Camera.open"));
        Assert.Equal(new[] { "torch", "off" }, FlashModes);
        Assert.Empty(_permissions.Requests);
    }

    [Fact]
    public void Without_the_permission_a_press_only_asks_and_a_grant_switches_the_light_on()
    {
        Start(permitted: false);
        Press();
        Assert.Equal(new[] { Permission.Camera }, _permissions.Requests);
        Assert.Empty(_java.Calls);

        // The press is remembered while the question is open: the grant alone lights the torch,
        // with no second press.
        _permissions.Grant();
        _host.Step();
        Assert.True(Tourch.Active);
        Assert.Equal(new[] { "torch" }, FlashModes);
    }

    [Fact]
    public void A_refused_permission_hides_the_button_without_touching_the_camera()
    {
        Start(permitted: false);
        Press();
        _permissions.Deny();
        _host.Step();
        Assert.False(_button.gameObject.activeSelf);
        Assert.Empty(_java.Calls);
        // Without the permission the camera is never set up, so isInit stays false.
        Assert.False(Tourch.isInit);
    }

    [Fact]
    public void Disabling_the_button_switches_a_burning_light_off_and_before_any_press_calls_nothing()
    {
        Start();
        _button.gameObject.SetActive(false);
        // No press has opened the camera yet, so there is no light to switch off and disabling
        // must stay free of Java calls.
        Assert.Empty(_java.Calls);

        _button.gameObject.SetActive(true);
        Press();
        _button.gameObject.SetActive(false);
        Assert.False(Tourch.Active);
        Assert.Equal(new[] { "torch", "off" }, FlashModes);
    }

    [Fact]
    public void A_camera_that_cannot_be_opened_ends_the_press_and_the_next_press_tries_again()
    {
        Start();
        // The fake keeps failing this call until Forget removes the failure, which is why the
        // second press below can succeed.
        _java.Fail("android.hardware.Camera.open", "java.lang.RuntimeException: Fail to connect to camera service");
        Press();
        Assert.False(Tourch.isInit);
        Assert.Same(_off, _icon.sprite);
        Assert.Empty(FlashModes);
        // The Java exception ends up in the log as an error and does not escape from the press
        // into the test.
        Assert.Contains(_host.Log.Errors, e => e.Contains("Fail to connect"));

        _java.Forget("android.hardware.Camera.open");
        Press();
        Assert.True(Tourch.Active);
    }

    [Fact]
    public void In_the_editor_presses_flip_the_light_and_the_picture_without_Java_or_a_permission_and_disabling_keeps_it()
    {
        // The permission is withheld on purpose: the light must still flip, which shows that the
        // editor path does not ask for it.
        Start(RuntimePlatform.LinuxEditor, permitted: false);
        Press();
        Assert.True(Tourch.Active);
        Assert.Same(_on, _icon.sprite);
        _button.gameObject.SetActive(false);
        Assert.True(Tourch.Active);
        Assert.Empty(_java.Calls);
        Assert.Empty(_permissions.Requests);
    }
}
