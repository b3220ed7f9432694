using System.Security.Cryptography;
using System.Text;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Threading;

namespace Quizora.Engine.Networking;

/// <summary>
/// Pictures named by a web address (message art, NFT images): downloaded once with an HTTP GET, checked to be a PNG
/// of bounded size, kept in a folder of the game's data under a hash of the address, so that a later run draws them
/// without a download, and kept in memory for the run. Every answer reaches its callback later, on the main
/// thread; file work runs off it so that a frame never waits on the disk.
/// </summary>
public sealed class RemotePictureCache
{
    /// <summary>4 MiB: far above any popup picture, low enough that a wrong address cannot fill the disk.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>Largest side, in pixels, of a picture that is accepted.</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>Pictures kept on disk; past this the ones used longest ago go, so old messages never pile up.</summary>
    public const int DefaultMaxFiles = 64;

    public const string FolderName = "pictures";

    private readonly WebRequests _web;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Dictionary<string, Texture> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Texture?, string?>>> _pending = new(StringComparer.Ordinal);

    public RemotePictureCache(WebRequests web, MainThreadDispatcher dispatcher, string folder, long maxBytes = DefaultMaxBytes, int maxSide = DefaultMaxSide,
        int maxFiles = DefaultMaxFiles)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFiles);
        MaxFiles = maxFiles;
        _web = web;
        _dispatcher = dispatcher;
        Folder = folder;
        MaxBytes = maxBytes;
        MaxSide = maxSide;
    }

    /// <summary>The host's cache, made on first use over its web requests, in <c>pictures</c> of its data folder.</summary>
    public static RemotePictureCache Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new RemotePictureCache(host.Web, host.Dispatcher, Path.Combine(host.DataDirectory, FolderName)));
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    public int MaxSide { get; }

    public int MaxFiles { get; }

    /// <summary>The file a picture from <paramref name="url"/> is kept in: the SHA-256 of the address, in hex.</summary>
    public string PathFor(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash) + ".png");
    }

    /// <summary>
    /// The picture at <paramref name="url"/>: from memory, else from the folder, else downloaded and stored.
    /// <paramref name="done"/> gets the texture, or null and the reason (the request's error text, or what is wrong
    /// with the bytes). Asked again while a download runs, the same download answers both.
    /// </summary>
    public void Get(string url, Action<Texture?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(done);
        if (_loaded.TryGetValue(url, out var known))
        {
            _dispatcher.Post(() => done(known, null));
            return;
        }
        if (_pending.TryGetValue(url, out var waiting))
        {
            waiting.Add(done);
            return;
        }
        _pending[url] = [done];
        var path = PathFor(url);
        RunOffThread(() => ReadStored(path), stored =>
        {
            if (stored)
                Finish(url, path, null);
            else
                _web.GetBytes(url, response => Downloaded(url, path, response));
        });
    }

    private void Downloaded(string url, string path, WebResponse response)
    {
        if (!response.IsSuccess)
        {
            Finish(url, path, response.Error);
            return;
        }
        var data = response.Data;
        if (data.LongLength > MaxBytes)
        {
            Finish(url, path, $"The picture is larger than {MaxBytes} bytes");
            return;
        }
        if (!PngCheck.TryCheck(data, MaxSide, out _, out _, out var problem))
        {
            Finish(url, path, "The picture is " + problem);
            return;
        }
        RunOffThread(() => Store(path, data), Finish(url, path));
    }

    private Action<string?> Finish(string url, string path) => error => Finish(url, path, error);

    private void Finish(string url, string path, string? error)
    {
        Texture? texture = null;
        if (error is null)
        {
            try
            {
                texture = Texture.FromPngFile(path);
                _loaded[url] = texture;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                error = "The stored picture could not be read: " + e.Message;
            }
        }
        if (!_pending.Remove(url, out var callbacks))
            return;
        foreach (var callback in callbacks)
        {
            try
            {
                callback(texture, error);
            }
            catch (Exception e)
            {
                EngineLog.Error("A picture callback failed: " + e);
            }
        }
    }

    /// <summary>True when a good copy is on disk; a damaged one is removed so that it is downloaded again.</summary>
    private bool ReadStored(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return false;
            if (info.Length <= MaxBytes && PngCheck.TryCheck(File.ReadAllBytes(path), MaxSide, out _, out _, out _))
            {
                // Used now: the trimming keeps what is shown and drops what is not.
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
                return true;
            }
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not read the stored picture {path}: {e.Message}");
        }
        return false;
    }

    /// <summary>Null when written; a temporary file renamed over the name, so that a crash never leaves half a picture under it.</summary>
    private string? Store(string path, byte[] data)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            Trim(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return "The picture could not be stored: " + e.Message;
        }
    }

    /// <summary>Keeps at most <see cref="MaxFiles"/> pictures, dropping those used longest ago but never <paramref name="keep"/>.</summary>
    private void Trim(string keep)
    {
        var pictures = new DirectoryInfo(Folder).GetFiles("*.png");
        if (pictures.Length <= MaxFiles)
            return;
        foreach (var old in pictures.Where(f => f.FullName != Path.GetFullPath(keep)).OrderBy(f => f.LastWriteTimeUtc).Take(pictures.Length - MaxFiles))
            TryDelete(old.FullName);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not remove {path}: {e.Message}");
        }
    }

    private void RunOffThread<T>(Func<T> work, Action<T> then)
    {
        var pending = _dispatcher.BeginBackgroundWork();
        _ = Task.Run(() =>
        {
            try
            {
                var result = work();
                _dispatcher.Post(() => then(result));
            }
            finally
            {
                // Released after the post, so a host waiting for idle finds the answer queued.
                pending.Dispose();
            }
        });
    }
}
