using System.Globalization;
using Quizora.Engine.Storage;

namespace Tolva;

/// <summary>
/// Typed access to the preference store. Every operation goes straight to <see cref="Store"/>: the desktop
/// program sets it to the host's store at start (<c>Prefs.Store = host.Prefs</c>); tests set a
/// <see cref="MemoryPreferenceStore"/>. Until set it is a fresh in-memory store, so nothing reaches the disk.
/// </summary>
public static class Prefs
{
    public static IPreferenceStore Store
    {
        get => TolvaState.Current.Of<State>().Store;
        set => TolvaState.Current.Of<State>().Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void SetString(string key, string value) => Store.SetString(key, value ?? "");

    public static string GetString(string key) => Store.GetString(key, "");

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key) => Store.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void AddInt(string key, int increment) => AddInt(key, increment, 0);

    public static void AddInt(string key, int increment, int defaultValue) =>
        Store.SetInt(key, Store.GetInt(key, defaultValue) + increment);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key) => Store.GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public static void AddFloat(string key, float increment) => AddFloat(key, increment, 0f);

    public static void AddFloat(string key, float increment, float defaultValue) =>
        Store.SetFloat(key, Store.GetFloat(key, defaultValue) + increment);

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1.</summary>
    public static bool GetBool(string key) => Store.GetInt(key, 0) == 1;

    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 unless the value was 1, else 0; returns the new value.</summary>
    public static bool ToggleBool(string key) => ToggleBool(key, false);

    public static bool ToggleBool(string key, bool defaultValue)
    {
        var now = Store.GetInt(key, defaultValue ? 1 : 0) != 1;
        Store.SetInt(key, now ? 1 : 0);
        return now;
    }

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void Save() => Store.Save();

    /// <summary>Stores the date-time in the current culture's general form ("G").</summary>
    public static void SetDateTime(string key, DateTime value) =>
        Store.SetString(key, value.ToString("G", CultureInfo.CurrentCulture));

    /// <summary>The stored date-time read in the current culture; <see cref="DateTime.MinValue"/> when missing or unreadable.</summary>
    public static DateTime GetDateTime(string key)
    {
        var text = Store.GetString(key, "");
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var value) ? value : DateTime.MinValue;
    }

    private sealed class State
    {
        public IPreferenceStore Store = new MemoryPreferenceStore();
    }
}
