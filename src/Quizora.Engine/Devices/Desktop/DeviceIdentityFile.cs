/*
 * Turns a device's two ids and its tracking switch into JSON bytes and back, without touching the
 * disk itself. Write serialises a record as it stands, while TryRead checks size, syntax, root
 * kind, ids and switch in that order and stops at the first problem. Both ids go through
 * TryReadId, so a record that was read successfully holds non-empty GUIDs in one canonical form.
 * No state is kept between calls.
 */
using System.Buffers;
using System.Text.Json;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>What <c>device.json</c> holds.</summary>
internal readonly record struct DeviceIdentityRecord(string DeviceId, string AdvertisingId, bool AdvertisingTrackingEnabled);

/// <summary>
/// The layout of <c>device.json</c>:
/// <c>{"version":1,"deviceId":"…","advertisingId":"…","advertisingTrackingEnabled":true}</c>, ids as lower-case GUIDs.
/// </summary>
internal static class DeviceIdentityFile
{
    public const int Version = 1;

    /// <summary>Larger than any file this code writes by far; anything bigger is not ours.</summary>
    public const int MaxFileBytes = 16 * 1024;

    public static string NewId() => Guid.NewGuid().ToString("D");

    public static byte[] Write(DeviceIdentityRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The inner block matters: disposing the writer flushes its pending output into the
        // buffer, so reading WrittenSpan before that could give truncated JSON.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteString("deviceId", record.DeviceId);
            writer.WriteString("advertisingId", record.AdvertisingId);
            writer.WriteBoolean("advertisingTrackingEnabled", record.AdvertisingTrackingEnabled);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a file's bytes; false with the reason (which never quotes the content) when they are unusable.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out DeviceIdentityRecord record, out string problem)
    {
        // On failure the record stays at default, with null ids, so callers must check the result
        // before using it.
        record = default;
        // Checked before the copy and the parse, so an oversized file costs neither; exactly 16384
        // bytes still passes.
        if (bytes.Length > MaxFileBytes)
        {
            problem = $"it is larger than {MaxFileBytes} bytes";
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException)
        {
            problem = "it is not valid JSON";
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] or 5 must be
            // turned away first.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }
            if (!TryReadId(root, "deviceId", out var deviceId) || !TryReadId(root, "advertisingId", out var advertisingId))
            {
                problem = "an id is missing or not a GUID";
                return false;
            }
            // A missing switch means the default; a malformed one means the file is not ours.
            var tracking = true;
            if (root.TryGetProperty("advertisingTrackingEnabled", out var trackingElement))
            {
                // An explicit null is rejected here too; only an absent property keeps the default
                // of true.
                if (trackingElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problem = "advertisingTrackingEnabled is not true or false";
                    return false;
                }
                tracking = trackingElement.GetBoolean();
            }
            record = new DeviceIdentityRecord(deviceId, advertisingId, tracking);
            problem = "";
            return true;
        }
    }

    private static bool TryReadId(JsonElement root, string name, out string id)
    {
        id = "";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
            return false;
        if (!Guid.TryParseExact(element.GetString(), "D", out var guid) || guid == Guid.Empty)
            return false;
        // Parsing accepts upper-case hex digits, so reformatting makes "ABCDEF01-…" come back as
        // "abcdef01-…".
        id = guid.ToString("D");
        return true;
    }
}
