using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Threading;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;
using Tolva.Notifications;

namespace Quizora.Monetisation;

/// <summary>The registration the game sends: the base fields (its <c>UID</c> binds it to the player) and this device.</summary>
public sealed class PushRegisterPayload : BasePayload
{
    public string deviceId = "";
}

public sealed class PushRegisterAnswer
{
    public string? token;
}

/// <summary>
/// The desktop's push messaging: the device registers with the backend, whose answer is the push token, then reads
/// the backend's event stream with it. Each message becomes a desktop notice through the notification engine's
/// layer (or the game's toast when no notice can reach the desktop). The token is a bearer secret: the log and the label show only
/// its start, the clipboard gets it whole. Every callback runs on the main thread.
/// </summary>
public sealed class PushTokenController : Component
{
    public const string RegisterPath = "/live/push/register";
    public const string StreamPath = "/live/push/stream";
    public const string NoticeChannel = "default";

    /// <summary>Characters of the token shown before the ellipsis.</summary>
    public const int ShownTokenCharacters = 6;

    /// <summary>How long the fallback toast stays up.</summary>
    public const float ToastSeconds = 4f;

    private static State Values => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public string? PushToken;
    }

    /// <summary>The device's push token, none until the backend has answered the registration.</summary>
    public static string? PushToken
    {
        get => Values.PushToken;
        private set => Values.PushToken = value;
    }

    public bool loaded { get; private set; }

    /// <summary>Optional label that shows the token (shortened).</summary>
    public TextLabel? _pushNotifText { get; set; }

    /// <summary>The toast shown for a message when no notification layer is there; hidden until then.</summary>
    public CanvasGroup? _toast { get; set; }

    public TextLabel? _toastTitle { get; set; }

    public TextLabel? _toastText { get; set; }

    /// <summary>Starts <see cref="Init"/> once the game has loaded (the registration needs the signed-in player).</summary>
    public bool InitOnGameLoaded { get; set; } = true;

    /// <summary>Stream settings for tests: pauses between tries and how long a silent stream is trusted.</summary>
    public Func<int, TimeSpan>? StreamBackOff { get; set; }

    public TimeSpan StreamSilenceLimit { get; set; } = PushStreamReader.DefaultSilenceLimit;

    /// <summary>The stream being read, while there is one.</summary>
    public PushStreamReader? Stream { get; private set; }

    private MainThreadDispatcher? _dispatcher;
    private bool _started;
    private Tween? _toastTween;
    private int _refusals;

    protected override void OnCreate() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        if (InitOnGameLoaded)
            TolvaCommon.GetGameLoaded(done =>
            {
                if (done && IsAlive)
                    Init();
            });
    }

    /// <summary>Registers the device once per run; the token arrives in <see cref="OnTokenReceived"/>.</summary>
    public void Init()
    {
        if (_started)
            return;
        _started = true;
        _dispatcher = Host.Dispatcher;
        Tolva.Debug.Log("Initializing push messaging");
        loaded = false;
        Register(0);
    }

    private void Register(int failures)
    {
        var payload = new PushRegisterPayload { deviceId = TolvaPlatform.DeviceUniqueIdentifier };
        TolvaCommon.CallServer<PushRegisterAnswer>(ServerRequestType.HTTP, Url(RegisterPath), payload, (error, answer) =>
        {
            if (!IsAlive)
                return;
            if (error is not null || answer?.token is not { Length: > 0 } token)
            {
                // The desktop's "dependencies": the backend must have answered before anything is listened for.
                Tolva.Debug.LogError("Push messaging dependencies are unavailable: " + (error ?? "no token in the answer"));
                StartTask(RegisterAgain(failures + 1));
                return;
            }
            OnTokenReceived(token);
        });
    }

    private IEnumerator<Wait> RegisterAgain(int failures)
    {
        yield return Wait.RealSeconds(AdController.RetryDelay(failures));
        Register(failures);
    }

    /// <summary>A token from the backend: kept, shown shortened, and its stream opened.</summary>
    public void OnTokenReceived(string token)
    {
        Tolva.Debug.Log("Push token received");
        Tolva.Debug.Log("Received Registration Token: " + Shortened(token));
        PushToken = token;
        if (_pushNotifText is { } label)
            label.Text = "PNT: " + Shortened(token);
        setLoaded();
        OpenStream(token);
    }

    /// <summary>A message from the stream (on the main thread): logged, then shown as a desktop notice.</summary>
    public void OnMessageReceived(PushMessage message)
    {
        Tolva.Debug.Log("Received a new message from: " + message.From);
        _refusals = 0;
        var title = message.Title.Length > 0 ? message.Title : "Quizora";
        // Where no notice would reach the desktop (no notification service, or notices switched off), the game's
        // toast says it: a push must not vanish into a schedule nothing shows.
        if (LocalNotification.Loader is { CanPostNow: true } loader)
        {
            // Due a moment from now: a layer drops a notice whose time has passed, and its pump shows it within seconds.
            var notice = new PlatformNotification
            {
                Title = title,
                Text = message.Text,
                FireTime = TolvaState.Current.Clock.UtcNow.AddSeconds(1),
            };
            if (loader.RegisterNotification(notice, NoticeChannel) is not null)
                return;
        }
        ShowToast(title, message.Text);
    }

    /// <summary>Copies the whole token, for a tester who sends pushes to this device.</summary>
    public void CopyPNTToClip()
    {
        if (PushToken is { } token)
            TolvaPlatform.Devices?.Clipboard.SetText(token);
    }

    public void setLoaded() => loaded = true;

    /// <summary>Logs the backend's answer to a token it was sent.</summary>
    public void setPushTokenResponse(string response) => Tolva.Debug.Log("sent push token to server = " + response);

    /// <summary>The token as logs and labels show it: its first characters and an ellipsis.</summary>
    public static string Shortened(string token) =>
        token.Length <= ShownTokenCharacters ? "…" : token[..ShownTokenCharacters] + "…";

    private void OpenStream(string token)
    {
        Stream?.Dispose();
        var dispatcher = _dispatcher!;
        var reader = new PushStreamReader(new Uri(Url(StreamPath)), token,
            message => dispatcher.Post(() =>
            {
                if (IsAlive)
                    OnMessageReceived(message);
            }),
            () => dispatcher.Post(() =>
            {
                if (!IsAlive)
                    return;
                Tolva.Debug.LogWarning("The push token was refused; registering again");
                Stream = null;
                // Paced: a backend that keeps refusing new tokens must not be asked in a tight loop.
                StartTask(RegisterAgain(++_refusals));
            }))
        {
            BackOff = StreamBackOff ?? (static failures => TimeSpan.FromSeconds(Math.Min(60, Math.Pow(2, Math.Min(failures, 6))))),
            SilenceLimit = StreamSilenceLimit,
        };
        Stream = reader;
        reader.Start();
    }

    private void ShowToast(string title, string text)
    {
        if (_toast is not { } toast)
            return;
        if (_toastTitle is { } titleLabel)
            titleLabel.Text = title;
        if (_toastText is { } textLabel)
            textLabel.Text = text;
        _toastTween?.Kill();
        toast.GameObject.SetActive(true);
        toast.Alpha = 0f;
        _toastTween = toast.FadeTo(1f, 0.2f)
            .Then(() => _toastTween = toast.FadeTo(0f, 0.4f).SetDelay(ToastSeconds).OnComplete(() => toast.GameObject.SetActive(false)));
    }

    protected override void OnDestroy()
    {
        Stream?.Dispose();
        Stream = null;
    }

    private static string Url(string path) => TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + path;
}
