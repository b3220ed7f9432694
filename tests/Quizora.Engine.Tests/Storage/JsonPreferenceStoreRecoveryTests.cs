/*
 * Checks how the preference store recovers from unreadable files, leftover temp files and failed
 * writes. Each test has its own folder, a captured log and a clock that moves only when told to,
 * which makes file names and retry pauses predictable. Open creates a store on the same path each
 * time, so a second store shows what really reached the disk. Disposing a store writes its pending
 * changes, and several tests rely on that instead of calling Save.
 */
using System.Text;
using Quizora.Engine.Storage;

namespace Quizora.Engine.Tests.Storage;

/// <summary>
/// The log capture swaps a process-wide sink, so a test logging in parallel could upset the exact
/// warning counts checked here.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class JsonPreferenceStoreRecoveryTests : IDisposable
{
    private const string AsidePattern = "prefs.json.corrupt-*";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// The start time matters: formatted down to the second, it is the suffix that the aside file
    /// names are expected to carry.
    /// </summary>
    private readonly ManualTimeProvider _clock = new(new DateTimeOffset(2024, 3, 1, 10, 15, 0, TimeSpan.Zero));
    private readonly string _path;

    public JsonPreferenceStoreRecoveryTests()
    {
        _path = _folder.File("prefs.json");
    }

    /// <summary>
    /// Loading is all or nothing: one bad entry condemns the file, even next to a good one.
    /// 5000000000 exceeds the int maximum of 2147483647, and 0xC3 opens a two-byte UTF-8 sequence
    /// that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> UnusableFiles => new()
    {
        { "empty", [] },
        { "not JSON", Utf8("this is not json {") },
        { "cut off mid-write", Utf8("""{"version":1,"entries":{"a":{"type":"int","va""") },
        { "invalid UTF-8", [.. Utf8("""{"version":1,"entries":{"a":{"type":"string","value":" """), 0xC3, 0x28, .. Utf8("\"}}}")] },
        { "array at the top", Utf8("""[{"version":1}]""") },
        { "no version", Utf8("""{"entries":{}}""") },
        { "newer version", Utf8("""{"version":2,"entries":{}}""") },
        { "version as text", Utf8("""{"version":"1","entries":{}}""") },
        { "no entries", Utf8("""{"version":1}""") },
        { "unknown type", Utf8("""{"version":1,"entries":{"a":{"type":"bool","value":true}}}""") },
        { "int out of range", Utf8("""{"version":1,"entries":{"a":{"type":"int","value":5000000000}}}""") },
        { "int as text", Utf8("""{"version":1,"entries":{"a":{"type":"int","value":"5"}}}""") },
        { "float as other text", Utf8("""{"version":1,"entries":{"a":{"type":"float","value":"fast"}}}""") },
        { "string as number", Utf8("""{"version":1,"entries":{"a":{"type":"string","value":5}}}""") },
        { "one good entry, one bad", Utf8("""{"version":1,"entries":{"a":{"type":"int","value":1},"b":{"type":"int","value":1.5}}}""") },
        { "lone surrogate escape", Utf8("""{"version":1,"entries":{"a":{"type":"string","value":"\uD800"}}}""") },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void Unusable_file_is_moved_aside_intact_and_the_store_starts_empty(string description, byte[] content)
    {
        File.WriteAllBytes(_path, content);

        using (var store = Open())
        {
            Assert.False(store.HasKey("a"), description);
            // Starting empty does not count as a change, so no new file is written until a value
            // is set.
            Assert.False(store.IsDirty);

            var aside = Assert.Single(Directory.GetFiles(_folder.Path, AsidePattern));
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.False(File.Exists(_path));
            var warning = Assert.Single(_log.Warnings);
            Assert.Contains(_path, warning);
            Assert.Contains(aside, warning);

            // Saved when the using block disposes the store, which is what the reopened store then
            // reads.
            store.SetInt("a", 2);
        }

        // The fresh file is usable and the aside copy is left alone.
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("a"));
        Assert.Single(_log.Warnings);
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder.Path, AsidePattern))));
    }

    [Fact]
    public void Aside_files_are_never_overwritten()
    {
        // Occupies the exact name the first aside file would get at the clock's start time.
        var taken = _folder.File("prefs.json.corrupt-20240301-101500");
        File.WriteAllText(taken, "older");

        File.WriteAllText(_path, "first bad");
        Open().Dispose();
        File.WriteAllText(_path, "second bad");
        // The clock has not moved, so both bad files get the same timestamp and only the counters
        // -1 and -2 keep them apart.
        Open().Dispose();

        Assert.Equal("older", File.ReadAllText(taken));
        Assert.Equal("first bad", File.ReadAllText(taken + "-1"));
        Assert.Equal("second bad", File.ReadAllText(taken + "-2"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Temp_file_from_a_crashed_write_is_never_loaded_and_is_removed(bool realFileExists)
    {
        if (realFileExists)
        {
            using var store = Open();
            store.SetInt("a", 1);
        }
        // A complete, valid temp file: even then it must not count, since its rename never happened.
        File.WriteAllText(_path + ".tmp", """{"version":1,"entries":{"a":{"type":"int","value":99}}}""");

        using var reopened = Open();
        // A result of 99 would mean the temp file was loaded; -1 is the default passed in,
        // returned when no real file exists.
        Assert.Equal(realFileExists ? 1 : -1, reopened.GetInt("a", -1));
        Assert.False(File.Exists(_path + ".tmp"));
        Assert.Empty(_log.Warnings);
        Assert.Empty(Directory.GetFiles(_folder.Path, AsidePattern));
    }

    [Fact]
    public void Failed_writes_keep_the_changes_and_retry_after_a_pause()
    {
        using var store = Open();
        store.SetInt("a", 1);
        // A folder where the file should go makes the final rename fail, even for a privileged user.
        Directory.CreateDirectory(_path);

        store.FlushIfDirty();
        Assert.Contains(_path, Assert.Single(_log.Warnings));
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        // The temp file is removed even when the rename fails, while the change itself stays in
        // memory for the next attempt.
        Assert.False(File.Exists(_path + ".tmp"));

        store.FlushIfDirty(); // next frame: still pausing, so no second attempt or warning
        Assert.Single(_log.Warnings);

        // The first pause is one second, so this attempt goes ahead, fails again and sets the next
        // pause to two seconds.
        _clock.Advance(TimeSpan.FromSeconds(1));
        store.FlushIfDirty();
        Assert.Equal(2, _log.Warnings.Count);

        Directory.Delete(_path);
        _clock.Advance(TimeSpan.FromSeconds(1));
        store.FlushIfDirty(); // the pause has doubled
        // The obstacle is already gone, so an attempt would have succeeded; a count of 0 proves
        // that none was made one second into the two.
        Assert.Equal(0, store.WriteCount);

        _clock.Advance(TimeSpan.FromSeconds(1));
        store.FlushIfDirty();
        Assert.Equal(1, store.WriteCount);
        Assert.False(store.IsDirty);
        // This opens a second store while the first is still open. It changes nothing, so
        // disposing it writes nothing over the file.
        using (var reopened = Open())
            Assert.Equal(1, reopened.GetInt("a"));

        // An explicit save does not wait for the pause.
        store.SetInt("a", 2);
        File.Delete(_path);
        Directory.CreateDirectory(_path);
        store.FlushIfDirty();
        // The third warning comes without advancing the clock, which shows that the successful
        // write cleared the earlier pause.
        Assert.Equal(3, _log.Warnings.Count);
        Directory.Delete(_path);
        // The failure just above started a new pause and the clock stands still, so a FlushIfDirty
        // here would be skipped.
        store.Save();
        Assert.Equal(2, store.WriteCount);
        using (var reopened = Open())
            Assert.Equal(2, reopened.GetInt("a"));
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private JsonPreferenceStore Open() => new(_path, _clock);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
