/*
 * Checks how a picture cache downloads, stores, reuses, refuses and evicts PNG files, without
 * touching the network. NewCache wires a cache to a stub handler that logs each address in
 * _requested and replies with whatever _answer currently returns. Get asks for one picture and
 * then calls Pump, which drains the dispatcher on the test thread until the callback has run. The
 * caches of one test share a temporary folder, so building a second cache imitates a new run of
 * the program.
 */
using System.Net;
using Quizora.Engine.Graphics;
using Quizora.Engine.Networking;
using Quizora.Engine.Threading;
using Quizora.Testing.Pictures;

namespace Quizora.Engine.Tests.Networking;

public sealed class RemotePictureCacheTests : IDisposable
{
    private const string Url = "https://pictures.example.com/messages/images/spins.png";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A fresh GUID per test instance keeps tests from seeing each other's stored pictures.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quizora-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly MainThreadDispatcher _dispatcher = new();
    private readonly List<IDisposable> _disposables = [];
    private readonly List<string> _requested = [];
    /// <summary>
    /// Called anew for each request, so a test can swap it between downloads. The default is a
    /// valid 6×4 picture, the size the tests check for.
    /// </summary>
    private Func<HttpResponseMessage> _answer = () => Png(TestPng.Solid(6, 4, 255, 64, 146));

