/*
 * Checks the operator's push command from its arguments to what ends up in the store. Each case
 * starts a server and binds one player id, since the command refuses players it does not know.
 * RunAsync then calls the command in-process on a chosen data directory, and the test compares
 * exit code, output and error text before reading the server's own store for what was kept. Exit
 * code 1 stands for a push that was refused and 2 for a command line that could not be used.
 */
using Quizora.Server.Push;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Push;

/// <summary><c>push send</c>: what it refuses, with the sentence the operator reads, and what it keeps.</summary>
public sealed class PushCommandTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _uid = "";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _uid = Payloads.NewUid();
        // A player the server knows: one signed call binds the id to its identity.
        await _server.Aws.InvokeJsonAsync(await _server.Aws.NewIdentityAsync(), Quizora.Server.Framework.FrameworkFunctions.GetDbidForUser, Payloads.Base(_uid));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Appends --data-dir after the given arguments; null leaves the option out. Output and error
    /// are trimmed, so expected texts carry no line ending.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(string? dataDirectory, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        string[] all = dataDirectory is null ? args : [.. args, "--data-dir", dataDirectory];
        var code = await PushCommands.RunAsync(all, output, error, _server.Clock);
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    /// <summary>
    /// PLAYER and LONE are placeholders filled in by the test, because this static table exists
    /// apart from the player id made for each case. Positions in the messages count from 1: in
    /// "two\nlines" the line break is character 4. The escape character in the unknown player's
    /// name must come back as "?", so that it cannot act on the operator's terminal.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["send", "--player", "PLAYER", "--text", ""], 1, "The text is empty. Nothing was sent." },
        { ["send", "--player", "PLAYER", "--text", new string('a', 241)], 1, "The text is 241 characters long; at most 240 are allowed. Nothing was sent." },
        { ["send", "--player", "PLAYER", "--text", "two\nlines"], 1, "The text holds a control character (at position 4); use plain text on one line. Nothing was sent." },
        { ["send", "--player", "PLAYER", "--text", "ok", "--title", "bell\u0007"], 1, "The title holds a control character (at position 5); use plain text on one line. Nothing was sent." },
        { ["send", "--player", "PLAYER", "--text", "broken LONE half"], 1, "The text holds a broken character (at position 8). Nothing was sent." },
        { ["send", "--player", "nobody-\u001b[31m", "--text", "hello"], 1, "There is no player nobody-?[31m; nothing was sent." },
        { ["send", "--text", "hello"], 2, "push send needs --player and --text. " + PushCommands.UsageText },
        { ["send", "--player", "PLAYER", "--text"], 2, "The option --text needs a value. " + PushCommands.UsageText },
        { ["send", "--player", "PLAYER", "--text", "--title", "Hi"], 2, "The option --text needs a value. " + PushCommands.UsageText },
        { ["list"], 2, PushCommands.UsageText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_push_is_refused_with_one_clear_sentence_and_nothing_is_kept(string[] args, int code, string error)
    {
        // LONE becomes half of a surrogate pair, which is no valid character by itself. In the row
        // that ends with --text, the appended --data-dir follows it directly and must not be taken
        // as its value.
        var (exit, output, said) = await RunAsync(_server.DataDirectory, [.. args.Select(a => a == "PLAYER" ? _uid : a.Replace("LONE", "\ud800", StringComparison.Ordinal))]);
        Assert.Equal((code, "", error), (exit, output, said));
        var store = (Quizora.Server.Storage.IPushStore)_server.Server.Services.GetStore();
        // Reading from sequence 0 and the earliest possible time rules out that a kept push is
        // merely filtered from the list.
        Assert.Empty(await store.ListPushesAsync(_uid, 0, DateTimeOffset.MinValue, 10));
    }

    [Fact]
    public async Task A_wrong_data_folder_is_refused_and_no_database_is_made_there()
    {
        var empty = Directory.CreateTempSubdirectory("quizora-push-empty-").FullName;
        try
        {
            var (code, _, error) = await RunAsync(empty, "send", "--player", _uid, "--text", "hello");
            Assert.Equal(1, code);
            Assert.Equal($"There is no server database at {Path.Combine(empty, "quizora.db")}; pass the server's --data-dir.", error);
            // The folder must stay completely empty, since opening a SQLite file in its default
            // mode would create one.
            Assert.Empty(Directory.GetFileSystemEntries(empty));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public async Task A_good_push_is_kept_with_the_default_title_and_said_so()
    {
        var (code, output, error) = await RunAsync(_server.DataDirectory, "send", "--player", _uid, "--text", "Bonus spins are waiting ✨");
        Assert.Equal((0, ""), (code, error));
        var store = (Quizora.Server.Storage.IPushStore)_server.Server.Services.GetStore();
        var kept = Assert.Single(await store.ListPushesAsync(_uid, 0, DateTimeOffset.MinValue, 10));
        // Times are compared in whole milliseconds, so a finer fraction in the clock cannot cause
        // a mismatch.
        Assert.Equal(("Quizora", "Bonus spins are waiting ✨", _server.Clock.Now.ToUnixTimeMilliseconds()),
            (kept.Title, kept.Text, kept.CreatedAt.ToUnixTimeMilliseconds()));
        Assert.Equal($"Sent push {kept.Seq} to {_uid}; it is kept for 72 hours.", output);
    }

    [Fact]
    public async Task A_text_that_starts_like_an_option_is_sent_in_the_equals_form()
    {
        // In the two-argument form a value beginning with "--" is read as the next option and
        // refused. Joined by "=", it belongs to --text and keeps its leading dashes.
        var (code, _, error) = await RunAsync(_server.DataDirectory, "send", "--player=" + _uid, "--text=--50% spins today");
        Assert.Equal((0, ""), (code, error));
        var store = (Quizora.Server.Storage.IPushStore)_server.Server.Services.GetStore();
        Assert.Equal("--50% spins today", Assert.Single(await store.ListPushesAsync(_uid, 0, DateTimeOffset.MinValue, 10)).Text);
    }
}
