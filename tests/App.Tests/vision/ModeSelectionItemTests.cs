/*
 * Drives the tiles of a mode list through a headless host and checks how they lock, highlight and
 * select. Start clears static state, hosts the screen that Build makes and steps two frames; only
 * then may a test tap. Taps find a tile by its object name, and results are read back from the
 * active frames, from ModeManager and from PlayerPrefs. A tap on a locked tile leads through the
 * offer popup to the fake video SDK, whose result the test hands in itself.
 */
using SpectraCam.Ads;
using SpectraCam.App.Tests.Device;
using SpectraCam.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Screens;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Vision;

/// <summary>
/// A screen with one item per mode in a column of 200x200 tiles (UV, Neon and IR locked at start), built before the
/// mode controller so that they start first, and the rewarded-video offers with an offer popup.
/// </summary>
public class ModeSelectionItemTests
{
    private static readonly Mode[] LockedAtStart = { Mode.UV, Mode.Neon, Mode.IR };

    /// <summary>
    /// Counts the calls to Show, so a test can tell that the offer opened without waiting for an
    /// animation.
    /// </summary>
    private sealed class SilentPresentation : PopupAnimation
    {
        public int shown;
        public override void Show() => shown++;
        public override void Hide() { }
    }

    private readonly FakeRewardedVideoSdk _sdk = new();
    private readonly Dictionary<Mode, ModeSelectionItem> _items = new();
    private HeadlessHost _host = null!;
    private ModeManager _modes = null!;
    private PopupYesNo _offer = null!;
    private SilentPresentation _presentation = null!;

    /// <summary>
    /// The settings are the stored preferences as JSON. The default holds no keys, so each tile
    /// falls back to its lockedAtStart value.
    /// </summary>
    private void Start(string settings = "{}")
    {
        // Both resets act on static state that would otherwise carry over from one test to the
        // next, so they come before the host builds the screen.
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        _host = DeviceHost.Start(new FakeServices { RewardedVideo = _sdk }, RuntimePlatform.LinuxEditor,
            AppTestHost.Screens(Build), new MemorySettingsStorage { Text = settings });
        _host.StepFrames(2);
    }

    private void Build()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        foreach (var mode in Enum.GetValues<Mode>())
        {
            // Tap and ScreenPointOf look tiles up by this name, for example "IRItem", so it must
            // stay the mode's name followed by "Item".
            var root = new GameObject(mode + "Item").rectTransform;
            root.SetParent(canvas.transform);
            root.sizeDelta = new Vector2(200, 200);
            // Neighbouring mode values lie 300 apart. With tiles 200 high that leaves a gap of
            // 100, so a pointer hits one tile at most: value 0 sits at 750, value 1 at 450.
            root.anchoredPosition = new Vector2(0, 750 - 300 * (int)mode);
            var tile = root.gameObject.AddComponent<Image>();
            var button = root.gameObject.AddComponent<Button>();
            button.targetGraphic = tile;
            var item = root.gameObject.AddComponent<ModeSelectionItem>();
            item.thisMode = mode;
            item.lockedAtStart = LockedAtStart.Contains(mode);
            item.selectedFrame = Child(root, "SelectedFrame");
            item.lockedFrame = Child(root, "LockedFrame");
            button.onClick.AddPersistentListener(item.OnClick);
            _items[mode] = item;
        }

        _modes = new GameObject("ModeManager").AddComponent<ModeManager>();
        // Every mode gets a setup with a camera of its own, so a tap on any tile has something to
        // switch to.
        foreach (var mode in Enum.GetValues<Mode>())
            _modes.cameraModeSetups.Add(new ModeManager.CameraSetup { mode = mode, camera = new GameObject(mode + "Camera").AddComponent<Camera>() });

