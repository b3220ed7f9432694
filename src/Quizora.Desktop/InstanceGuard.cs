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
    /// This process's guard, or null when another game already runs on <paramref name="dataDirectory"/>; it has then
    /// been asked to come forward, and <paramref name="broughtForward"/> says whether it heard.
    /// </summary>
    public static InstanceGuard? TryAcquire(string dataDirectory, out bool broughtForward)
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
            broughtForward = AskToShow(socketPath);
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
        var buffer = new byte[16];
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
                    var read = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                    // Only the one command is understood; anything else is ignored.
                    if (Encoding.ASCII.GetString(buffer, 0, read).Trim() == ShowCommand)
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
