/*
 * Feeds argument arrays to CommandLine.Parse and checks either the Link it returns or the message
 * of the FormatException it throws. Two tables drive two theories: Taken pairs arguments with the
 * link that is kept, Refused pairs them with the exact sentence. A last test reads the two handler
 * switches and what an empty command line leaves.
 */
namespace Quizora.Desktop.Tests;

/// <summary>How the program takes a link that opens it: what it keeps, and the sentence for what it refuses.</summary>
public sealed class LinkCommandLineTests
{
    private const string Invitation = "quizora://open?utm_source=referral&utm_content=ABC123";

    public static TheoryData<string[], string> Taken => new()
    {
        { [Invitation], Invitation },
        { ["--link", Invitation], Invitation },
        { ["--data-dir", "/tmp/q", Invitation, "--verbose"], Invitation },
        { ["QUIZORA://open?utm_content=X"], "QUIZORA://open?utm_content=X" },
        { ["quizora://open?utm_content=a%20b"], "quizora://open?utm_content=a%20b" },
        { ["quizora://open?utm_content=" + new string('a', 2021)], "quizora://open?utm_content=" + new string('a', 2021) },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_quizora_link_is_taken_as_it_stands(string[] args, string expected) =>
        Assert.Equal(expected, CommandLine.Parse(args).Link);

    /// <summary>
    /// One character past the limit, 27 + 2022 = 2049, is refused. A line break inside a link
    /// appears as '?' in the message, so the sentence stays on one line. The notification row
    /// counts the JSON around its 4096 letters: 4096 + 11 = 4107.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["https://quizora.app/quizora?ref=ABC123"], "Quizora opens only quizora:// links, not 'https://quizora.app/quizora?ref=ABC123'." },
        { ["--link", "file:///etc/passwd"], "Quizora opens only quizora:// links, not 'file:///etc/passwd'." },
        { ["quizora:open"], "Quizora opens only quizora:// links, not 'quizora:open'." },
        { ["quizora://open?utm_content=" + new string('a', 2022)], "The link is too long: Quizora takes links of at most 2048 characters." },
        { ["quizora://open?x=1\nshow"], "The link 'quizora://open?x=1?show' holds spaces or control characters: Quizora takes quizora:// links only." },
        { ["quizora://open?x=a b"], "The link 'quizora://open?x=a b' holds spaces or control characters: Quizora takes quizora:// links only." },
        { [Invitation, "--link", Invitation], "Quizora takes one link at a time." },
        { ["--link"], "--link needs a value." },
        { ["open"], "Unknown option 'open' (see --help)." },
        { ["--register-url-handler", "--unregister-url-handler"], "--register-url-handler and --unregister-url-handler cannot be given together." },
        { ["--notification-data", "{\"guid\":\"" + new string('g', 4096) + "\"}"], "--notification-data takes at most 4096 characters of JSON." },
    };

    /// <summary>
    /// Assert.Throws accepts exactly FormatException, so a derived type would fail here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_in_one_sentence(string[] args, string sentence) =>
        Assert.Equal(sentence, Assert.Throws<FormatException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void The_handler_switches_are_read_and_a_plain_start_has_no_link()
    {
        Assert.True(CommandLine.Parse(["--register-url-handler"]).RegisterUrlHandler);
        Assert.True(CommandLine.Parse(["--unregister-url-handler"]).UnregisterUrlHandler);
        // No arguments is a valid start: Link is then null, not an empty string.
        var plain = CommandLine.Parse([]);
        Assert.Equal((null, false, false), (plain.Link, plain.RegisterUrlHandler, plain.UnregisterUrlHandler));
    }
}
