/*
 * Checks how DesktopDeviceInfo describes a machine from Linux system files. Each test writes the
 * files it needs under its own temporary root, passes that root's path to the constructor and
 * compares the properties. Where files are missing or say nothing usable, the expected fallback is
 * a fixed word, null, or what the .NET runtime reports about the machine running the tests. Tables
 * hold actions instead of ready roots, because their rows are made apart from the test instance
 * that owns the root.
 */
using System.Runtime.InteropServices;
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Desktop;

namespace Quizora.Engine.Tests.Devices;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly FakeSystemRoot _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void A_laptop_is_described_from_its_system_files()
    {
        // The contents keep the newlines, tabs and quotes of the real files, so their removal is
        // tested too. The second processor block has another model name to show that the first one
        // is used, and the mains supply stands beside the battery to show that it is passed over.
        _root
            .With("sys/devices/virtual/dmi/id/sys_vendor", "LENOVO\n")
            .With("sys/devices/virtual/dmi/id/product_name", "20XW004GUS\n")
            .With("etc/os-release", "NAME=\"Ubuntu\"\nVERSION_ID=\"24.04\"\nPRETTY_NAME=\"Ubuntu 24.04.1 LTS\"\nID=ubuntu\n")
            .With("proc/meminfo", "MemTotal:       16318576 kB\nMemFree:         8123456 kB\n")
            .With("proc/cpuinfo",
                "processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: 11th Gen Intel(R) Core(TM) i7-1185G7 @ 3.00GHz\n\n"
                + "processor\t: 1\nmodel name\t: something else\n")
            .WithPowerSupply("AC", ("online", "1"))
            .WithPowerSupply("BAT0", ("capacity", "57"), ("status", "Discharging"));

        var info = new DesktopDeviceInfo(_root.Path, appVersion: "2.3.4");

        Assert.Equal("LENOVO 20XW004GUS", info.DeviceModel);
        Assert.Equal("Ubuntu 24.04.1 LTS", info.OperatingSystemName);
        // The file counts in kB, and whole-number division drops the rest: 16318576 / 1024 gives
        // 15936.
        Assert.Equal(16318576 / 1024, info.SystemMemoryMegabytes);
        Assert.Equal("11th Gen Intel(R) Core(TM) i7-1185G7 @ 3.00GHz", info.ProcessorName);
        // The count is that of the machine running the test, not of the two processors in the fake
        // cpuinfo.
        Assert.Equal(Environment.ProcessorCount, info.ProcessorCount);
        Assert.Equal(0.57f, info.BatteryLevel);
        Assert.Equal(BatteryStatus.Discharging, info.BatteryStatus);
        Assert.Equal("2.3.4", info.AppVersion);
        Assert.Equal("unknown", info.GraphicsDeviceName);
    }

    /// <summary>
    /// In the second row each file exists but fails in its own way: placeholder names, an empty
    /// pretty name, memory and capacity that are not numbers, and no model name. The supply
    /// hidpp_battery_0 has a readable capacity of 90, yet must not pass for the machine's own
    /// battery.
    /// </summary>
    public static TheoryData<string, Action<FakeSystemRoot>> UnhelpfulRoots => new()
    {
        { "no files at all", _ => { } },
        {
            "files that say nothing usable", root => root
                .With("sys/devices/virtual/dmi/id/sys_vendor", "System manufacturer")
                .With("sys/devices/virtual/dmi/id/product_name", "To Be Filled By O.E.M.")
                .With("etc/os-release", "NAME=Linux\nPRETTY_NAME=\"\"\n")
                .With("proc/meminfo", "MemTotal: lots\n")
                .With("proc/cpuinfo", "processor\t: 0\nHardware\t: BCM2835\n")
                .WithPowerSupply("BAT0", ("capacity", "full"), ("status", "Charging"))
                .WithPowerSupply("hidpp_battery_0", ("capacity", "90"))
        },
    };

    [Theory]
    [MemberData(nameof(UnhelpfulRoots))]
    public void Missing_or_unusable_files_give_the_fallbacks(string description, Action<FakeSystemRoot> arrange)
    {
        arrange(_root);

        var info = new DesktopDeviceInfo(_root.Path);

        Assert.Equal("Desktop", info.DeviceModel);
        Assert.Equal(RuntimeInformation.OSDescription, info.OperatingSystemName);
        // Bytes divided by 1024 × 1024 give megabytes, the same unit as the figure taken from
        // meminfo.
        Assert.Equal(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), info.SystemMemoryMegabytes);
        Assert.Equal(RuntimeInformation.ProcessArchitecture.ToString(), info.ProcessorName);
        // Without a readable capacity the battery counts as absent, so the status is null as well,
        // even though its file says "Charging".
        Assert.Null(info.BatteryLevel);
        Assert.Null(info.BatteryStatus);
        Assert.False(string.IsNullOrWhiteSpace(info.AppVersion), description);
    }

    [Fact]
    public void A_root_that_does_not_exist_gives_the_fallbacks_too()
    {
        // Unlike an empty root, here the folder itself is missing, and the constructor and
        // properties must still not throw.
        var info = new DesktopDeviceInfo(Path.Combine(_root.Path, "nowhere"));

        Assert.Equal("Desktop", info.DeviceModel);
        Assert.Null(info.BatteryLevel);
    }

    /// <summary>
    /// The rows set the rules: a vendor that the product name already starts with is not repeated,
    /// a placeholder on either side is dropped, and "Desktop" is left when nothing else is.
    /// </summary>
    [Theory]
    [InlineData("Dell Inc.", "XPS 13 9310", "Dell Inc. XPS 13 9310")]
    [InlineData("HP", "HP EliteBook 840 G8", "HP EliteBook 840 G8")]
    [InlineData(null, "Framework Laptop", "Framework Laptop")]
    [InlineData("ASUS", "System Product Name", "ASUS")]
    [InlineData("Default string", "Default string", "Desktop")]
    public void Model_joins_vendor_and_product_and_skips_placeholders(string? vendor, string? product, string expected)
    {
        // Null means that the file is not written at all, which differs from an empty file.
        if (vendor is not null)
            _root.With("sys/devices/virtual/dmi/id/sys_vendor", vendor + "\n");
        if (product is not null)
            _root.With("sys/devices/virtual/dmi/id/product_name", product + "\n");

        Assert.Equal(expected, new DesktopDeviceInfo(_root.Path).DeviceModel);
    }

    /// <summary>
    /// The value may stand in double quotes, single quotes or none, and an escaped quote inside is
    /// unescaped. The last row has no file under etc, so the copy under usr/lib has to be found.
    /// </summary>
    [Theory]
    [InlineData("etc/os-release", "PRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("etc/os-release", "PRETTY_NAME='Arch Linux'", "Arch Linux")]
    [InlineData("etc/os-release", "PRETTY_NAME=Alpine", "Alpine")]
    [InlineData("etc/os-release", "PRETTY_NAME=\"Say \\\"hi\\\" OS\"", "Say \"hi\" OS")]
    [InlineData("usr/lib/os-release", "PRETTY_NAME=\"Fedora Linux 40\"", "Fedora Linux 40")]
    public void Operating_system_is_the_pretty_name_without_its_quoting(string file, string line, string expected)
    {
        // Another key comes first, so the name must be found by its key and not by its place in
        // the file.
        _root.With(file, "ID=x\n" + line + "\n");

        Assert.Equal(expected, new DesktopDeviceInfo(_root.Path).OperatingSystemName);
    }

    /// <summary>
    /// Capacity is a percentage and the level a fraction, so "8" becomes 0.08. A battery with a
    /// missing or odd status keeps its level and reports Unknown, while no battery gives null for
    /// both. In the "empty first bay" row BAT0 says present 0, so BAT1 answers; other rows have no
    /// such file, and their battery still counts.
    /// </summary>
    public static TheoryData<string, Action<FakeSystemRoot>, float?, BatteryStatus?> Batteries => new()
    {
        { "full", r => r.WithPowerSupply("BAT0", ("capacity", "100"), ("status", "Full")), 1f, BatteryStatus.Full },
        { "charging", r => r.WithPowerSupply("BAT0", ("capacity", "8"), ("status", "Charging")), 0.08f, BatteryStatus.Charging },
        { "plugged in, held", r => r.WithPowerSupply("BAT0", ("capacity", "80"), ("status", "Not charging")), 0.8f, BatteryStatus.NotCharging },
        { "no status file", r => r.WithPowerSupply("BAT0", ("capacity", "42")), 0.42f, BatteryStatus.Unknown },
        { "odd status", r => r.WithPowerSupply("BAT0", ("capacity", "42"), ("status", "Sleeping")), 0.42f, BatteryStatus.Unknown },
        {
            "empty first bay", r => r
                .WithPowerSupply("BAT0", ("present", "0"), ("capacity", "0"))
                .WithPowerSupply("BAT1", ("capacity", "65"), ("status", "Discharging")),
            0.65f, BatteryStatus.Discharging
        },
        { "mains only", r => r.WithPowerSupply("AC", ("online", "1")), null, null },
        { "no power supply folder", _ => { }, null, null },
    };

    [Theory]
    [MemberData(nameof(Batteries))]
    public void Battery_is_read_from_the_first_battery_present(
        string description, Action<FakeSystemRoot> arrange, float? level, BatteryStatus? status)
    {
        arrange(_root);

        var info = new DesktopDeviceInfo(_root.Path);

        // Two nulls compare equal here and null never equals a number, so rows without a battery
        // need no case of their own.
        Assert.True(level == info.BatteryLevel, $"{description}: level {info.BatteryLevel}");
        Assert.Equal(status, info.BatteryStatus);
    }

    [Fact]
    public void Battery_is_read_afresh_on_each_call()
    {
        _root.WithPowerSupply("BAT0", ("capacity", "50"), ("status", "Discharging"));
        var info = new DesktopDeviceInfo(_root.Path);
        Assert.Equal(0.5f, info.BatteryLevel);

        // Overwrites the files under an instance that has already been read, so a level remembered
        // from the first read would show as 0.5.
        _root.WithPowerSupply("BAT0", ("capacity", "49"), ("status", "Charging"));

        Assert.Equal(0.49f, info.BatteryLevel);
        Assert.Equal(BatteryStatus.Charging, info.BatteryStatus);
    }

    [Theory]
    [InlineData("Mesa Intel(R) Xe Graphics (TGL GT2)", "Mesa Intel(R) Xe Graphics (TGL GT2)")]
    [InlineData("  NVIDIA GeForce RTX 3060  ", "NVIDIA GeForce RTX 3060")]
    [InlineData("", "unknown")]
    public void Graphics_device_is_what_the_window_layer_sets(string name, string expected)
    {
        // Spaces around the name are trimmed, and an empty name falls back to "unknown".
        var info = new DesktopDeviceInfo(_root.Path) { GraphicsDeviceName = name };

        Assert.Equal(expected, info.GraphicsDeviceName);
    }

    [Fact]
    public void Default_app_version_has_no_build_metadata()
    {
        var version = new DesktopDeviceInfo(_root.Path).AppVersion;

        Assert.False(string.IsNullOrWhiteSpace(version));
        // A plus sign starts the build metadata of a semantic version, so "1.2.3+abc" would have
        // to be reported as "1.2.3".
        Assert.DoesNotContain('+', version);
    }
}
