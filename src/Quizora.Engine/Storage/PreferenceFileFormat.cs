using System.Text.Json;

namespace Quizora.Engine.Storage;

/// <summary>
/// The preference file's JSON layout:
/// <code>
/// {
///   "version": 1,
///   "entries": {
///     "audio.volume": { "type": "float", "value": 0.8 },
///     "player.name":  { "type": "string", "value": "Ann" },
///     "best.score":   { "type": "int", "value": 1200 }
///   }
/// }
/// </code>
/// Finite floats are JSON numbers in their shortest round-trip form, so they read back bit for bit (-0 included).
/// JSON has no NaN or infinities, so those are the strings "NaN", "Infinity" and "-Infinity"
/// (the names System.Text.Json itself uses); every NaN reads back as <see cref="float.NaN"/>.
/// Keys are written in ordinal order so the file is stable between saves.
/// </summary>
internal static class PreferenceFileFormat
{
    public const int CurrentVersion = 1;

    private const string IntType = "int";
    private const string FloatType = "float";
    private const string TextType = "string";
    private const string NaNName = "NaN";
    private const string PositiveInfinityName = "Infinity";
    private const string NegativeInfinityName = "-Infinity";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // The file is meant to be readable and occasionally hand-edited; forgive the usual slips.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static void Write(Utf8JsonWriter writer, IReadOnlyList<string> sortedKeys, Dictionary<string, PreferenceValue> entries)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", CurrentVersion);
        writer.WriteStartObject("entries");
        foreach (var key in sortedKeys)
        {
            var entry = entries[key];
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteString("type", IntType);
                    writer.WriteNumber("value", entry.Int);
                    break;
                case PreferenceKind.Float:
                    writer.WriteString("type", FloatType);
                    WriteFloat(writer, entry.Float);
                    break;
                default:
                    writer.WriteString("type", TextType);
                    writer.WriteString("value", entry.Text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads a whole file into <paramref name="into"/>. On false, <paramref name="problem"/> says what was wrong
    /// and <paramref name="into"/> may hold part of the file; the caller discards it.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, Dictionary<string, PreferenceValue> into, out string problem)
    {
        // Editors on some platforms add a byte-order mark; the JSON reader does not accept one.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            return TryReadRoot(document.RootElement, into, out problem);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Text that is valid JSON but not valid UTF-16 once unescaped (a lone \uD800, say).
            problem = "unreadable text: " + e.Message;
            return false;
        }
    }

    private static bool TryReadRoot(JsonElement root, Dictionary<string, PreferenceValue> into, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return Fail("the top level is not an object", out problem);
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            return Fail("no numeric \"version\"", out problem);
        if (!version.TryGetInt32(out var versionNumber) || versionNumber != CurrentVersion)
            return Fail($"unknown version {version.GetRawText()}", out problem);
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            return Fail("no \"entries\" object", out problem);

        foreach (var property in entries.EnumerateObject())
        {
            if (!TryReadEntry(property.Value, out var value))
                return Fail($"entry \"{property.Name}\" is not a valid int, float or string entry", out problem);
            into[property.Name] = value;
        }
        problem = "";
        return true;
    }

    private static bool TryReadEntry(JsonElement entry, out PreferenceValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type)
            || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var raw))
            return false;

        if (type.ValueEquals(IntType))
        {
            if (raw.ValueKind != JsonValueKind.Number || !raw.TryGetInt32(out var number))
                return false;
            value = PreferenceValue.FromInt(number);
            return true;
        }
        if (type.ValueEquals(FloatType))
        {
            if (!TryReadFloat(raw, out var number))
                return false;
            value = PreferenceValue.FromFloat(number);
            return true;
        }
        if (type.ValueEquals(TextType))
        {
            if (raw.ValueKind != JsonValueKind.String)
                return false;
            value = PreferenceValue.FromText(raw.GetString()!);
            return true;
        }
        return false;
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
            writer.WriteNumber("value", value);
        else if (float.IsNaN(value))
            writer.WriteString("value", NaNName);
        else
            writer.WriteString("value", value > 0 ? PositiveInfinityName : NegativeInfinityName);
    }

    private static bool TryReadFloat(JsonElement raw, out float value)
    {
        if (raw.ValueKind == JsonValueKind.Number)
            return raw.TryGetSingle(out value);
        value = 0f;
        if (raw.ValueKind != JsonValueKind.String)
            return false;
        if (raw.ValueEquals(NaNName))
            value = float.NaN;
        else if (raw.ValueEquals(PositiveInfinityName))
            value = float.PositiveInfinity;
        else if (raw.ValueEquals(NegativeInfinityName))
            value = float.NegativeInfinity;
        else
            return false;
        return true;
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
