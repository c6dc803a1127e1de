using SpectraCam.Ads;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Vision;

/// <summary>
/// One vision mode in the mode window: a selection frame while the mode is current (and while the item is
/// pressed), a lock frame while it is locked. A click makes the mode current or, when it is locked, offers a
/// rewarded video that unlocks it for good. Which modes start locked is screen data (<see cref="lockedAtStart"/>).
/// </summary>
public sealed class ModeSelectionItem : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Prefix of the lock keys: the prefix and the mode's value + 1 ("kivRast1" for Heat).</summary>
    public const string LEGACY_PREFS_PREFIX = PrefsKeys.MODE_LOCK_PREFIX;

    /// <summary>Screen data: the mode this item stands for.</summary>
    public ModeManager.Mode thisMode;

    /// <summary>Screen data: locked until a rewarded video unlocks it; false means never locked.</summary>
    public bool lockedAtStart;

    /// <summary>Screen data: shown while the mode is current, and while the item is pressed.</summary>
    public GameObject? selectedFrame;

    /// <summary>Screen data: shown while the mode is locked.</summary>
    public GameObject? lockedFrame;

    private bool m_isSelected;
    private bool m_isLocked;

    private bool IsSelected
    {
        get => m_isSelected;
        set
        {
            m_isSelected = value;
            if (selectedFrame != null) selectedFrame.SetActive(value);
        }
    }

    private bool IsLocked
    {
        get => m_isLocked;
        set
        {
            m_isLocked = value;
            if (lockedFrame != null) lockedFrame.SetActive(value);
        }
    }

    /// <summary>The settings key of this mode's lock: missing or 1 is locked, 0 (the only value written) unlocked.</summary>
    private string LockPrefsId => PrefsKeys.ModeLock((int)thisMode);

    protected override void Start()
    {
        UpdateLockedState();
        UpdateSelectedState();
        var modes = ModeManager.Instance;
        if (modes != null) modes.OnModeApplied += UpdateSelectedState;
    }

    /// <summary>Bound to the item's button: selects the mode, or offers the video that unlocks it.</summary>
    public void OnClick()
    {
        if (m_isLocked)
        {
            var offers = RewardedAds.Instance;
            if (offers == null)
            {
                Debug.LogWarning("ADS: There is no rewarded-video offer on this screen; " + thisMode + " stays locked.");
                return;
            }
            offers.ShowPopup(RewardedAds.AdsCase.UnlockMode, Unlock);
            return;
        }
        var manager = ModeManager.Instance;
        if (manager != null) manager.CurrentMode = thisMode;
    }

    /// <summary>The video was watched to its end: the mode is unlocked for good (not selected).</summary>
    private void Unlock()
    {
        PlayerPrefsUtility.Set(LockPrefsId, 0);
        if (this.IsAlive()) UpdateLockedState();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (selectedFrame != null) selectedFrame.SetActive(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (selectedFrame != null) selectedFrame.SetActive(m_isSelected);
    }

    private void UpdateLockedState() => IsLocked = LockedInSettings;

    /// <summary>Whether the mode is locked as the settings say now, even before the item has started.</summary>
    internal bool LockedInSettings => lockedAtStart && PlayerPrefsUtility.Get(LockPrefsId, 1) == 1;

    private void UpdateSelectedState()
    {
        if (!this.IsAlive()) return;
        var manager = ModeManager.Instance;
        IsSelected = manager != null && thisMode == manager.CurrentMode && manager.CurrentCustomMode == null;
    }
}
