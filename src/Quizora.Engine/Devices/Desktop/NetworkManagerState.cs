using Quizora.Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>
/// Reads NetworkManager's overall <c>State</c> over the system bus. A machine without a system bus or without
/// NetworkManager on it is normal (containers, other network daemons): the first failure is said once in the log
/// and no further call is made in this run.
/// </summary>
internal sealed class NetworkManagerState : IDisposable
{
    public const string Service = "org.freedesktop.NetworkManager";
    public const string ObjectPath = "/org/freedesktop/NetworkManager";

    /// <summary>NM_STATE_CONNECTED_SITE: a network with a default route, but the internet was not confirmed.</summary>
    public const uint ConnectedSite = 60;

    /// <summary>NM_STATE_CONNECTED_GLOBAL: the internet is reachable.</summary>
    public const uint ConnectedGlobal = 70;

    private readonly string? _address;
    private readonly TimeSpan _timeout;
    private DBusConnection? _connection;
    private volatile bool _absent;

    /// <param name="address">The system bus; null: the environment's (DBUS_SYSTEM_BUS_ADDRESS) or the usual socket.</param>
    /// <param name="timeout">How long connecting or the answer may take.</param>
    public NetworkManagerState(string? address, TimeSpan timeout)
    {
        _address = address ?? DBusAddress.System;
        _timeout = timeout;
    }

    /// <summary>False once the bus or NetworkManager turned out not to be there.</summary>
    public bool Available => !_absent && !string.IsNullOrEmpty(_address);

    /// <summary>
    /// What NetworkManager's state says of reaching the internet: null when it cannot say (unknown, or only a local
    /// or site network, where a server on that network may still answer) or is not there.
    /// </summary>
    public static ReachabilityStatus? StatusOf(uint state) => state switch
    {
        0 => null,
        >= ConnectedGlobal => ReachabilityStatus.ReachableViaLocalAreaNetwork,
        // CONNECTED_LOCAL (50) and CONNECTED_SITE (60): a network is up but NetworkManager does not know of the
        // internet; the backend may be on that network, so its own answer decides.
        >= 50 => null,
        // ASLEEP, DISCONNECTED, DISCONNECTING, CONNECTING.
        _ => ReachabilityStatus.NotReachable,
    };

    /// <summary>Called off the main thread, one call at a time. Null when NetworkManager is not there or does not answer.</summary>
    public async Task<uint?> ReadAsync()
    {
        if (!Available)
            return null;
        try
        {
            if (_connection is null)
            {
                var connection = new DBusConnection(new DBusConnectionOptions(_address!) { AutoConnect = false });
                try
                {
                    await connection.ConnectAsync().AsTask().WaitAsync(_timeout).ConfigureAwait(false);
                }
                catch
                {
                    connection.Dispose();
                    throw;
                }
                _connection = connection;
            }
            return await _connection.CallMethodAsync(StateQuery(_connection), static (m, _) => m.GetBodyReader().ReadVariantValue().GetUInt32())
                .WaitAsync(_timeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or ArgumentException
                                      or System.Net.Sockets.SocketException or TimeoutException or InvalidCastException)
        {
            _absent = true;
            _connection?.Dispose();
            _connection = null;
            EngineLog.Info("Network state: NetworkManager cannot be asked (" + e.Message + "); the backend's health answer decides instead");
            return null;
        }
    }

    private static MessageBuffer StateQuery(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss");
        writer.WriteString(Service);
        writer.WriteString("State");
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        _absent = true;
        _connection?.Dispose();
        _connection = null;
    }
}
