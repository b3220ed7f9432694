using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>
/// Ids kept in <c>device.json</c> in the data folder, made on first use. Each change is written at once to a temporary
/// file, flushed and renamed over the old one, so a crash leaves the old ids or the new ones. A file that is not
/// understood is replaced by new ids, with a warning; one that cannot be read at all is left alone and the ids of
/// this session stay in memory. The ids never appear in the log.
/// </summary>
public sealed class DesktopDeviceIdentity : IDeviceIdentity
{
    public const string FileName = "device.json";

    /// <summary>What <see cref="AdvertisingId"/> reads while tracking is off.</summary>
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";

    private readonly string _directory;
    private readonly string _tempPath;
    private readonly bool _canWrite = true;
    private DeviceIdentityRecord _record;

    public DesktopDeviceIdentity(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        _directory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(_directory, FileName);
        _tempPath = FilePath + ".tmp";

        switch (Load(out _record, out var problem))
        {
            case LoadResult.Loaded:
                return;
            case LoadResult.Missing:
                break;
            case LoadResult.Corrupt:
                EngineLog.Warning($"The device id file {FilePath} is unusable ({problem}); replacing it with new ids.");
                break;
            case LoadResult.Unreadable:
                EngineLog.Warning($"Could not read the device id file {FilePath} ({problem}); using new ids for this session only.");
                _canWrite = false;
                break;
        }
        _record = new DeviceIdentityRecord(DeviceIdentityFile.NewId(), DeviceIdentityFile.NewId(), AdvertisingTrackingEnabled: true);
        Persist();
    }

    private enum LoadResult
    {
        Loaded,
        Missing,
        Corrupt,
        Unreadable,
    }

    /// <summary>Full path of the id file.</summary>
    public string FilePath { get; }

    public string DeviceId => _record.DeviceId;

    public string AdvertisingId => _record.AdvertisingTrackingEnabled ? _record.AdvertisingId : ZeroId;

    public bool IsAdvertisingTrackingEnabled
    {
        get => _record.AdvertisingTrackingEnabled;
        set
        {
            if (value == _record.AdvertisingTrackingEnabled)
                return;
            _record = _record with { AdvertisingTrackingEnabled = value };
            Persist();
        }
    }

    public void ResetAdvertisingId()
    {
        _record = _record with { AdvertisingId = DeviceIdentityFile.NewId() };
        Persist();
    }

    private LoadResult Load(out DeviceIdentityRecord record, out string problem)
    {
        record = default;
        problem = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
                return LoadResult.Missing;
            if (info.Length > DeviceIdentityFile.MaxFileBytes)
            {
                problem = $"it is larger than {DeviceIdentityFile.MaxFileBytes} bytes";
                return LoadResult.Corrupt;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return LoadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return LoadResult.Unreadable;
        }
        return DeviceIdentityFile.TryRead(bytes, out record, out problem) ? LoadResult.Loaded : LoadResult.Corrupt;
    }

    private void Persist()
    {
        if (!_canWrite)
            return;
        var bytes = DeviceIdentityFile.Write(_record);
        try
        {
            Directory.CreateDirectory(_directory);
            // A leftover temporary file would keep its old permissions; start from a fresh one.
            File.Delete(_tempPath);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(_tempPath, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not save the device id file {FilePath}: {e.Message} The ids are kept for this session.");
            try
            {
                File.Delete(_tempPath);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next save deletes it first anyway.
            }
        }
    }
}
