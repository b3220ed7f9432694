/*
 * Checks that a desktop device's two ids are kept in one JSON file in its data folder and outlive
 * the object that made them. A restart is played by building a second DesktopDeviceIdentity on the
 * same folder, so what it reports has to come from disk. xUnit builds the class anew for each
 * test, which gives each its own temporary folder and log capture. The capture hears the current
 * thread alone, so the tests are synchronous.
 */
using System.Text;
using Quizora.Engine.Devices.Desktop;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Tests.Storage;

namespace Quizora.Engine.Tests.Devices;

public sealed class DeviceIdentityTests : IDisposable
{
    /// <summary>
    /// Planted in hand-written files: it must be read back from a good one, and neither reused nor
    /// logged from a bad one.
    /// </summary>
    private const string KnownId = "3f2b8c1e-9d4a-4e5f-8a7b-6c5d4e3f2a1b";

    private readonly TempFolder _folder = new();
    private readonly List<(EngineLogLevel Level, string Message)> _log = [];
    private readonly IDisposable _capture;

    public DeviceIdentityTests()
    {
        // Started before a test builds an identity, so that warnings logged inside that
        // constructor are caught too.
        _capture = EngineLog.CaptureOnCurrentThread((level, message) => _log.Add((level, message)));
    }

    private string FilePath => _folder.File(DesktopDeviceIdentity.FileName);

