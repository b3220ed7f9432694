/*
 * Checks how the set of device services is put together for a game host and for tests.
 * DeviceServices.Of takes the set registered with the host, or builds and registers the desktop
 * one when there is none, so a set of one's own has to be registered before the first call. The
 * other tests cover the doubles, what a host without a window answers, and the values that setters
 * refuse.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Desktop;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Hosting;

namespace Quizora.Engine.Tests.Devices;

public sealed class DeviceServicesTests
{
    [Fact]
    public void A_host_gets_one_desktop_set_on_first_use_with_its_ids_in_the_host_data_folder()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });

        var devices = DeviceServices.Of(host);

        // A second call and a direct look-up must both give the same object, which shows that the
        // first call registered what it built.
        Assert.Same(devices, DeviceServices.Of(host));
        Assert.Same(devices, host.Services.Get<DeviceServices>());
        Assert.IsType<DesktopUrlOpener>(devices.UrlOpener);
        Assert.IsType<DesktopReachability>(devices.Reachability);
        var identity = Assert.IsType<DesktopDeviceIdentity>(devices.Identity);
        Assert.Equal(Path.Combine(host.DataDirectory, "device.json"), identity.FilePath);
        // The file is there though no id has been read yet: building the set is enough to create
        // it.
        Assert.True(File.Exists(identity.FilePath));
    }

    [Fact]
    public void A_set_registered_before_first_use_is_the_one_used()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var doubles = DeviceServices.CreateForTests();
        host.Services.Set(doubles);

        Assert.Same(doubles, DeviceServices.Of(host));
        // The missing file shows that the desktop set was not even built, as building it would
        // have written the ids.
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, "device.json")));
    }

    [Fact]
    public void The_test_set_is_doubles_everywhere()
    {
        var devices = DeviceServices.CreateForTests();

        Assert.IsType<MemoryClipboard>(devices.Clipboard);
        Assert.IsType<TestScreenCapture>(devices.ScreenCapture);
        Assert.IsType<RecordingUrlOpener>(devices.UrlOpener);
        Assert.IsType<TestDeviceInfo>(devices.Info);
        Assert.IsType<TestDeviceIdentity>(devices.Identity);
        Assert.IsType<TestReachability>(devices.Reachability);
        Assert.IsType<RecordingHaptics>(devices.Haptics);
        // Screen metrics are checked by value, not by type: 96 dpi at a scale of 1.
        Assert.Equal(96f, devices.ScreenMetrics.Dpi);
        Assert.Equal(1f, devices.ScreenMetrics.ScaleFactor);
    }

    [Fact]
    public void Without_a_window_a_capture_fails_on_the_next_frame_and_the_clipboard_stays_in_the_process()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var devices = DeviceServices.Of(host);
        var answers = new List<string?>();

        devices.ScreenCapture.Capture(Path.Combine(host.DataDirectory, "x.png"), answers.Add);
        // The callback must not run inside Capture itself; the answer comes with the host's next
        // step, and only once.
        Assert.Empty(answers);
        host.Step();

        var error = Assert.Single(answers);
        Assert.False(string.IsNullOrEmpty(error));
        devices.Clipboard.SetText("code 1234");
        Assert.Equal("code 1234", devices.Clipboard.GetText());
    }

    [Fact]
    public void The_window_layer_can_put_its_own_clipboard_in_but_not_nothing()
    {
        // A fresh GUID in the path keeps runs apart, since this set has no host to give it a data
        // folder.
        var devices = DeviceServices.CreateDesktop(Path.Combine(Path.GetTempPath(), "quizora-tests", Guid.NewGuid().ToString("N")));
        var clipboard = new MemoryClipboard();

        devices.Clipboard = clipboard;

        Assert.Same(clipboard, devices.Clipboard);
        // Refused on assignment, so the mistake shows where it is made and not at some later copy
        // or paste.
        Assert.Throws<ArgumentNullException>(() => devices.Clipboard = null!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-96f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Screen_metrics_refuse_what_no_screen_has(float value)
    {
        var metrics = new ScreenMetrics();

        Assert.Throws<ArgumentOutOfRangeException>(() => metrics.Dpi = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => metrics.ScaleFactor = value);
        // A refused value must leave the old one in place, so the setter has to check before it
        // stores.
        Assert.Equal(ScreenMetrics.DefaultDpi, metrics.Dpi);
    }

    [Fact]
    public void The_test_identity_is_the_same_in_every_run_and_resets_like_the_real_one()
    {
        var identity = new TestDeviceIdentity();
        Assert.Equal("00000000-0000-4000-8000-000000000001", identity.DeviceId);
        Assert.Equal("00000000-0000-4000-8000-000000000002", identity.AdvertisingId);

        identity.ResetAdvertisingId();
        // A reset counts on from the last id, 2 to 3, so the result is predictable and does not
        // run into the device id, which ends in 1.
        Assert.Equal("00000000-0000-4000-8000-000000000003", identity.AdvertisingId);
        identity.IsAdvertisingTrackingEnabled = false;

        Assert.Equal(DesktopDeviceIdentity.ZeroId, identity.AdvertisingId);
        Assert.Equal("00000000-0000-4000-8000-000000000001", identity.DeviceId);
    }
}
