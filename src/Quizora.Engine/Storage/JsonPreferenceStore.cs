using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Storage;

/// <summary>
/// The desktop preference store: every preference in one human-readable JSON file
/// (layout in <see cref="PreferenceFileFormat"/>), loaded when constructed.
/// <para>
/// Sets and deletes only change memory and mark the store dirty; <see cref="FlushIfDirty"/> (once per frame)
/// and <see cref="Save"/> write the whole file at once. A write goes to <c>&lt;file&gt;.tmp</c> in the same folder,
/// is flushed to disk, then renamed over the file, so a crash or kill leaves the old file or the new one, never a mix.
/// A write that fails is logged and retried later with growing pauses; the changes stay in memory meanwhile.
/// </para>
/// <para>
/// A file that cannot be read or understood is renamed to <c>&lt;file&gt;.corrupt-yyyyMMdd-HHmmss</c> (local time,
/// with a counter if that name is taken) so nothing is lost, and the store starts empty.
/// </para>
/// Texts are stored as well-formed UTF-16: a lone surrogate in a set text becomes U+FFFD, as JSON would make it anyway,
/// so a value reads the same before and after a restart. Main thread only.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, IDisposable
{
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(30);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a page, so keep non-ASCII text readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly string _directory;
    private readonly string _tempPath;

    // Reused between writes so a save costs only the file I/O once the buffers have grown.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _sortedKeys = [];
    private readonly Utf8JsonWriter _writer;

    private bool _dirty;
    private bool _disposed;
    private int _failedWritesInARow;
    private long _retryNotBefore;

    /// <param name="filePath">The preference file, e.g. <c>Path.Combine(DataPaths.DefaultDataDirectory(), "prefs.json")</c>.</param>
    /// <param name="timeProvider">Clock for corrupt-file names and retry pauses; the system clock when null.</param>
    public JsonPreferenceStore(string filePath, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _directory = Path.GetDirectoryName(FilePath)
            ?? throw new ArgumentException("The preference file needs a folder, not a root.", nameof(filePath));
        _tempPath = FilePath + ".tmp";
        _time = timeProvider ?? TimeProvider.System;
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);

        try
        {
            Directory.CreateDirectory(_directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the store works in memory and each write tries to create the folder again.
            EngineLog.Warning($"Could not create the preference folder {_directory}: {e.Message}");
        }
        RemoveLeftoverTempFile();
        Load();
    }

    /// <summary>Full path of the preference file.</summary>
    public string FilePath { get; }

    /// <summary>True while there are changes the file does not have yet.</summary>
    internal bool IsDirty => _dirty;

    /// <summary>Number of successful file writes since construction.</summary>
    internal int WriteCount { get; private set; }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var entry) ? entry.Int : defaultValue;

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var entry) ? entry.Float : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.FromText(WellFormed(value)));
    }

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.Text, out var entry) ? entry.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_entries.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_entries.Count == 0)
            return;
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now, even while a failed write is waiting for its retry. Never throws on I/O failure.</summary>
    public void Save()
    {
        if (_dirty && !_disposed)
            TryWrite();
    }

    /// <summary>Once per frame: a field check when nothing changed; otherwise one write, unless a failed write is still pausing.</summary>
    public void FlushIfDirty()
    {
        // A store whose last save on dispose failed stays dirty; it has nothing left to write with.
        if (!_dirty || _disposed)
            return;
        if (_failedWritesInARow > 0 && _time.GetTimestamp() < _retryNotBefore)
            return;
        TryWrite();
    }

    /// <summary>Writes pending changes (one attempt); later sets and deletes throw, later saves do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        Save();
        _disposed = true;
        _writer.Dispose();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A key that JSON would silently rewrite could never be found again after a restart.
        if (IndexOfLoneSurrogate(key) >= 0)
            throw new ArgumentException("A preference key must be well-formed UTF-16 (it has a lone surrogate).", nameof(key));
        if (_entries.TryGetValue(key, out var current) && current.SameAs(value))
            return;
        _entries[key] = value;
        _dirty = true;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void TryWrite()
    {
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_entries.Keys);
        _sortedKeys.Sort(StringComparer.Ordinal);
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        PreferenceFileFormat.Write(_writer, _sortedKeys, _entries);

        try
        {
            Directory.CreateDirectory(_directory);
            // Unbuffered: the bytes go straight to the file and Flush(true) makes the OS put them on disk
            // before the rename publishes them.
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnWriteFailed(e);
            return;
        }

        if (_failedWritesInARow > 0)
            EngineLog.Info($"Saved preferences to {FilePath} after {_failedWritesInARow} failed attempt(s).");
        _failedWritesInARow = 0;
        _dirty = false;
        WriteCount++;
    }

    private void OnWriteFailed(Exception e)
    {
        TryDelete(_tempPath);
        _failedWritesInARow++;
        // Doubling pauses keep a full disk or read-only folder from costing a failed write (and a log line) every frame.
        var delay = FirstRetryDelay * Math.Pow(2, Math.Min(_failedWritesInARow - 1, 10));
        if (delay > LongestRetryDelay)
            delay = LongestRetryDelay;
        _retryNotBefore = _time.GetTimestamp() + (long)(delay.TotalSeconds * _time.TimestampFrequency);
        EngineLog.Warning(
            $"Could not save preferences to {FilePath} (attempt {_failedWritesInARow}): {e.Message} "
            + $"The changes are kept in memory; retrying in {delay.TotalSeconds:0} s.");
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside("it could not be read: " + e.Message);
            return;
        }

        if (!PreferenceFileFormat.TryRead(bytes, _entries, out var problem))
        {
            _entries.Clear();
            MoveAside(problem);
        }
    }

    /// <summary>Renames the unusable file so the next save cannot destroy what might still be recovered by hand.</summary>
    private void MoveAside(string problem)
    {
        var stamp = _time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{FilePath}.corrupt-{stamp}";
        for (var counter = 0; counter < 1000; counter++)
        {
            var aside = counter == 0 ? baseName : $"{baseName}-{counter}";
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                EngineLog.Warning($"Preference file {FilePath} is unusable ({problem}); moved it to {aside} and starting with no preferences.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another aside file took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Preference file {FilePath} is unusable ({problem}) and could not be moved to {aside}: {e.Message}. "
                    + "Starting with no preferences; the next save replaces it.");
                return;
            }
        }
        EngineLog.Warning($"Preference file {FilePath} is unusable ({problem}) and every aside name up to {baseName}-999 is taken. "
            + "Starting with no preferences; the next save replaces it.");
    }

    private void RemoveLeftoverTempFile()
    {
        // Only a write that died before its rename leaves this behind; the real file is still the last complete one.
        if (File.Exists(_tempPath))
            TryDelete(_tempPath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write truncates the temp file anyway.
        }
    }

    private static string WellFormed(string text) =>
        IndexOfLoneSurrogate(text) < 0 ? text : Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    private static int IndexOfLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return i;
        }
        return -1;
    }
}
