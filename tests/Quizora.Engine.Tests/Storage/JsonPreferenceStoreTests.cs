/*
 * Exercises JsonPreferenceStore against a real file in a temp folder. Most tests follow one path:
 * Open makes a store on _path, values are set, disposing the store writes them, and a second store
 * on the same path shows what survived. The first store must be disposed or flushed before the
 * second one opens, which is why the writing half usually sits in its own using block. Other tests
 * read the file's text directly or put a hand-written file in place first. xunit builds a new
 * instance for every test case, so no file carries over from one case to the next.
 */
using System.Text;
using System.Text.Json;
using Quizora.Engine.Storage;

namespace Quizora.Engine.Tests.Storage;

/// <summary>
/// Test classes in the same xunit collection do not run in parallel with one another, so these
/// tests do not overlap with others under this collection name.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class JsonPreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time _path
    /// is built from it.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly string _path;

    public JsonPreferenceStoreTests()
    {
        // A folder that does not exist yet: the store has to create it.
        _path = Path.Combine(_folder.Path, "data", "prefs.json");
    }

    /// <summary>
    /// The boxed type of the value decides which setter and getter a row exercises: 0 goes through
    /// SetInt, 1f / 3f through SetFloat. The rows sit at edges where text formats lose data: the
    /// limits of int, floats without a short exact decimal form, negative zero, the non-finite
    /// values, control characters and an empty key.
    /// </summary>
    public static TheoryData<string, object> RoundTripCases => new()
    {
        { "score", 0 },
        { "score", -1 },
        { "score", int.MinValue },
        { "score", int.MaxValue },
        { "volume", 0.1f },
        { "volume", 1f / 3f },
        { "volume", -0f },
        { "volume", float.Epsilon },
        { "volume", float.MaxValue },
        { "volume", -float.MaxValue },
        { "volume", float.NaN },
        { "volume", float.PositiveInfinity },
        { "volume", float.NegativeInfinity },
        { "name", "" },
        { "name", "Grüße, 😀 and 日本語" },
        { "name", "quotes \" backslash \\ newline \n tab \t nul \0 html <>&'" },
        { "name", new string('x', 100_000) },
        { "", 5 },
        { "key with \"quotes\", dots. and ünïcödé 😀", "value" },
    };

    /// <summary>
    /// None of these equals a value set earlier in the test or a default passed to a getter, so a
    /// leftover or a fallback cannot pass for the right answer.
    /// </summary>
    public static TheoryData<object> OneOfEachKind => new() { 7, 2.5f, "seven" };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Value_reads_back_identically_from_a_new_store_on_the_same_file(string key, object value)
    {
        using (var store = Open())
        {
            Set(store, key, value);
        } // Dispose writes the pending change.

        using var reopened = Open();
        Assert.True(reopened.HasKey(key));
        switch (value)
        {
            case int number:
                // The defaults 12345, 12345f and "fallback" occur in no row, so a key that is
                // missing or stored as another kind fails here.
                Assert.Equal(number, reopened.GetInt(key, 12345));
                break;
            case float number:
                // Compares bits because -0f equals 0f as a float, so a lost sign would go
                // unnoticed; as bits the two differ.
                Assert.Equal(BitConverter.SingleToInt32Bits(number), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 12345f)));
                break;
            default:
                Assert.Equal((string)value, reopened.GetString(key, "fallback"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OneOfEachKind))]
    public void Key_holds_only_its_last_kind_and_other_kinds_read_as_the_default(object value)
    {
        using (var store = Open())
        {
            // Whatever kinds the key held before, the last set wins outright.
            foreach (var earlier in new object[] { 1, 1.5f, "one" })
                Set(store, "k", earlier);
            Set(store, "k", value);
            // Checked here in memory and again after reopening, so a kind that lingers in either
            // the store or the file is caught.
            AssertOnly(store, value);
        }

        using var reopened = Open();
        AssertOnly(reopened, value);

        // Reads the key through all three getters: the one that matches the value's type must
        // return it, the other two their defaults. For 2.5f that is -9, 2.5 and "fallback", so a
        // float is not converted to an int or a string.
        static void AssertOnly(JsonPreferenceStore store, object value)
        {
            Assert.Equal(value is int i ? i : -9, store.GetInt("k", -9));
            Assert.Equal(value is float f ? f : -9f, store.GetFloat("k", -9f));
            Assert.Equal(value as string ?? "fallback", store.GetString("k", "fallback"));
        }
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using (var store = Open())
        {
            // Three spellings that differ in case alone get different values, so a lookup that
            // ignored case would overwrite one with another.
            store.SetInt("Volume", 1);
            store.SetInt("volume", 2);
            store.SetString("VOLUME", "three");
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("Volume"));
        Assert.Equal(2, reopened.GetInt("volume"));
        Assert.Equal("three", reopened.GetString("VOLUME"));
        Assert.False(reopened.HasKey("vOLUME"));
    }

    [Fact]
    public void Deletes_apply_at_once_and_persist()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
            store.DeleteKey("b");
            // Deleting a key that was never set must be harmless and not throw.
            store.DeleteKey("never-set");

            Assert.True(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal(-1f, store.GetFloat("b", -1f));
        }
        using (var reopened = Open())
        {
            Assert.True(reopened.HasKey("a"));
            Assert.False(reopened.HasKey("b"));
            Assert.True(reopened.HasKey("c"));

            // This is the one change made to this store, so the third store finds the keys gone
            // only if DeleteAll counts as a change that disposing writes.
            reopened.DeleteAll();
            Assert.False(reopened.HasKey("a"));
            Assert.False(reopened.HasKey("c"));
        }

        using var emptied = Open();
        Assert.False(emptied.HasKey("a"));
        Assert.False(emptied.HasKey("c"));
    }

    [Fact]
    public void Changes_are_coalesced_into_one_write_and_a_clean_store_does_not_write()
    {
        using var store = Open();
        for (var i = 0; i < 10; i++)
        {
            store.SetInt("counter", i);
            store.SetString("name-" + i, "x");
        }
        store.DeleteKey("name-3");

        // Twenty sets and one delete are pending, yet no file exists, because changes stay in
        // memory until a flush.
        Assert.False(File.Exists(_path));
        Assert.True(store.IsDirty);

        // The first call writes and leaves the store clean; the second flush and the explicit Save
        // then find nothing to do, so the count stays at 1.
        store.FlushIfDirty();
        store.FlushIfDirty();
        store.Save();
        Assert.Equal(1, store.WriteCount);
        Assert.False(store.IsDirty);

        // Changes that change nothing do not dirty the store.
        store.SetInt("counter", 9);
        store.SetString("name-0", "x");
        store.DeleteKey("name-3");
        // The loop left counter at 9 and name-3 is already deleted, so these three calls repeat
        // the present state and there is nothing to flush.
        store.FlushIfDirty();
        Assert.Equal(1, store.WriteCount);

        store.SetInt("counter", 10);
        store.FlushIfDirty();
        store.FlushIfDirty();
        Assert.Equal(2, store.WriteCount);
        // The first store is still open here, so the 10 must come from the file that the flush
        // wrote, not from disposing.
        using var reopened = Open();
        Assert.Equal(10, reopened.GetInt("counter"));
    }

    [Fact]
    public void Writes_a_readable_versioned_file()
    {
        using (var store = Open())
        {
            store.SetInt("score", 5);
            store.SetFloat("volume", 0.25f);
            store.SetFloat("broken", float.NegativeInfinity);
            store.SetString("name", "Zoë");
        }

        // Goes around the store and reads the raw text, which pins the format on disk; a round
        // trip alone would pass with any format.
        var text = File.ReadAllText(_path);
        Assert.Contains("Zoë", text); // not \u-escaped
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var entries = root.GetProperty("entries");
        // Entries are expected in key order, not in the order they were set: "score" was set first
        // but comes third.
        Assert.Equal(["broken", "name", "score", "volume"], entries.EnumerateObject().Select(p => p.Name));
        AssertEntry("score", "int", "5");
        AssertEntry("volume", "float", "0.25");
        // JSON has no number for infinity, so the value is stored as a string while the type still
        // says float.
        AssertEntry("broken", "float", "\"-Infinity\"");
        AssertEntry("name", "string", "\"Zoë\"");

        // GetRawText keeps the quotes of a string, so the number 0.25 and the string "0.25" would
        // not be taken for each other.
        void AssertEntry(string key, string type, string rawValue)
        {
            var entry = entries.GetProperty(key);
            Assert.Equal(type, entry.GetProperty("type").GetString());
            Assert.Equal(rawValue, entry.GetProperty("value").GetRawText());
        }
    }

    [Fact]
    public void Reads_a_hand_written_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var json = """
            {
              // edited by hand
              "version": 1,
              "entries": {
                "score": { "type": "int", "value": -42 },
                "volume": { "type": "float", "value": 1e-3 },
                "odd": { "type": "float", "value": "NaN" },
                "far": { "type": "float", "value": "Infinity" },
                "name": { "type": "string", "value": "Ann \u00e9" },
              },
            }
            """;
        // With a byte-order mark, as some editors save it.
        File.WriteAllText(_path, json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        using var store = Open();
        Assert.Equal(-42, store.GetInt("score"));
        Assert.Equal(0.001f, store.GetFloat("volume"));
        Assert.True(float.IsNaN(store.GetFloat("odd")));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("far"));
        Assert.Equal("Ann é", store.GetString("name"));
        // Loading must not count as a change, or disposing the store would overwrite the
        // hand-edited file.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Ill_formed_text_reads_the_same_before_and_after_a_restart_and_ill_formed_keys_are_refused()
    {
        using (var store = Open())
        {
            store.SetString("name", "cut\uD83D");
            Assert.Equal("cut\uFFFD", store.GetString("name"));
            // A key with a lone surrogate is refused instead of repaired, since a replacement
            // could make two different keys equal.
            Assert.Throws<ArgumentException>(() => store.SetInt("bad\uDE00key", 1));
        }

        using var reopened = Open();
        Assert.Equal("cut\uFFFD", reopened.GetString("name"));
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The caller owns the store and has to dispose it, which also writes what is pending.
    /// </summary>
    private JsonPreferenceStore Open() => new(_path);

    /// <summary>
    /// Picks the setter from the boxed type. Whatever is neither int nor float is cast to string,
    /// so a row of another type fails with an InvalidCastException.
    /// </summary>
    private static void Set(JsonPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int number:
                store.SetInt(key, number);
                break;
            case float number:
                store.SetFloat(key, number);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }
}
