/*
 * Tests of the address that serves message pictures by name. They cover the shipped pictures with
 * their headers, a file in the server's data directory that takes the place of a shipped one, and
 * names that must not lead to any file. The requests are plain HTTP without credentials or
 * function calls, and the tests put files in the data directory while the server is running.
 */
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Messages;

public sealed class MessagePictureTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The eight bytes that begin a PNG file. They are used to recognise a shipped picture and to
    /// build a replacement.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    [Theory]
    [InlineData("welcome")]
    [InlineData("rate-us")]
    public async Task A_shipped_picture_is_served_as_a_png_that_may_be_cached(string name)
    {
        using var response = await _server.Http.GetAsync($"/live/messages/images/{name}.png");
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // Taking the first eight bytes throws on a shorter answer, so an empty picture fails here
        // too.
        Assert.Equal(PngSignature, bytes[..8]);
        // The pattern also fails when the header or its max-age is absent, since a null matches
        // neither part.
        Assert.True(response.Headers.CacheControl is { Public: true, MaxAge.TotalSeconds: > 0 }, response.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task A_picture_in_the_data_folder_replaces_the_shipped_one()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_server.DataDirectory, "messages", "images")).FullName;
        // Not a picture that could be decoded, only bytes that differ from the shipped file; they
        // must come back unchanged. The file appears after the server has started, so it must be
        // found without a restart.
        byte[] picture = [.. PngSignature, 1, 2, 3];
        await File.WriteAllBytesAsync(Path.Combine(folder, "welcome.png"), picture);

        Assert.Equal(picture, await _server.Http.GetByteArrayAsync("/live/messages/images/welcome.png"));
    }

    /// <summary>
    /// The slashes are written as %2F so that they stay inside one path segment; a plain ../ would
    /// be resolved by the client before sending. The other names break the form in one way each:
    /// upper-case extension, a second dot, no extension, no such picture, or a NUL.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fquizora.db")]
    [InlineData("..%2Fimages%2Fwelcome.png")]
    [InlineData("%2E%2E%2Fsecret.png")]
    [InlineData("welcome.PNG")]
    [InlineData("wel.come.png")]
    [InlineData("welcome")]
    [InlineData("missing.png")]
    [InlineData("%00welcome.png")]
    public async Task A_name_that_is_not_a_plain_picture_name_is_refused(string name)
    {
        // Something to reach for: a file beside the pictures that a path trick would read.
        var folder = Directory.CreateDirectory(Path.Combine(_server.DataDirectory, "messages")).FullName;
        // Lies one level above the images folder, exactly where "../secret.png" would lead.
        await File.WriteAllTextAsync(Path.Combine(folder, "secret.png"), "secret");

        using var response = await _server.Http.GetAsync("/live/messages/images/" + name);
        var text = await response.Content.ReadAsStringAsync();

        // Not found, or (for a NUL) refused by the web server before any route.
        Assert.Contains((int)response.StatusCode, new[] { 400, 404 });
        // The file's content is its own marker, so a leak shows whatever the status is. A SQLite
        // database file begins with the word looked for next, which does the same for quizora.db
        // two levels up.
        Assert.DoesNotContain("secret", text);
        Assert.DoesNotContain("SQLite", text);
    }
}
