/*
 * Checks how MoneyManager rolls the displayed amount towards the balance, lights the income
 * highlight and saves the balance periodically. Start builds a screen around a fresh settings
 * store and runs one frame, so the manager has read its stored balance before a test changes it.
 * Tests then call RegisterChange, step the host and compare the text, the highlight and the stored
 * value.
 */
using SpectraCam.Ads;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.App.Tests.Ads;

public sealed class MoneyManagerTests
{
    private HeadlessHost _host = null!;
    private Text _text = null!;
    private GameObject _highlight = null!;

    /// <summary>A screen with the counter, its text and its highlight, started with <paramref name="stored"/> under "currency" (none: no key).</summary>
    private MoneyManager Start(int? stored)
    {
        // A new store for every start, so a second Start in the same test doesn't see the key the
        // first one wrote.
        var settings = new MemorySettingsStorage();
        MoneyManager? made = null;
        _host = AppTestHost.Start(AppTestHost.Screens(() =>
        {
            // Written before the manager is created, so that the value is there when it reads its
            // starting balance.
            if (stored is { } value) PlayerPrefs.SetInt(PrefsKeys.CURRENCY, value);
            _text = new GameObject("Currency").AddComponent<Text>();
            _highlight = new GameObject("Income");
            made = new GameObject("MoneyManager").AddComponent<MoneyManager>();
            made.currencyText = _text;
            made.incomeHighlight = _highlight;
        }), settings: settings);
        _host.Step();
        Assert.Same(made, MoneyManager.Instance);
        return made!;
    }

    /// <summary>
    /// The default of -1 stands for a missing key; the balances awaited in these tests are never
    /// -1.
    /// </summary>
    private static int Stored => PlayerPrefs.GetInt(PrefsKeys.CURRENCY, -1);

    /// <summary>
    /// The step depends on the distance left. From 0 to 100 it is 8 for seven frames, up to 56, and
    /// then 1 for the remaining 44, so the balance is reached in frame 7 + 44 = 51. Falling from
    /// 100 to 0 mirrors this but never lights the highlight.
    /// </summary>
    public static TheoryData<int, int, int[], int, int> Rolls => new()
    {
        // display, balance, the first displayed values, the frame that reaches the balance, frames with the highlight on
        { 0, 5, [1, 2, 3, 4, 5], 5, 5 },
        { 0, 100, [8, 16, 24, 32, 40, 48, 56, 57, 58], 51, 51 },
        { 0, 1000, [57, 114, 171], 90, 90 },
        { 100, 0, [92, 84, 76, 68, 60, 52, 44, 43, 42], 51, 0 },
        { 0, -20, [-1, -2, -3], 20, 0 },
        { 42, 42, [42, 42], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void The_display_rolls_towards_the_balance_in_growing_steps_never_past_it(int display, int balance, int[] first, int reachedIn, int highlighted)
    {
        var money = Start(display);
        Assert.Equal(display.ToString(), _text.text);
        money.RegisterChange(balance - display, forceSave: false);
        // The balance changes at once; only the text lags behind.
        Assert.Equal(balance, money.Currency);

        var shown = new List<int>();
        var lit = new List<bool>();
        for (int frame = 0; frame < 120; frame++)
        {
            _host.Step();
            shown.Add(int.Parse(_text.text));
            lit.Add(_highlight.activeSelf);
        }
        Assert.Equal(first, shown.Take(first.Length));
        // The index is zero-based, hence the added 1. A balance that is never reached gives -1 + 1
        // = 0, which matches no row.
        Assert.Equal(reachedIn, shown.FindIndex(v => v == balance) + 1);
        Assert.All(shown, v => Assert.InRange(v, Math.Min(display, balance), Math.Max(display, balance)));
        // Every frame after the one that reaches the balance must still show it.
        Assert.Equal(shown.Count - reachedIn, shown.Skip(reachedIn).Count(v => v == balance));
        // On while the display is below the balance, including the frame that reaches it.
        Assert.Equal(Enumerable.Range(0, 120).Select(i => i < highlighted), lit);
    }

    [Fact]
    public void The_balance_starts_from_the_store_without_rolling_and_from_zero_without_a_key()
    {
        Start(250);
        Assert.Equal("250", _text.text);
        Assert.False(_highlight.activeSelf);

        var money = Start(null);
        Assert.Equal(0, money.Currency);
        Assert.Equal("0", _text.text);
    }

    [Fact]
    public void The_balance_is_saved_every_ten_seconds_of_game_time_and_a_forced_save_restarts_the_period()
    {
        var money = Start(10);
        float started = Time.time;
        money.RegisterChange(5, forceSave: false);
        _host.StepUntil(() => Stored == 15, 12f);
        // The small tolerance below the period is there because Start has already run a frame
        // before the time is noted.
        Assert.InRange(Time.time - started, MoneyManager.SAVE_PERIOD - 0.02f, MoneyManager.SAVE_PERIOD + 0.05f);

        // A forced save at once; the next periodic one comes ten seconds after it, with the game at half speed.
        _host.StepSeconds(4f);
        // Four seconds into a period, so a timer that was not restarted would save again after
        // about six seconds and fail the range below. The balance may go negative: 15 - 30 = -15.
        money.RegisterChange(-30, forceSave: true);
        Assert.Equal(-15, Stored);
        float forced = Time.time;
        money.RegisterChange(1, forceSave: false);
        Time.timeScale = 0.5f;
        // At half speed ten seconds of game time take about twenty of real time, so the limit has
        // to be well above the period.
        _host.StepUntil(() => Stored == -14, 25f);
        Assert.InRange(Time.time - forced, MoneyManager.SAVE_PERIOD - 0.02f, MoneyManager.SAVE_PERIOD + 0.05f);
    }
}
