/*
 * Runs DesktopReachability against local servers and, for the NetworkManager cases, a dbus-daemon
 * started by the test. The constructor takes the bus address, a time limit and a function that
 * says whether an interface is up, so a test can steer each source of the answer by itself. Nearly
 * all tests go through CheckedAsync, which starts a check, waits for its end and then reads the
 * status. Bus tests are skipped where dbus-daemon is not installed. Declarations run from bus to
 * fake to reachability, so disposal in reverse order ends the user before what it uses.
 */
using System.Diagnostics;
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Desktop;
using Tmds.DBus.Protocol;

namespace Quizora.Engine.Tests.Devices;

/// <summary>
/// The desktop's reachability: the backend's health answer where NetworkManager is not there, NetworkManager's
/// state (a stand-in on a private bus) where it is, and answers found off the main thread without blocking a read.
/// </summary>
public sealed class ReachabilityTests
{
    /// <summary>
    /// Nothing listens at this address, so connecting fails and NetworkManager counts as absent
    /// even on a machine that runs it.
    /// </summary>
    private const string NoBus = "unix:path=/nonexistent/quizora-no-bus";
    /// <summary>
    /// Short, because each check of the silent server lasts until this limit. The field hides the
    /// framework's Timeout class, hence the full name where that class is needed.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(400);

    [Fact]
    public async Task Without_NetworkManager_the_backends_health_answer_decides()
    {
        using var answering = new LoopbackServer(_ => (200, "{\"status\":\"ok\"}"));
        using var degraded = new LoopbackServer(_ => (503, "{\"status\":\"degraded\"}"));
        // Accepts the request but holds back the answer until the server stops, so the check has
        // to run into its time limit.
        using var silent = new LoopbackServer(async (_, stop) =>
        {
            await Task.Delay(System.Threading.Timeout.Infinite, stop);
            return LoopbackAnswer.Text(200, "");
        });
        // Nothing listens on this port, so the connection fails outright, unlike the silent
        // server, which fails by taking too long.
        var closed = $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        using var reachability = new DesktopReachability(NoBus, Timeout, () => true, null);

        // Each step flips the answer, so none can pass on the one before it; one missed answer is not yet offline.
        const ReachabilityStatus online = ReachabilityStatus.ReachableViaLocalAreaNetwork, offline = ReachabilityStatus.NotReachable;
        (string Origin, ReachabilityStatus[] AfterEachCheck)[] steps =
        [
            (closed, [online, offline, offline]),
            (answering.BaseUrl, [online]),
            (silent.BaseUrl, [online, offline]),
            // The server answered: the network works, whatever the server's own state.
            (degraded.BaseUrl, [online]),
        ];
        // One instance goes through all the steps, so its status carries over. At the closed port
        // the first miss leaves it online, the second turns it offline and the third changes
        // nothing. A single answer brings it back and clears the count of misses, so the silent
        // server gets one free miss again.
        foreach (var (origin, afterEachCheck) in steps)
        {
            reachability.HealthAddress = new Uri(new Uri(origin), "/health");
            var seen = new List<ReachabilityStatus>();
            foreach (var _ in afterEachCheck)
                seen.Add(await CheckedAsync(reachability));
            Assert.Equal(afterEachCheck, seen);
        }
        // Shows that the online answer came from a request to the health path and not just from an
        // open port.
        Assert.Contains(answering.Requests, r => r.Path == "/health");
    }

    [Fact]
    public async Task A_read_never_waits_for_the_check_it_starts()
    {
        // Lets the test decide when the slow server answers, so the check is surely still running
        // when the read is measured.
        using var release = new CancellationTokenSource();
        using var slow = new LoopbackServer(async (_, stop) =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(stop, release.Token);
            // The empty continuation swallows the cancellation, so the handler goes on to send its
            // answer instead of throwing.
            await Task.Delay(System.Threading.Timeout.Infinite, both.Token).ContinueWith(_ => { });
            return LoopbackAnswer.Text(200, "");
        });
        // The limit of 30 s is far above the 5 s allowed below, so a read that waited for its
        // check would be caught.
        using var reachability = new DesktopReachability(NoBus, TimeSpan.FromSeconds(30), () => true, null)
        {
            HealthAddress = new Uri(slow.BaseUrl + "/health"),
        };