        _presentation = new GameObject("Presentation").AddComponent<SilentPresentation>();
        _offer = new GameObject("OfferPopup").AddComponent<PopupYesNo>();
        _offer.animation = _presentation;
        _offer.msgText = new GameObject("Message").AddComponent<Text>();
        _offer.localeKeyMsg = "unlockMessage";
        _offer.btnYes = new GameObject("Yes").AddComponent<Button>();
        _offer.btnNo = new GameObject("No").AddComponent<Button>();
        var offers = new GameObject("RewardedAds").AddComponent<RewardedAds>();
        // The UnlockMode id ties this popup to the offer that a locked tile makes.
        offers.caseSettings = new[] { new RewardedAds.AdsCaseSetup { id = RewardedAds.AdsCase.UnlockMode, popup = _offer } };
    }

    private static GameObject Child(RectTransform parent, string name)
    {
        var frame = new GameObject(name).rectTransform;
        frame.SetParent(parent);
        return frame.gameObject;
    }

    /// <summary>
    /// The result follows the order in which Build filled the dictionary, which is that of the enum
    /// values. Tests that compare whole arrays rely on it and must list the modes in that order.
    /// </summary>
    private Mode[] Locked => _items.Where(i => i.Value.lockedFrame!.activeSelf).Select(i => i.Key).ToArray();

    private Mode[] Selected => _items.Where(i => i.Value.selectedFrame!.activeSelf).Select(i => i.Key).ToArray();

    private void Tap(Mode mode) => _host.Tap(mode + "Item");

    /// <summary>
    /// A missing key leaves a tile that starts locked as it is. In the second row kivRast2 holds 5,
    /// so UV opens, while Neon stays locked by its 1 and IR by having no key. In the third row the
    /// 0 opens IR, and the 1 under kivRast1 and kivRast6 locks nothing.
    /// </summary>
    public static TheoryData<string, Mode[]> Stored => new()
    {
        { "{}", [Mode.UV, Mode.Neon, Mode.IR] },
        // Only a stored 1 locks; an item that does not start locked never is.
        { "{\"kivRast2\": {\"int\": 5}, \"kivRast3\": {\"int\": 1}}", [Mode.Neon, Mode.IR] },
        { "{\"kivRast4\": {\"int\": 0}, \"kivRast1\": {\"int\": 1}, \"kivRast6\": {\"int\": 1}}", [Mode.UV, Mode.Neon] },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_lock_frames_follow_the_lock_keys_of_the_items_that_start_locked(string settings, Mode[] locked)
    {
        Start(settings);
        Assert.Equal(locked, Locked);
        // Nothing was tapped, so Heat is the mode the screen starts with, whatever the lock keys
        // say.
        Assert.Equal(new[] { Mode.Heat }, Selected);
    }

    [Fact]
    public void A_click_on_an_unlocked_item_makes_its_mode_current_and_a_second_click_applies_it_again()
    {
        Start();
        int applied = 0;
        // Subscribed after Start, so a mode applied while the screen starts is not counted and two
        // taps must give exactly 2.
        _modes.OnModeApplied += () => applied++;

        Tap(Mode.Contrast);
        Assert.Equal(Mode.Contrast, _modes.CurrentMode);
        Assert.Equal(new[] { Mode.Contrast }, Selected);
        Tap(Mode.Contrast);
        Assert.Equal(new[] { Mode.Contrast }, Selected);
        Assert.Equal(2, applied);
    }

    [Fact]
    public void A_pressed_item_shows_its_selection_frame_until_the_release()
    {
        Start();
        var scaner = _host.ScreenPointOf("ScanerItem");
        _host.PointerDown(scaner);
        // Contains checks the pressed tile alone and leaves open whether the current mode's frame
        // shows beside it. After the release the exact list is compared.
        Assert.Contains(Mode.Scaner, Selected);
        _host.PointerMove(new Vector2(10, 10)); // slides off: no click
        _host.PointerUp(new Vector2(10, 10));
        Assert.Equal(new[] { Mode.Heat }, Selected);

        Tap(Mode.Scaner);
        Assert.Equal(new[] { Mode.Scaner }, Selected);

        // A locked item shows the frame while pressed too, and hides it at the release, while its offer opens.
        var ir = _host.ScreenPointOf("IRItem");
        _host.PointerDown(ir);
        Assert.Contains(Mode.IR, Selected);
        _host.PointerUp(ir);
        Assert.Equal(new[] { Mode.Scaner }, Selected);
        Assert.Equal(1, _presentation.shown);
        // The tap on the locked tile opened the offer but left the current mode alone.
        Assert.Equal(Mode.Scaner, _modes.CurrentMode);
    }

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Failed, false)]
    public void A_locked_item_offers_the_video_and_only_a_finished_video_unlocks_it_for_good(ShowResult result, bool unlocked)
    {
        Start();
        Tap(Mode.IR);
        Assert.Equal(1, _presentation.shown);
        // The result is handed in a frame after Yes, once the offer has had its chance to start
        // the video.
        _offer.btnYes!.onClick.Invoke();
        _host.Step();
        _sdk.Finish(result);

        // The fallback of -1 tells a missing key from a stored 0: a finished video writes 0, while
        // a skipped or failed one writes no key.
        Assert.Equal(unlocked ? 0 : -1, PlayerPrefs.GetInt("kivRast4", -1));
        Assert.Equal(!unlocked, Locked.Contains(Mode.IR));
        Assert.Equal(Mode.Heat, _modes.CurrentMode); // unlocking does not select it
        Assert.Equal(new[] { Mode.Heat }, Selected);

        // A tile that is still locked would only offer the video again, so the selecting tap is
        // checked for the finished case alone.
        if (!unlocked) return;
        Tap(Mode.IR);
        Assert.Equal(Mode.IR, _modes.CurrentMode);
    }

    [Fact]
    public void A_declined_offer_leaves_the_item_locked()
    {
        Start();
        Tap(Mode.UV);
        _offer.btnNo!.onClick.Invoke();
        _host.Step();
        Assert.Contains(Mode.UV, Locked);
        Assert.False(PlayerPrefs.HasKey("kivRast2"));
        // No video was requested either, so declining ends the offer before the SDK is involved.
        Assert.Empty(_sdk.Shows);
    }
}
