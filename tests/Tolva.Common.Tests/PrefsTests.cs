/*
 * Checks the typed reads and writes of Prefs, mostly against Store, the key-value store beneath
 * it, so that both the returned value and the stored form are seen. Booleans are kept as the
 * integers 1 and 0, and dates as text in the current culture.
 */
using System.Globalization;

namespace Tolva.Common.Tests;

public sealed class PrefsTests : FrameworkTest
{
    [Fact]
    public void ToggleBool_on_a_missing_key_stores_one_then_zero()
    {
        Assert.True(Prefs.ToggleBool("t"));
        Assert.Equal(1, Store.GetInt("t"));
        Assert.False(Prefs.ToggleBool("t"));
        Assert.Equal(0, Store.GetInt("t"));
        // A missing key toggles from its default, so true becomes false.
        Assert.False(Prefs.ToggleBool("d", defaultValue: true));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void GetBool_is_true_exactly_for_one(int stored, bool expected)
    {
        Store.SetInt("b", stored);
        // The default is true, so the false expected for 2 shows that a stored value other than 1
        // does not fall back to the default.
        Assert.Equal(expected, Prefs.GetBool("b", defaultValue: true));
    }

    [Fact]
    public void Missing_keys_read_as_their_defaults_and_adds_start_from_them()
    {
        // The last argument is the starting value for a missing key: 10 + 5 = 15. Without it the
        // start is zero, so y becomes 2.
        Prefs.AddInt("x", 5, 10);
        Prefs.AddInt("y", 2);
        Prefs.AddFloat("f", 0.5f, 1f);

        Assert.Equal(15, Prefs.GetInt("x"));
        Assert.Equal(2, Prefs.GetInt("y"));
        Assert.Equal(1.5f, Prefs.GetFloat("f"));
        Assert.Equal("", Prefs.GetString("none"));
        Assert.True(Prefs.GetBool("none", true));
        Assert.True(TolvaCommonPrefs.FirstLaunch);
        Assert.False(TolvaCommonPrefs.HasRated);
        Assert.Equal("", TolvaCommonPrefs.AppleID);
    }

    [Fact]
    public void Date_times_round_trip_in_the_current_culture_and_bad_text_reads_as_the_minimum()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Whole seconds, because the "G" form stores nothing finer and the round trip would
            // lose it.
            var when = new DateTime(2025, 3, 4, 17, 5, 6);
            Prefs.SetDateTime("d", when);
            Store.SetString("bad", "abc");

            Assert.Equal(when.ToString("G", CultureInfo.CurrentCulture), Store.GetString("d"));
            Assert.Equal(when, Prefs.GetDateTime("d"));
            Assert.Equal(DateTime.MinValue, Prefs.GetDateTime("bad"));
            Assert.Equal(DateTime.MinValue, Prefs.GetDateTime("missing"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_store_is_in_memory_until_one_is_given()
    {
        // After the reset Prefs no longer writes to Store, yet it still reads back its own value.
        TolvaStaticState.Reset();
        Prefs.SetInt("k", 1);
        Assert.False(Store.HasKey("k"));
        Assert.Equal(1, Prefs.GetInt("k"));
    }
}
