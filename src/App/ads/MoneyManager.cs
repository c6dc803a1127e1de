using System.Globalization;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Ads;

/// <summary>
/// The soft-currency balance: kept under "currency" in the settings store, saved every <see cref="SAVE_PERIOD"/>
/// seconds of game time and whenever a change asks for it, and shown in a text element. The shown number rolls
/// towards the balance over several frames, in steps that grow with the distance (1, then 1 + 7, then 1 + 7 + 49,
/// ...), never past it; the income highlight is on while the shown number is below the balance. Nothing saves it
/// when the component goes away: a screen change loses at most the changes since the last save.
/// </summary>
public sealed class MoneyManager : MonoBehaviour
{
    private static MoneyManager? instance;

    /// <summary>The balance when the settings store holds none.</summary>
    public const int DEFAULT_MONEY = 0;

    /// <summary>Seconds of game time between two periodic saves.</summary>
    public const float SAVE_PERIOD = 10.0f;

    /// <summary>The base of the rolling display: each part of a frame's step is this many times the one before.</summary>
    public const int VISUAL_LATENCY = 7;

    /// <summary>Screen data: shows the displayed balance.</summary>
    public Text? currencyText;

    /// <summary>Screen data: active while the displayed balance is below the real one.</summary>
    public GameObject? incomeHighlight;

    /// <summary>Seconds of game time left until the next periodic save.</summary>
    private float saveTimer;

    /// <summary>The balance as it is displayed now.</summary>
    private int visualCurrency;

    /// <summary>The real balance.</summary>
    public int Currency { get; private set; }

    /// <summary>The money manager of the loaded screens, or none; never creates one.</summary>
    public static MoneyManager? Instance => SceneSingleton.Find(ref instance);

    /// <summary>Adds <paramref name="amount"/> (negative to spend; the balance may go below 0) and, with <paramref name="forceSave"/>, saves at once.</summary>
    public void RegisterChange(int amount, bool forceSave)
    {
        Currency += amount;
        if (forceSave) Save();
    }

    protected override void Start()
    {
        Load();
        saveTimer = SAVE_PERIOD;
    }

    /// <summary>Each frame: the periodic save when its time has come, then one step of the display.</summary>
    protected override void Update()
    {
        saveTimer -= Time.deltaTime;
        if (saveTimer < 0) Save();
        UpdateVisual();
    }

    /// <summary>Writes the balance and restarts the save period.</summary>
    private void Save()
    {
        PlayerPrefsUtility.Set(PrefsKeys.CURRENCY, Currency);
        saveTimer = SAVE_PERIOD;
    }

    /// <summary>Reads the balance and shows it as it is, without rolling.</summary>
    private void Load()
    {
        Currency = PlayerPrefsUtility.Get(PrefsKeys.CURRENCY, DEFAULT_MONEY);
        visualCurrency = Currency;
        UpdateVisual();
    }

    /// <summary>
    /// One step of the display towards the balance: 1, plus 7 while the distance is at least 49, plus 49 while it is
    /// at least 343, and so on. The highlight is decided before the step, so it is still on in the frame in which the
    /// display reaches the balance.
    /// </summary>
    private void UpdateVisual()
    {
        // Long, so that the distance between two far-apart balances cannot overflow.
        long distance = (long)Currency - visualCurrency;
        if (incomeHighlight.IsAlive()) incomeHighlight!.SetActive(distance > 0);
        int sign = Math.Sign(distance);
        long step = 1;
        do
        {
            visualCurrency = (int)(visualCurrency + sign * step);
            distance /= VISUAL_LATENCY;
            step *= VISUAL_LATENCY;
        }
        while (Math.Abs(distance) > VISUAL_LATENCY - 1);
        if (currencyText.IsAlive()) currencyText!.text = visualCurrency.ToString(CultureInfo.InvariantCulture);
    }
}
