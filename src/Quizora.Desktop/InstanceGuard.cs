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

    /// <summary>
    /// Raised on a background thread, before <see cref="ShowRequested"/>, with the data of the notice a later start
    /// was opened from (its <c>--notification-data</c>): the player clicked a notice while this game ran.
    /// </summary>
    public event Action<string>? NoticeDataReceived;

    // Enough for a notice's data; a longer ask is not one of ours.
    private const int MaxAskBytes = 64 * 1024;

    /// <summary>
    /// This process's guard, or null when another game already runs on <paramref name="dataDirectory"/>; it has then
    /// been asked to come forward (and handed <paramref name="notificationData"/>, the data of the notice this start
    /// was opened from), and <paramref name="broughtForward"/> says whether it heard.
    /// </summary>
    public static InstanceGuard? TryAcquire(string dataDirectory, out bool broughtForward, string? notificationData = null)
    {
        broughtForward = false;
        var socketPath = SocketPath(dataDirectory);
        FileStream lockFile;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix: a second holder fails at once.
            lockFile = new FileStream(Path.Combine(dataDirectory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(Path.Combine(dataDirectory, LockFileName)))
        {
            broughtForward = AskToShow(socketPath, notificationData);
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
        var buffer = new byte[MaxAskBytes];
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
            {
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    timeout.CancelAfter(TimeSpan.FromSeconds(2));
                    // Read to the asker's end: "show", then on a line of its own the notice's data, if any.
                    var length = 0;
                    int read;
                    while (length < buffer.Length
                           && (read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token)) > 0)
                        length += read;
                    var ask = Encoding.UTF8.GetString(buffer, 0, length).Split('\n', 2);
                    // Only the one command is understood; anything else is ignored.
                    if (ask[0].Trim() != ShowCommand)
                        continue;
                    if (ask.Length > 1 && ask[1].Trim() is { Length: > 0 } data)
                        NoticeDataReceived?.Invoke(data);
                    ShowRequested?.Invoke();
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                }
            }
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

    private static bool AskToShow(string socketPath, string? notificationData)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            // The data is one JSON value: written on one line, it ends the ask.
            var data = notificationData is null ? "" : notificationData.ReplaceLineEndings(" ") + "\n";
            socket.Send(Encoding.UTF8.GetBytes(ShowCommand + "\n" + data));
            socket.Shutdown(SocketShutdown.Send);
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
