using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Quizora.Desktop;

/// <summary>
/// One running game per data folder. The first start holds an exclusive lock on a file in the folder (released by the
/// system if the process dies) and listens on a local socket; a later start on the same folder finds the lock taken,
/// asks the running game to come forward over the socket, and ends. Two games on one folder would run two embedded
/// backends on one database and write one preference file from two processes.
/// </summary>
public sealed class InstanceGuard : IDisposable
{
    public const string LockFileName = "quizora.lock";
    public const string ShowCommand = "show";

    /// <summary>"link URL": open this quizora:// link in the running game (and bring it forward).</summary>
    public const string LinkCommand = "link";

    /// <summary>"notice JSON": the data of a notice the player clicked, for the running game (and bring it forward).</summary>
    public const string NoticeCommand = "notice";

    /// <summary>The longest notice data handed over; a notice's data is a short object naming its message.</summary>
    public const int NoticeMaxLength = 4096;

    /// <summary>What one start may send: a link and a notice with their words, and line ends.</summary>
    public const int MaxMessageBytes = 3 * (GameLink.MaxLength + NoticeMaxLength);

    /// <summary>The running game's answer once it took a link or a notice.</summary>
    public const string TakenAnswer = "ok";

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly CancellationTokenSource _stop = new();

    private InstanceGuard(FileStream lockFile, Socket listener, string socketPath)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
    }

    /// <summary>Raised on a background thread when a later start asks this game to come forward.</summary>
    public event Action? ShowRequested;

    /// <summary>Raised on a background thread with a link a later start handed over (already checked).</summary>
    public event Action<string>? LinkReceived;

    /// <summary>Raised on a background thread with the data of a notice a later start handed over (JSON).</summary>
    public event Action<string>? NoticeReceived;

    /// <summary>
    /// This process's guard, or null when another game already runs on <paramref name="dataDirectory"/>; it has then
    /// been asked to come forward, and <paramref name="broughtForward"/> says whether it heard.
    /// </summary>
    public static InstanceGuard? TryAcquire(string dataDirectory, out bool broughtForward) =>
        TryAcquire(dataDirectory, null, null, out broughtForward);

    /// <summary>
    /// As <see cref="TryAcquire(string, out bool)"/>; when another game runs, <paramref name="link"/> and
    /// <paramref name="notice"/> (either may be null) are handed to it instead of a plain ask to come forward, and
    /// <paramref name="handedOver"/> says whether it answered that it took them.
    /// </summary>
    public static InstanceGuard? TryAcquire(string dataDirectory, string? link, string? notice, out bool handedOver)
    {
        handedOver = false;
        var socketPath = SocketPath(dataDirectory);
        FileStream lockFile;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix: a second holder fails at once.
            lockFile = new FileStream(Path.Combine(dataDirectory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(Path.Combine(dataDirectory, LockFileName)))
        {
            handedOver = link is null && notice is null ? AskToShow(socketPath) : HandOver(socketPath, link, notice);
            return null;
        }
        // A socket left by a game that died is stale: the lock proves nobody listens on it.
        try { File.Delete(socketPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(4);
        }
        catch (SocketException)
        {
            // Without the socket the lock still keeps a second game out; it just cannot bring this one forward.
            listener.Dispose();
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        }
        var guard = new InstanceGuard(lockFile, listener, socketPath);
        if (listener.IsBound)
            _ = guard.ListenAsync();
        return guard;
    }

    private async Task ListenAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            using (client)
                await HandleAsync(client);
        }
    }

    // One message per connection: lines up to the sender's end of writing, within a bound and a short wait.
    private async Task HandleAsync(Socket client)
    {
        var message = new byte[MaxMessageBytes + 1];
        var length = 0;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            int read;
            while ((read = await client.ReceiveAsync(message.AsMemory(length), SocketFlags.None, timeout.Token)) > 0)
            {
                length += read;
                if (length > MaxMessageBytes)
                    return;
            }
            if (Handle(message.AsSpan(0, length)))
                await client.SendAsync(Encoding.ASCII.GetBytes(TakenAnswer + "\n"), SocketFlags.None, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Acts on each line it understands; anything else is ignored. Whether a link or a notice was taken.</summary>
    private bool Handle(ReadOnlySpan<byte> message)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(message);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        var taken = false;
        foreach (var line in text.Split('\n'))
        {
            if (line.Trim() == ShowCommand)
                ShowRequested?.Invoke();
            else if (Argument(line, LinkCommand) is { } link && GameLink.IsValid(link) && LinkReceived is { } onLink)
            {
                onLink(link);
                taken = true;
            }
            else if (Argument(line, NoticeCommand) is { } notice && CompactNotice(notice) is { } data && NoticeReceived is { } onNotice)
            {
                onNotice(data);
                taken = true;
            }
        }
        return taken;
    }

    private static string? Argument(string line, string command) =>
        line.StartsWith(command + " ", StringComparison.Ordinal) ? line[(command.Length + 1)..] : null;

    /// <summary>The notice data on one line, or null when it is not JSON or too long.</summary>
    public static string? CompactNotice(string notice)
    {
        if (notice.Length > NoticeMaxLength)
            return null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(notice);
            var compact = System.Text.Json.JsonSerializer.Serialize(document.RootElement);
            return compact.Length <= NoticeMaxLength ? compact : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static bool HandOver(string socketPath, string? link, string? notice)
    {
        var lines = new StringBuilder();
        if (link is not null)
        {
            if (!GameLink.IsValid(link))
                return false;
            lines.Append(LinkCommand).Append(' ').Append(link).Append('\n');
        }
        if (notice is not null)
        {
            if (CompactNotice(notice) is not { } data)
                return false;
            lines.Append(NoticeCommand).Append(' ').Append(data).Append('\n');
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.UTF8.GetBytes(lines.ToString()));
            socket.Shutdown(SocketShutdown.Send);
            // The running game answers once it has taken them; a game still starting may take a moment.
            socket.ReceiveTimeout = 5000;
            var answer = new byte[8];
            var read = socket.Receive(answer);
            return Encoding.ASCII.GetString(answer, 0, read).Trim() == TakenAnswer;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a game runs on <paramref name="dataDirectory"/>, asked without taking its lock (which would keep a game
    /// starting at that moment out) and without asking it to come forward: it answers on its socket.
    /// </summary>
    public static bool IsRunning(string dataDirectory)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(SocketPath(dataDirectory)));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool AskToShow(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.ASCII.GetBytes(ShowCommand + "\n"));
            return true;
        }
        catch (SocketException)
        {
            // The running game is still starting or does not listen; it runs all the same.
            return false;
        }
    }

    /// <summary>The socket beside the lock, or in the runtime folder when that path is too long for a socket address.</summary>
    private static string SocketPath(string dataDirectory)
    {
        var beside = Path.Combine(dataDirectory, "quizora.sock");
        if (Encoding.UTF8.GetByteCount(beside) < 100)
            return beside;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory))))[..16].ToLowerInvariant();
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Path.Combine(string.IsNullOrEmpty(runtime) ? Path.GetTempPath() : runtime, $"quizora-{hash}.sock");
    }

    public void Dispose()
    {
        _stop.Cancel();
        var bound = _listener.IsBound;
        _listener.Dispose();
        if (bound)
        {
            try { File.Delete(_socketPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _lock.Dispose();
        _stop.Dispose();
    }
}
