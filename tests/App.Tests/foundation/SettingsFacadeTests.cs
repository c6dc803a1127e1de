/*
 * Checks typed access to PlayerPrefs and the keyed object cache GameStaticData. PlayerPrefsUtility
 * picks the storage kind from the runtime type of the value or default and throws for types it
 * does not support, whereas GameStaticData logs an error and returns the type's empty value when a
 * read fails. Keys such as "flag" recur between tests that also assert their absence, so the tests
 * depend on each host start giving an empty store.
 */
using SpectraCam.Foundation;

namespace SpectraCam.App.Tests.Foundation;

public class SettingsFacadeTests
{
    /// <summary>
    /// Runs before each test case, including every InlineData row.
    /// </summary>
    public SettingsFacadeTests() => AppTestHost.Start();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_bool_reads_as_its_default_and_a_stored_bool_is_the_int_1_or_0(bool value)
    {
        Assert.Equal(value, PlayerPrefsUtility.Get("flag", value));
        // Reading a missing key must not write the default into the store.
        Assert.False(PlayerPrefs.HasKey("flag"));

        PlayerPrefsUtility.Set("flag", value);
        // The default -7 is neither 1 nor 0, so a key that was never written would fail here.
        Assert.Equal(value ? 1 : 0, PlayerPrefs.GetInt("flag", -7));
        // The opposite default is passed, so the right answer can come only from the store.
        Assert.Equal(value, PlayerPrefsUtility.Get("flag", !value));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_bool_is_true_only_for_a_stored_1(int stored)
    {
        PlayerPrefs.SetInt("flag", stored);
        // With true as the default, false proves that the stored number decided: 2 and -1 count as
        // false, not as "non-zero is true".
        Assert.False(PlayerPrefsUtility.Get("flag", true));
    }

    [Fact]
    public void Ints_floats_and_strings_round_trip_and_a_missing_key_gives_the_default()
    {
        PlayerPrefsUtility.Set("n", 42);
        PlayerPrefsUtility.Set("f", 0.25f);
        PlayerPrefsUtility.Set("s", "text");
        Assert.Equal(42, PlayerPrefsUtility.Get("n", 0));
        Assert.Equal(0.25f, PlayerPrefsUtility.Get("f", 0f));
        Assert.Equal("text", PlayerPrefsUtility.Get("s", ""));

        Assert.Equal(0, PlayerPrefsUtility.Get<int>("missing"));
        Assert.False(PlayerPrefsUtility.Get<bool>("missing"));
        Assert.Equal("fallback", PlayerPrefsUtility.Get("missing", "fallback"));
    }

    [Fact]
    public void The_kind_of_value_is_decided_by_the_default_not_by_the_declared_type()
    {
        PlayerPrefs.SetInt("n", 5);
        // T is object, but the default 1 is a boxed int and selects the int path. Getting 5 shows
        // that the stored value was read.
        object read = PlayerPrefsUtility.Get<object>("n", 1);
        Assert.Equal(5, Assert.IsType<int>(read));
    }

    /// <summary>
    /// The second column is the short runtime type name expected in the message. An enum is refused
    /// too, not stored as its underlying int.
    /// </summary>
    public static TheoryData<object, string> Unsupported => new()
    {
        { 5L, "Int64" },
        { 0.5, "Double" },
        { DayOfWeek.Monday, "DayOfWeek" },
        { (short)1, "Int16" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void An_unsupported_type_throws_before_anything_is_read_or_written(object value, string typeName)
    {
        var expected = "PlayerPrefs for type " + typeName + " are NOT SUPPORTED.";
        // Assert.Throws accepts exactly Exception, so changing the helper to throw a subclass
        // would break this.
        Assert.Equal(expected, Assert.Throws<Exception>(() => PlayerPrefsUtility.Set("k", value)).Message);
        Assert.Equal(expected, Assert.Throws<Exception>(() => PlayerPrefsUtility.Get("k", value)).Message);
        Assert.False(PlayerPrefs.HasKey("k"));
    }

    [Fact]
    public void A_null_default_or_value_is_refused_without_touching_the_store()
    {
        // Without a default, a string read passes null, which has no runtime type to choose a
        // storage kind by.
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsUtility.Get<string>("s"));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsUtility.Set<string?>("s", null));
        Assert.False(PlayerPrefs.HasKey("s"));
    }

    [Theory]
    [InlineData(0, "kivRast1")]
    [InlineData(5, "kivRast6")]
    public void A_mode_lock_key_ends_in_the_mode_value_plus_one(int mode, string key) =>
        Assert.Equal(key, PrefsKeys.ModeLock(mode));
}

public class ObjectCacheTests
{
    private readonly Engine.Hosting.HeadlessHost _host = AppTestHost.Start();

    private sealed class Thing { }

    [Fact]
    public void A_key_holding_another_type_logs_an_error_and_gives_null_until_it_is_set_with_that_type()
    {
        GameStaticData.Set("k", 12);
        Assert.Null(GameStaticData.Get<string>("k"));
        Assert.Equal(new[] { "No Static Data of type <b>String</b> for key <b>k</b>" }, _host.Log.Errors);

        GameStaticData.Set("k", "now a string");
        Assert.Equal("now a string", GameStaticData.Get<string>("k"));
        // Still one error: the successful read after the second Set logs nothing.
        Assert.Single(_host.Log.Errors);
    }

    [Fact]
    public void A_missing_key_or_a_stored_null_gives_the_empty_value_with_an_error()
    {
        GameStaticData.Set<Thing?>("null", null);
        Assert.Null(GameStaticData.Get<Thing>("null"));
        Assert.Equal(0, GameStaticData.Get<int>("missing"));
        // Both reads log, so a stored null is treated like a key that was never set.
        Assert.Equal(2, _host.Log.Errors.Count());
    }

    [Fact]
    public void The_second_set_replaces_the_first_and_the_cache_survives_a_screen_change()
    {
        // Replaces the host from the field with one that has a second screen to go to. It has to
        // start before the values are set.
        var host = AppTestHost.Start(AppTestHost.Screens(() => { }, () => { }));
        var first = new Thing();
        var second = new Thing();
        GameStaticData.Set("thing", first);
        GameStaticData.Set("thing", second);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Same(second, GameStaticData.Get<Thing>("thing"));
    }
}