    public void Dispose()
    {
        // Services and handlers go first, so that they are shut down before the folder is deleted.
        // The folder may not exist if a test stored nothing.
        foreach (var disposable in _disposables)
            disposable.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_download_is_stored_under_the_hash_of_its_address_and_a_new_run_reads_it_without_a_request()
    {
        var first = Get(NewCache(), Url);

        Assert.Null(first.Error);
        Assert.Equal((6, 4), (first.Texture!.Width, first.Texture.Height));
        Assert.Single(_requested);
        // The expected name is the lowercase hex SHA-256 of the address's UTF-8 bytes plus ".png".
        // The address is repeated because a u8 literal cannot be made from the Url constant, so
        // the two must be changed together.
        var stored = Path.Combine(_folder, "pictures", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("https://pictures.example.com/messages/images/spins.png"u8)) + ".png");
        Assert.Equal(stored, first.Texture.FilePath);
        Assert.True(PngCheck.TryCheck(File.ReadAllBytes(stored), 4096, out _, out _, out _));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(stored)!, "*.tmp"));

        // The second cache has nothing in memory, so the picture must come from disk. A request
        // would fail here, and it would also be logged before the exception, so the count of one
        // catches it either way.
        _answer = () => throw new HttpRequestException("the network is gone");
        var again = Get(NewCache(), Url);

        Assert.Null(again.Error);
        Assert.Equal((6, 4), (again.Texture!.Width, again.Texture.Height));
        Assert.Single(_requested);
    }

    [Fact]
    public void The_same_cache_answers_a_second_ask_from_memory_and_one_download_serves_two_asks_made_together()
    {
        var cache = NewCache();
        var answers = new List<Texture?>();
        // Both asks are made before the dispatcher is drained, so the second arrives while the
        // first is still unanswered. One logged request and one shared texture instance show that
        // they were joined.
        cache.Get(Url, (texture, _) => answers.Add(texture));
        cache.Get(Url, (texture, _) => answers.Add(texture));
        Pump(() => answers.Count == 2);

        var third = Get(cache, Url);

        Assert.Single(_requested);
        Assert.NotNull(answers[0]);
        Assert.Same(answers[0], answers[1]);
        Assert.Same(answers[0], third.Texture);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "not found", "HTTP/1.1 404 Not Found" },
        { "html page", "The picture is not a PNG (wrong signature)" },
        { "cut off", "The picture is an incomplete PNG (no end chunk)" },
        { "huge sides", "The picture is a PNG of 5000×10, outside 1 to 4096 pixels a side" },
        { "too many bytes", "The picture is larger than 4096 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_failed_or_unfit_download_gives_its_reason_and_stores_nothing(string scenario, string reason)
    {
        // The "cut off" case drops the last 6 of this picture's bytes. A PNG ends with a 12-byte
        // end chunk, so its length field and half of its type remain, and the chunk cannot be
        // recognised.
        var good = TestPng.Solid(8, 8, 1, 2, 3);
        _answer = scenario switch
        {
            "not found" => () => new HttpResponseMessage(HttpStatusCode.NotFound),
            "html page" => () => Png("<!DOCTYPE html><html><head><title>Not here</title></head><body>Gone</body></html>"u8.ToArray()),
            "cut off" => () => Png(good[..^6]),
            "huge sides" => () => Png(TestPng.Solid(5000, 10, 0, 0, 0)),
            "too many bytes" => () => Png(TestPng.Make(64, 64, (x, y) => ((byte)(x * 37 ^ y * 11), (byte)(x * y), (byte)(y * 53), 255))),
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        };

        // This sets the byte limit alone. The 4096 pixels in the "huge sides" reason are a
        // separate limit that happens to have the same number.
        var result = Get(NewCache(maxBytes: 4096), Url);

        Assert.Null(result.Texture);
        Assert.Equal(reason, result.Error);
        // The existence test comes first because enumerating a missing folder throws. Any file
        // counts, so a leftover temporary file would fail this too.
        Assert.False(Directory.Exists(Path.Combine(_folder, "pictures")) && Directory.EnumerateFiles(Path.Combine(_folder, "pictures")).Any());
    }

    [Fact]
    public void Past_its_limit_the_folder_drops_the_picture_used_longest_ago()
    {
        var cache = NewCache(maxFiles: 2);
        string[] urls = ["https://pictures.example.com/a.png", "https://pictures.example.com/b.png", "https://pictures.example.com/c.png"];
        Get(cache, urls[0]);
        Get(cache, urls[1]);
        // "a" is older than "b" on disk, whatever the file system's clock resolution.
        File.SetLastWriteTimeUtc(cache.PathFor(urls[0]), DateTime.UtcNow.AddHours(-2));
        File.SetLastWriteTimeUtc(cache.PathFor(urls[1]), DateTime.UtcNow.AddHours(-1));

        // The third picture takes the folder over its limit of two. With "a" dated two hours back,
        // "b" one hour back and "c" just written, "a" is the one to go.
        Get(cache, urls[2]);

        Assert.Equal([false, true, true], urls.Select(u => File.Exists(cache.PathFor(u))));
    }

    [Fact]
    public void A_damaged_stored_copy_is_downloaded_again()
    {
        var cache = NewCache();
        Directory.CreateDirectory(cache.Folder);
        // Forty bytes cover the 8-byte signature, the 25-byte header chunk and 7 bytes of the next
        // chunk. The start therefore looks like a proper 6×4 PNG, and only the missing remainder
        // gives the damage away.
        File.WriteAllBytes(cache.PathFor(Url), TestPng.Solid(6, 4, 9, 9, 9)[..40]);

        var result = Get(cache, Url);

        Assert.Null(result.Error);
        Assert.Single(_requested);
        Assert.True(PngCheck.TryCheck(File.ReadAllBytes(cache.PathFor(Url)), 4096, out var width, out _, out _));
        Assert.Equal(6, width);
    }

    /// <summary>
    /// Each call gives a cache with empty memory over the same folder and the same request log, so
    /// counts in _requested span the caches of a test.
    /// </summary>
    private RemotePictureCache NewCache(long maxBytes = RemotePictureCache.DefaultMaxBytes, int maxFiles = RemotePictureCache.DefaultMaxFiles)
    {
        var handler = new StubHandler(request =>
        {
            // Requests may be sent from a background thread, hence the lock around the list.
            lock (_requested)
                _requested.Add(request.RequestUri!.ToString());
            return _answer();
        });
        var web = new WebRequests(_dispatcher, handler: handler);
        // The service is listed before its handler so that it is disposed first.
        _disposables.Add(web);
        _disposables.Add(handler);
        return new RemotePictureCache(web, _dispatcher, Path.Combine(_folder, "pictures"), maxBytes, maxFiles: maxFiles);
    }

    private (Texture? Texture, string? Error) Get(RemotePictureCache cache, string url)
    {
        (Texture?, string?)? result = null;
        cache.Get(url, (texture, error) => result = (texture, error));
        Pump(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Callbacks are delivered by draining the dispatcher, so waiting without Drain would never
    /// end. The 50 ms cap on each wait brings the loop back to the deadline check even when no work
    /// arrives.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow + Deadline;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "The cache did not answer in time.");
            _dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50));
            _dispatcher.Drain();
        }
    }

    private static HttpResponseMessage Png(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
}