    public void Dispose()
    {
        _capture.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Ids_are_made_once_and_read_back_by_later_instances()
    {
        var first = new DesktopDeviceIdentity(_folder.Path);
        var second = new DesktopDeviceIdentity(_folder.Path);

        AssertGuid(first.DeviceId);
        AssertGuid(first.AdvertisingId);
        Assert.NotEqual(first.DeviceId, first.AdvertisingId);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(first.AdvertisingId, second.AdvertisingId);
        Assert.True(second.IsAdvertisingTrackingEnabled);
        // The id file must be the sole file in the folder, so a temporary file left over from
        // saving would fail here.
        Assert.Equal([FilePath], Directory.GetFiles(_folder.Path));
        // Owner read and write only, as the file holds ids that single out the device. Windows has
        // no Unix file mode, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Empty(_log);
    }

    [Fact]
    public void Different_data_folders_get_different_ids()
    {
        using var other = new TempFolder();

        var here = new DesktopDeviceIdentity(_folder.Path);
        var there = new DesktopDeviceIdentity(other.Path);

        Assert.NotEqual(here.DeviceId, there.DeviceId);
        Assert.NotEqual(here.AdvertisingId, there.AdvertisingId);
    }

    [Fact]
    public void A_data_folder_that_does_not_exist_yet_is_created()
    {
        // Two missing levels, so the parent has to be created as well as the folder itself.
        var folder = Path.Combine(_folder.Path, "a", "b");

        var identity = new DesktopDeviceIdentity(folder);

        Assert.Equal(identity.DeviceId, new DesktopDeviceIdentity(folder).DeviceId);
    }

    [Fact]
    public void Resetting_the_advertising_id_keeps_the_device_id_and_is_saved()
    {
        var identity = new DesktopDeviceIdentity(_folder.Path);
        var deviceId = identity.DeviceId;
        var oldAdvertisingId = identity.AdvertisingId;

        identity.ResetAdvertisingId();

        Assert.Equal(deviceId, identity.DeviceId);
        Assert.NotEqual(oldAdvertisingId, identity.AdvertisingId);
        AssertGuid(identity.AdvertisingId);
        // A fresh instance shows that the reset reached the file and did not just change the
        // object in memory.
        var reopened = new DesktopDeviceIdentity(_folder.Path);
        Assert.Equal(deviceId, reopened.DeviceId);
        Assert.Equal(identity.AdvertisingId, reopened.AdvertisingId);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Tracking_off_hides_the_advertising_id_until_it_is_on_again_and_is_saved()
    {
        var identity = new DesktopDeviceIdentity(_folder.Path);
        var advertisingId = identity.AdvertisingId;

        identity.IsAdvertisingTrackingEnabled = false;

        Assert.Equal(DesktopDeviceIdentity.ZeroId, identity.AdvertisingId);
        var reopened = new DesktopDeviceIdentity(_folder.Path);
        Assert.False(reopened.IsAdvertisingTrackingEnabled);
        Assert.Equal(DesktopDeviceIdentity.ZeroId, reopened.AdvertisingId);

        reopened.IsAdvertisingTrackingEnabled = true;

        // This instance was loaded while tracking was off, so the first id can only have come from
        // the file: hiding an id must not overwrite it.
        Assert.Equal(advertisingId, reopened.AdvertisingId);
    }

    [Fact]
    public void A_file_without_the_tracking_switch_means_tracking_on()
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        File.WriteAllText(FilePath, $$"""{"deviceId":"{{KnownId}}","advertisingId":"{{Guid.NewGuid()}}"}""");

        var identity = new DesktopDeviceIdentity(_folder.Path);

        Assert.Equal(KnownId, identity.DeviceId);
        Assert.True(identity.IsAdvertisingTrackingEnabled);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Several rows pair a valid device id with one broken part. The whole file is still given up:
    /// the good id is not salvaged, which the test sees by looking for KnownId.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "empty", "" },
        { "not JSON", "device id: " + KnownId },
        { "cut off mid-write", $$"""{"version":1,"deviceId":"{{KnownId}}","advert""" },
        { "array at the top", $$"""["{{KnownId}}"]""" },
        { "no advertising id", $$"""{"deviceId":"{{KnownId}}"}""" },
        { "id not a GUID", $$"""{"deviceId":"{{KnownId}}","advertisingId":"abc"}""" },
        { "id as a number", $$"""{"deviceId":"{{KnownId}}","advertisingId":12}""" },
        { "all-zero id", $$"""{"deviceId":"{{KnownId}}","advertisingId":"00000000-0000-0000-0000-000000000000"}""" },
        { "tracking as text", $$"""{"deviceId":"{{KnownId}}","advertisingId":"{{KnownId}}","advertisingTrackingEnabled":"yes"}""" },
        { "far too large", new string(' ', 20_000) + "{}" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_replaced_by_new_ids_with_a_warning_that_shows_no_id(string description, string content)
    {
        // Written without a byte order mark, so the "empty" row makes a file of zero bytes.
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));

        var identity = new DesktopDeviceIdentity(_folder.Path);

        Assert.True(Guid.TryParseExact(identity.DeviceId, "D", out var deviceId) && deviceId != Guid.Empty, description);
        Assert.NotEqual(KnownId, identity.DeviceId);
        // Single fails on two messages as well as on none, so one bad file means one warning.
        var (level, message) = Assert.Single(_log);
        Assert.Equal(EngineLogLevel.Warning, level);
        Assert.Contains(FilePath, message);
        // The warning may name the path, but neither the old id nor the new ones may reach the
        // log.
        Assert.DoesNotContain(KnownId, message);
        Assert.DoesNotContain(identity.DeviceId, message);
        Assert.DoesNotContain(identity.AdvertisingId, message);

        var reopened = new DesktopDeviceIdentity(_folder.Path);
        Assert.Equal(identity.DeviceId, reopened.DeviceId);
        // Still one warning after reopening: the replacement was saved and reads back without
        // complaint.
        Assert.Single(_log);
        Assert.NotEqual(content, File.ReadAllText(FilePath));
    }

    private static void AssertGuid(string id)
    {
        Assert.True(Guid.TryParseExact(id, "D", out var guid), id);
        Assert.NotEqual(Guid.Empty, guid);
        // TryParseExact takes upper-case digits too, so lower case is checked separately.
        Assert.Equal(id.ToLowerInvariant(), id);
    }
}
