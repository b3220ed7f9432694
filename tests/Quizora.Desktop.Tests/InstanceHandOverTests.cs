using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Quizora.Desktop.Tests;

/// <summary>
/// A later start handing a link or a notice to the game that holds the data folder, over the folder's socket: what
/// arrives, what the later start is told, and the lines the running game ignores.
/// </summary>
public sealed class InstanceHandOverTests : IDisposable
{
    private const string Invitation = "quizora://open?utm_source=referral&utm_content=ABC123";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-guard-").FullName;
    private readonly InstanceGuard _running;
    private readonly BlockingCollection<string> _received = new();

    public InstanceHandOverTests()
    {
        _running = InstanceGuard.TryAcquire(_folder, out _) ?? throw new InvalidOperationException("The folder's lock is taken.");
        _running.ShowRequested += () => _received.Add("show");
        _running.LinkReceived += link => _received.Add("link " + link);
        _running.NoticeReceived += notice => _received.Add("notice " + notice);
    }

    public void Dispose()
    {
        _running.Dispose();
        _received.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Next()
    {
        Assert.True(_received.TryTake(out var item, Patience), "The running game heard nothing.");
        return item!;
    }

    [Fact]
    public void A_link_and_a_notice_reach_the_running_game_and_the_later_start_hears_they_were_taken()
    {
        var later = InstanceGuard.TryAcquire(_folder, Invitation, "{ \"guid\": \"m-9\",\n \"x\": 1 }", out var handedOver);

        Assert.Null(later);
        Assert.True(handedOver);
        Assert.Equal("link " + Invitation, Next());
        // Carried on one line, as compact JSON.
        Assert.Equal("notice {\"guid\":\"m-9\",\"x\":1}", Next());
    }

    [Fact]
    public void A_plain_later_start_still_only_asks_for_the_window()
    {
        Assert.Null(InstanceGuard.TryAcquire(_folder, out var broughtForward));

        Assert.True(broughtForward);
        Assert.Equal("show", Next());
    }

    public static TheoryData<string> Ignored => new()
    {
        "link https://example.com/?ref=ABC\n",
        "link quizora://open?x=" + new string('a', 2100) + "\n",
        "notice {not json\n",
        "notice {\"guid\":\"" + new string('g', 5000) + "\"}\n",
        "link  quizora://open?x=1\n",
        "LINK quizora://open?x=1\n",
        "open quizora://open?x=1\n",
        "link quizora://open?x=1 " + new string(' ', 3 * (2048 + 4096)) + "\n",
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Malformed_or_oversized_lines_are_ignored_and_not_answered(string message)
    {
        Assert.Equal("", Send(Encoding.UTF8.GetBytes(message)));
        Assert.Equal("", Send([0x6c, 0x69, 0x6e, 0x6b, 0x20, 0xff, 0xfe, 0x0a]));

        // The running game handles one start at a time: once this later one is heard, the ones before were handled.
        Assert.Equal("ok", Send(Encoding.UTF8.GetBytes("link quizora://open?after=1\n")));
        Assert.Equal("link quizora://open?after=1", Next());
        Assert.Empty(_received);
    }

    [Fact]
    public void A_later_start_refuses_to_send_what_the_running_game_would_not_take()
    {
        Assert.Null(InstanceGuard.TryAcquire(_folder, "https://example.com/", null, out var handedOver));
        Assert.False(handedOver);

        // Nothing was sent: the next start's link is the first thing heard.
        Assert.Null(InstanceGuard.TryAcquire(_folder, Invitation, null, out _));
        Assert.Equal("link " + Invitation, Next());
    }

    [Fact]
    public void A_game_that_does_not_listen_for_links_does_not_say_it_took_one()
    {
        var other = Directory.CreateTempSubdirectory("quizora-guard-").FullName;
        try
        {
            using var deaf = InstanceGuard.TryAcquire(other, out _)!;

            Assert.Null(InstanceGuard.TryAcquire(other, Invitation, null, out var handedOver));

            Assert.False(handedOver);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>A raw later start: writes the bytes, ends its writing, and answers what the running game wrote back.</summary>
    private string Send(byte[] message)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(_folder, "quizora.sock")));
        socket.Send(message);
        socket.Shutdown(SocketShutdown.Send);
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        var answer = new byte[16];
        var length = 0;
        int read;
        try
        {
            while ((read = socket.Receive(answer, length, answer.Length - length, SocketFlags.None)) > 0)
                length += read;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // The oversized message is dropped with its connection, before the game read to its end.
        }
        return Encoding.ASCII.GetString(answer, 0, length).Trim();
    }
}
