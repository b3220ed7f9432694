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
    private static IPreferenceStore _store = new MemoryPreferenceStore();

    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void SetString(string key, string value) => _store.SetString(key, value ?? "");

    public static string GetString(string key) => _store.GetString(key, "");

    public static string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    public static int GetInt(string key) => _store.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);

    public static void AddInt(string key, int increment) => AddInt(key, increment, 0);

    public static void AddInt(string key, int increment, int defaultValue) =>
        _store.SetInt(key, _store.GetInt(key, defaultValue) + increment);

    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public static float GetFloat(string key) => _store.GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);

    public static void AddFloat(string key, float increment) => AddFloat(key, increment, 0f);

    public static void AddFloat(string key, float increment, float defaultValue) =>
        _store.SetFloat(key, _store.GetFloat(key, defaultValue) + increment);

    public static void SetBool(string key, bool value) => _store.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1.</summary>
    public static bool GetBool(string key) => _store.GetInt(key, 0) == 1;

    public static bool GetBool(string key, bool defaultValue) => _store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 unless the value was 1, else 0; returns the new value.</summary>
    public static bool ToggleBool(string key) => ToggleBool(key, false);

    public static bool ToggleBool(string key, bool defaultValue)
    {
        var now = _store.GetInt(key, defaultValue ? 1 : 0) != 1;
        _store.SetInt(key, now ? 1 : 0);
        return now;
    }

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    public static void DeleteAll() => _store.DeleteAll();

    public static bool HasKey(string key) => _store.HasKey(key);

    public static void Save() => _store.Save();

    /// <summary>Stores the date-time in the current culture's general form ("G").</summary>
    public static void SetDateTime(string key, DateTime value) =>
        _store.SetString(key, value.ToString("G", CultureInfo.CurrentCulture));

    /// <summary>The stored date-time read in the current culture; <see cref="DateTime.MinValue"/> when missing or unreadable.</summary>
    public static DateTime GetDateTime(string key)
    {
        var text = _store.GetString(key, "");
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var value) ? value : DateTime.MinValue;
    }

    internal static void Reset() => _store = new MemoryPreferenceStore();
}
