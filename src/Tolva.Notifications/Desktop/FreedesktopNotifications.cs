using Tmds.DBus.Protocol;

namespace Tolva.Notifications.Desktop;

/// <summary>What one desktop notice shows.</summary>
/// <param name="Summary">The notice's title line.</param>
/// <param name="Body">Its text.</param>
/// <param name="Icon">An icon name or file path; empty for the daemon's default.</param>
/// <param name="ImportanceLevel">The channel's importance (0 none, 2 low, 3 default, 4 high); sets the urgency hint.</param>
/// <param name="TimeoutMilliseconds">-1 lets the daemon decide, 0 keeps the notice until the player acts.</param>
public sealed record DesktopNotice(
    string Summary,
    string Body,
    string Icon = "",
    int ImportanceLevel = 3,
    int TimeoutMilliseconds = -1);

/// <summary>Why a notice left the screen, as the notification daemon reports it.</summary>
public enum NoticeCloseReason : uint
{
    Expired = 1,
    DismissedByUser = 2,
    ClosedByCall = 3,
    Undefined = 4,
}

/// <summary>
/// A small client of <c>org.freedesktop.Notifications</c> on the session bus (GNOME, KDE, XFCE, dunst...).
/// Every call is asynchronous and the events are raised on the bus connection's own thread: the game's main
/// thread never waits on the bus, and a caller posts what it learns back to its own loop.
/// The signals reach only the connection that posted the notice, so one instance both posts and listens.
/// </summary>
public sealed class FreedesktopNotifications : IAsyncDisposable
{
    public const string AppName = "Quizora";

    /// <summary>The action a click on the notice invokes.</summary>
    public const string DefaultAction = "default";

    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string Interface = "org.freedesktop.Notifications";

    private readonly DBusConnection _connection;
    private readonly List<IDisposable> _watches = [];
    private int _disposed;

    private FreedesktopNotifications(DBusConnection connection) => _connection = connection;

    /// <summary>Raised with the notice's id and the action's key ("default" for a click).</summary>
    public event Action<uint, string>? ActionInvoked;

    /// <summary>Raised with the notice's id and why it closed.</summary>
    public event Action<uint, NoticeCloseReason>? NotificationClosed;

    /// <summary>The session bus address the environment gives, or null when there is none.</summary>
    public static string? SessionBusAddress
    {
        get
        {
            var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
            return string.IsNullOrWhiteSpace(address) ? null : address;
        }
    }

    /// <summary>
    /// Connects to the session bus at <paramref name="address"/> (the environment's when null) and listens for the
    /// notices' signals. No bus, or one that cannot be reached, is a normal state on a desktop: it is said once in
    /// the log and the answer is null; this never throws for it.
    /// </summary>
    public static async Task<FreedesktopNotifications?> TryConnectAsync(string? address = null)
    {
        address ??= SessionBusAddress;
        if (address is null)
        {
            ReportOnce("no-bus", "T:Notifications - no session bus (DBUS_SESSION_BUS_ADDRESS is not set): desktop notices are off");
            return null;
        }

        var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var client = new FreedesktopNotifications(connection);
            await client.WatchSignalsAsync().ConfigureAwait(false);
            return client;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException
                                      or ArgumentException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            ReportOnce("unreachable", "T:Notifications - the session bus cannot be reached (" + e.Message + "): desktop notices are off");
            return null;
        }
    }

    /// <summary>The freedesktop urgency (0 low, 1 normal, 2 critical) of a channel importance.</summary>
    public static byte UrgencyFor(int importanceLevel) => importanceLevel switch
    {
        <= 2 => 0,
        3 => 1,
        _ => 2,
    };

    /// <summary>
    /// Shows <paramref name="notice"/>; with a non-zero <paramref name="replacesId"/> it takes the place of that
    /// notice (same id) instead of stacking a second one. Returns the daemon's id, or null when the daemon refused
    /// (said in the log).
    /// </summary>
    public async Task<uint?> NotifyAsync(DesktopNotice notice, uint replacesId = 0)
    {
        ArgumentNullException.ThrowIfNull(notice);
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i");
            writer.WriteString(AppName);
            writer.WriteUInt32(replacesId);
            writer.WriteString(notice.Icon);
            writer.WriteString(notice.Summary);
            writer.WriteString(notice.Body);
            var actions = writer.WriteArrayStart(DBusType.String);
            writer.WriteString(DefaultAction);
            writer.WriteString("Open");
            writer.WriteArrayEnd(actions);
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(UrgencyFor(notice.ImportanceLevel));
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(notice.TimeoutMilliseconds);
            message = writer.CreateMessage();
        }

        try
        {
            return await _connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32())
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase)
        {
            TolvaLog("T:Notifications - the notice \"" + notice.Summary + "\" was not shown: " + e.Message);
            return null;
        }
    }

    /// <summary>Takes the notice <paramref name="id"/> off the screen; the daemon answers with reason 3.</summary>
    public async Task<bool> CloseNotificationAsync(uint id)
    {
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u");
            writer.WriteUInt32(id);
            message = writer.CreateMessage();
        }

        try
        {
            await _connection.CallMethodAsync(message).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase)
        {
            TolvaLog("T:Notifications - the notice " + id + " could not be closed: " + e.Message);
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            foreach (var watch in _watches)
                watch.Dispose();
            _connection.Dispose();
        }

        return ValueTask.CompletedTask;
    }

    private async Task WatchSignalsAsync()
    {
        // The sender is left open: the daemon signals from its unique name, and only this connection hears them.
        _watches.Add(await _connection.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (Id: reader.ReadUInt32(), Action: reader.ReadString());
            },
            (Notification<(uint Id, string Action)> n) =>
            {
                if (n.HasValue)
                    Raise(() => ActionInvoked?.Invoke(n.Value.Id, n.Value.Action));
            },
            ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false));

        _watches.Add(await _connection.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (Id: reader.ReadUInt32(), Reason: reader.ReadUInt32());
            },
            (Notification<(uint Id, uint Reason)> n) =>
            {
                if (n.HasValue)
                    Raise(() => NotificationClosed?.Invoke(n.Value.Id, (NoticeCloseReason)n.Value.Reason));
            },
            ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false));
    }

    // A listener's fault is the listener's: it is logged and never reaches the bus connection, which would drop.
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            TolvaLog("T:Notifications - a notice listener failed: " + e);
        }
    }

    private static void TolvaLog(string line) => Debug.Log(line, LogLevel.Message);

    // A desktop without a bus stays without one: saying it at every call would only fill the log.
    private static void ReportOnce(string key, string line)
    {
        var state = TolvaState.Current.Of<State>();
        lock (state)
        {
            if (!state.Reported.Add(key))
                return;
        }

        TolvaLog(line);
    }

    private sealed class State
    {
        public HashSet<string> Reported { get; } = [];
    }
}