        var watch = Stopwatch.StartNew();
        // No check has ended yet, so this is the status assumed at the start: online until shown
        // otherwise.
        var first = reachability.Status;
        watch.Stop();

        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, first);
        Assert.True(reachability.IsChecking, "the read should have started a check in the background");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the read took {watch.Elapsed}");
        // Has to come before the wait, or the check would stay open until its own 30 s limit.
        release.Cancel();
        await WaitUntilAsync(() => !reachability.IsChecking);
    }

    [Fact]
    public async Task Without_a_health_address_or_NetworkManager_an_interface_that_is_up_decides()
    {
        // The lambda captures the variable, not its value, so setting it later changes what the
        // next check sees. Here a single check is enough to report offline, unlike a missed health
        // answer.
        var up = false;
        using var reachability = new DesktopReachability(NoBus, Timeout, () => up, null);

        Assert.Equal(ReachabilityStatus.NotReachable, await CheckedAsync(reachability));
        up = true;
        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, await CheckedAsync(reachability));
    }

    /// <summary>
    /// 70 wins over an interface that is down, and 10, 20 and 40 win over one that is up. For 0, 50
    /// and 60 the expected answer equals the interface flag.
    /// </summary>
    public static TheoryData<uint, bool, ReachabilityStatus> NetworkManagerCases => new()
    {
        // NetworkManager's state, whether an interface is up (asked only when NetworkManager cannot say), the answer.
        { 70, false, ReachabilityStatus.ReachableViaLocalAreaNetwork },
        { 20, true, ReachabilityStatus.NotReachable },
        { 10, true, ReachabilityStatus.NotReachable },
        { 40, true, ReachabilityStatus.NotReachable },
        { 60, false, ReachabilityStatus.NotReachable },
        { 50, true, ReachabilityStatus.ReachableViaLocalAreaNetwork },
        { 0, false, ReachabilityStatus.NotReachable },
    };

    [SkippableTheory]
    [MemberData(nameof(NetworkManagerCases))]
    public async Task NetworkManagers_state_decides_where_it_runs(uint state, bool interfaceUp, ReachabilityStatus expected)
    {
        await using var bus = await PrivateBus.StartAsync();
        await using var networkManager = await FakeNetworkManager.StartAsync(bus.Address, state);
        using var reachability = new DesktopReachability(bus.Address, TimeSpan.FromSeconds(5), () => interfaceUp, null);

        Assert.Equal(expected, await CheckedAsync(reachability));
        // The right status could also come from the interface flag alone, as in the row with 0 and
        // false, so the test also demands that the question was put.
        Assert.True(networkManager.Asked > 0, "NetworkManager should have been asked");
    }

    [SkippableTheory]
    [InlineData(true, ReachabilityStatus.ReachableViaLocalAreaNetwork)]
    [InlineData(false, ReachabilityStatus.NotReachable)]
    public async Task NetworkManagers_offline_is_overruled_by_a_remote_backend_that_answers(bool answers, ReachabilityStatus expected)
    {
        // A backend elsewhere: this machine's own address on a network interface, not loopback.
        var address = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                        && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        // The search gives null when no interface that is up has an IPv4 address; such a machine
        // cannot play a remote backend.
        Skip.If(address is null, "this machine has no network address besides loopback");
        await using var bus = await PrivateBus.StartAsync();
        // Installed but managing no connection, NetworkManager says "disconnected".
        await using var networkManager = await FakeNetworkManager.StartAsync(bus.Address, 20);
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        using var listener = new System.Net.Sockets.TcpListener(address, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // The loop runs beside the test and is not awaited; cancelling the token ends it. In the
        // other row the listener closes after its port was read, so the health address points to a
        // port that refuses.
        if (answers)
            _ = AnswerHealthAsync(listener, stop.Token);
        else
            listener.Stop();
        using var reachability = new DesktopReachability(bus.Address, TimeSpan.FromSeconds(5), () => true, null)
        {
            HealthAddress = new Uri($"http://{address}:{port}/health"),
        };

        // The interface flag is true in both rows, so offline can only come from state 20 with no
        // answer from the backend.
        Assert.Equal(expected, await CheckedAsync(reachability));
        Assert.True(networkManager.Asked > 0, "NetworkManager should have been asked");
        await stop.CancelAsync();
    }

    /// <summary>
    /// Just enough HTTP for a health check: it serves one connection at a time, reads once without
    /// parsing, and sends the same 200 whatever was asked. Content-Length 2 matches the body "ok".
    /// </summary>
    private static async Task AnswerHealthAsync(System.Net.Sockets.TcpListener listener, CancellationToken stop)
    {
        // Nobody awaits this task, so the errors that come with stopping are swallowed here. The
        // try surrounds the loop, so one of them ends the answering for good.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer, stop);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or System.Net.Sockets.SocketException or IOException)
        {
        }
    }

    [SkippableFact]
    public async Task A_backend_on_this_machine_is_asked_itself_and_NetworkManager_going_away_leaves_the_interfaces()
    {
        await using var bus = await PrivateBus.StartAsync();
        var networkManager = await FakeNetworkManager.StartAsync(bus.Address, 20);
        using var backend = new LoopbackServer(_ => (200, "{}"));
        using var reachability = new DesktopReachability(bus.Address, TimeSpan.FromSeconds(5), () => true, null)
        {
            HealthAddress = new Uri(backend.BaseUrl + "/health"),
        };

        // The machine's network says nothing of a backend on loopback.
        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, await CheckedAsync(reachability));
        // State 20 would have meant offline; the count of 0 shows that NetworkManager was not
        // consulted at all.
        Assert.Equal(0, networkManager.Asked);

        // Without a health address the next check turns to NetworkManager, whose state 20
        // outweighs the interface flag, which is true.
        reachability.HealthAddress = null;
        Assert.Equal(ReachabilityStatus.NotReachable, await CheckedAsync(reachability));
        Assert.Equal(1, networkManager.Asked);
        // NetworkManager is asked again at each check; when it has gone, the interfaces answer.

        await networkManager.DisposeAsync();
        // Disposing the connection gives up the bus name. A remembered state 20 would still say
        // offline, so online shows that the interface flag was used.
        Assert.Equal(ReachabilityStatus.ReachableViaLocalAreaNetwork, await CheckedAsync(reachability));
    }

    /// <summary>
    /// The first wait matters: reading Status can itself start a check, so one may still be running
    /// with the settings from before the test changed them. Once it has ended, the status returned
    /// belongs to the check started by Refresh.
    /// </summary>
    private static async Task<ReachabilityStatus> CheckedAsync(DesktopReachability reachability)
    {
        await WaitUntilAsync(() => !reachability.IsChecking);
        reachability.Refresh();
        await WaitUntilAsync(() => !reachability.IsChecking);
        return reachability.Status;
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 30 s instead of hanging. The condition is tested
    /// first, so one that already holds returns without delay.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), "the check did not end");
            await Task.Delay(10);
        }
    }

    /// <summary>A bus of this test's own, where any name may be owned, standing in for the system bus.</summary>
    private sealed class PrivateBus : IAsyncDisposable
    {
        private readonly Process _daemon;

        private PrivateBus(Process daemon, string address)
        {
            _daemon = daemon;
            Address = address;
        }

        public string Address { get; }

        public static async Task<PrivateBus> StartAsync()
        {
            // Looked up by hand because Process.Start throws when the program is missing, and that
            // should skip the test, not fail it. With no PATH set the answer is false.
            var found = Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "dbus-daemon"))) ?? false;
            Skip.IfNot(found, "dbus-daemon is not installed");
            // Without forking the daemon stays the process started here, so killing it on disposal
            // really ends it. It prints its address to standard output, file descriptor 1, which
            // is redirected so that it can be read.
            var start = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1"])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            };
            var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
            // A daemon that ends early closes its output and gives null here, which the next check
            // turns into an error; one that stays silent is given up after 30 s.
            var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (string.IsNullOrWhiteSpace(address))
                throw new InvalidOperationException("dbus-daemon printed no address");
            return new PrivateBus(daemon, address.Trim());
        }

        public async ValueTask DisposeAsync()
        {
            // The daemon does not stop by itself, so it is killed unless it has already gone, and
            // waited for before its handle is released.
            if (!_daemon.HasExited)
                _daemon.Kill();
            await _daemon.WaitForExitAsync();
            _daemon.Dispose();
        }
    }

    /// <summary>Owns NetworkManager's name on the bus and answers its <c>State</c> property.</summary>
    private sealed class FakeNetworkManager : IPathMethodHandler, IAsyncDisposable
    {
        private readonly DBusConnection _connection;
        private readonly uint _state;
        /// <summary>
        /// Raised by the handler while the connection handles messages and read by the test,
        /// possibly on another thread, hence the Interlocked and Volatile access.
        /// </summary>
        private int _asked;
        private int _disposed;

        private FakeNetworkManager(DBusConnection connection, uint state)
        {
            _connection = connection;
            _state = state;
        }

        public int Asked => Volatile.Read(ref _asked);

        public string Path => "/org/freedesktop/NetworkManager";

        public bool HandlesChildPaths => false;

        public static async Task<FakeNetworkManager> StartAsync(string address, uint state)
        {
            // Connecting is left to the explicit call below, so a bus that cannot be reached fails
            // here and not at first use.
            var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
            await connection.ConnectAsync();
            var fake = new FakeNetworkManager(connection, state);
            // Added before the name is requested, so that whoever finds the name on the bus also
            // finds the property answered.
            connection.AddMethodHandler(fake);
            await connection.RequestNameAsync("org.freedesktop.NetworkManager");
            return fake;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString == "org.freedesktop.DBus.Properties" && request.MemberAsString == "Get")
            {
                // A Get request carries two strings, the interface and then the property, and they
                // have to be read in that order.
                var reader = request.GetBodyReader();
                var iface = reader.ReadString();
                var property = reader.ReadString();
                if (iface == "org.freedesktop.NetworkManager" && property == "State")
                {
                    // Counted before the reply goes out, so a check that has its answer is already
                    // in the count. Requests for other properties are not counted.
                    Interlocked.Increment(ref _asked);
                    // The signature "v" is a variant, the type in which D-Bus wraps the value of a
                    // property; the state goes inside it as an unsigned 32-bit number.
                    using var writer = context.CreateReplyWriter("v");
                    writer.WriteVariantUInt32(_state);
                    context.Reply(writer.CreateMessage());
                    return default;
                }
            }
            // Anything else gets an error reply, so the caller is not left waiting until its time
            // limit.
            context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", "not known here");
            return default;
        }

        public ValueTask DisposeAsync()
        {
            // The exchange lets only the first call dispose the connection, so disposing twice
            // does no harm.
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
                _connection.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
