namespace Quizora.Engine.Storage;

/// <summary>
/// The platform's persistent key-value store: 32-bit integers, 32-bit floats and texts per key.
/// A key holds one value of one kind; reading it as another kind gives the default.
/// Main thread only.
/// </summary>
public interface IPreferenceStore
{
    void SetInt(string key, int value);
    int GetInt(string key, int defaultValue = 0);
    void SetFloat(string key, float value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to disk now.</summary>
    void Save();

    /// <summary>Called by the frame loop once per frame: writes if anything changed since the last write.</summary>
    void FlushIfDirty();
}
