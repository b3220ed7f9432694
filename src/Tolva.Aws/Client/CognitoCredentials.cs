using System.Text;
using System.Text.Json;
using Quizora.Engine.Networking;
using Quizora.Engine.Storage;
using Tolva.Aws.Signing;

namespace Tolva.Aws.Client;

/// <summary>
/// Unauthenticated (or provider-linked) identity credentials from a Cognito identity pool: GetId for the pool,
/// then GetCredentialsForIdentity. The identity id is kept between runs in the preference store; credentials
/// are cached and renewed a few minutes before they expire; an identity the service no longer knows is
/// replaced by a new one. Main thread only; answers arrive on the main thread.
/// </summary>
public sealed class CognitoCredentials
{
    /// <summary>The login key of Facebook for identity pools.</summary>
    public const string FacebookProvider = "graph.facebook.com";

    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(5);

    private readonly WebRequests _web;
    private readonly IPreferenceStore _prefs;
    private readonly Uri _endpoint;
    private readonly Func<DateTimeOffset> _now;
    private readonly Dictionary<string, string> _logins = new(StringComparer.Ordinal);
    private readonly List<Action<string?, AwsCredentials?>> _waiting = [];
    private readonly Action<TimeSpan, Action>? _after;
    private AwsCredentials? _credentials;
    private bool _fetching;

    /// <summary>
    /// <paramref name="after"/> runs an action on the main thread after a wait; with it, a call refused as too many
    /// requests (429) is sent again as <see cref="RetryAfterPolicy.Current"/> says; without it, the 429 is reported at once.
    /// </summary>
    public CognitoCredentials(string poolId, string region, WebRequests web, IPreferenceStore prefs, AwsEndpoints? endpoints = null,
        Func<DateTimeOffset>? now = null, Action<TimeSpan, Action>? after = null)
    {
        _after = after;
        ArgumentException.ThrowIfNullOrEmpty(poolId);
        ArgumentException.ThrowIfNullOrEmpty(region);
        PoolId = poolId;
        Region = region;
        _web = web ?? throw new ArgumentNullException(nameof(web));
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _endpoint = (endpoints ?? new AwsEndpoints()).Identity(region);
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string PoolId { get; }

    public string Region { get; }

    /// <summary>The preference key under which the identity id of this pool is kept.</summary>
    public string IdentityKey => "CognitoIdentity." + PoolId;

    /// <summary>The identity id known so far, or null.</summary>
    public string? IdentityId
    {
        get
        {
            var id = _prefs.GetString(IdentityKey, "");
            return id.Length > 0 ? id : null;
        }
    }

    public IReadOnlyDictionary<string, string> Logins => _logins;

    public bool HasLogin(string provider) => _logins.ContainsKey(provider);

    public void AddLogin(string provider, string token)
    {
        _logins[provider] = token;
        _credentials = null;
    }

    public void RemoveLogin(string provider)
    {
        if (_logins.Remove(provider))
            _credentials = null;
    }

    /// <summary>Forgets the identity id (a new one is made on the next request) and the credentials.</summary>
    public void ClearIdentityCache()
    {
        _prefs.DeleteKey(IdentityKey);
        _credentials = null;
    }

    /// <summary>Forgets the credentials; the identity id stays.</summary>
    public void Clear() => _credentials = null;

    /// <summary>The identity id, asking the service for one when none is kept.</summary>
    public void GetIdentityId(Action<string?, string?> callback)
    {
        if (IdentityId is { } known)
        {
            callback(null, known);
            return;
        }
        GetCredentials((error, _) => callback(error, error is null ? IdentityId : null));
    }

    /// <summary>Valid credentials: the cached ones, or fresh ones when none are cached or they are about to expire.</summary>
    public void GetCredentials(Action<string?, AwsCredentials?> callback)
    {
        if (_credentials is { } cached && (cached.Expiration is not { } expires || expires - _now() > RenewBefore))
        {
            callback(null, cached);
            return;
        }
        _waiting.Add(callback);
        if (_fetching)
            return;
        _fetching = true;
        Fetch(retriedWithNewIdentity: false);
    }

    private void Fetch(bool retriedWithNewIdentity)
    {
        if (IdentityId is { } identity)
        {
            RequestCredentials(identity, retriedWithNewIdentity);
            return;
        }
        var body = new Dictionary<string, object> { ["IdentityPoolId"] = PoolId };
        if (_logins.Count > 0)
            body["Logins"] = _logins;
        Call("GetId", body, (error, answer) =>
        {
            if (error is not null)
            {
                Finish(error, null);
                return;
            }
            var id = answer!.Value.TryGetProperty("IdentityId", out var value) ? value.GetString() : null;
            if (string.IsNullOrEmpty(id))
            {
                Finish("The identity service answered GetId without an IdentityId.", null);
                return;
            }
            _prefs.SetString(IdentityKey, id);
            RequestCredentials(id, retriedWithNewIdentity);
        });
    }

    private void RequestCredentials(string identity, bool retriedWithNewIdentity)
    {
        var body = new Dictionary<string, object> { ["IdentityId"] = identity };
        if (_logins.Count > 0)
            body["Logins"] = _logins;
        Call("GetCredentialsForIdentity", body, (error, answer) =>
        {
            if (error is not null)
            {
                // An identity the pool no longer knows (deleted, or from another pool): start over once with a new one.
                if (!retriedWithNewIdentity && error.StartsWith("ResourceNotFoundException", StringComparison.Ordinal))
                {
                    _prefs.DeleteKey(IdentityKey);
                    Fetch(retriedWithNewIdentity: true);
                    return;
                }
                Finish(error, null);
                return;
            }
            if (!answer!.Value.TryGetProperty("Credentials", out var c)
                || !c.TryGetProperty("AccessKeyId", out var key) || !c.TryGetProperty("SecretKey", out var secret))
            {
                Finish("The identity service answered without credentials.", null);
                return;
            }
            DateTimeOffset? expiration = c.TryGetProperty("Expiration", out var e) && e.ValueKind == JsonValueKind.Number
                ? DateTimeOffset.FromUnixTimeMilliseconds((long)(e.GetDouble() * 1000))
                : null;
            var token = c.TryGetProperty("SessionToken", out var t) ? t.GetString() : null;
            _credentials = new AwsCredentials(key.GetString() ?? "", secret.GetString() ?? "", token, expiration);
            Finish(null, _credentials);
        });
    }

    private void Finish(string? error, AwsCredentials? credentials)
    {
        _fetching = false;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
            callback(error, credentials);
    }

    private void Call(string operation, object body, Action<string?, JsonElement?> done, int waits = 0)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        var headers = new[]
        {
            new KeyValuePair<string, string>("Content-Type", "application/x-amz-json-1.1"),
            new KeyValuePair<string, string>("X-Amz-Target", "AWSCognitoIdentityService." + operation),
        };
        _web.Send("POST", _endpoint.ToString(), bytes, null, headers, null, response =>
        {
            if (response.StatusCode == 0)
            {
                done($"The identity service could not be reached: {response.Error}", null);
                return;
            }
            if (_after is not null && RetryAfterPolicy.Current.WaitBefore(response, waits) is { } wait)
            {
                _after(wait, () => Call(operation, body, done, waits + 1));
                return;
            }
            if (response.StatusCode >= 300)
            {
                done(AwsJson.ServiceError(response.Text, response.StatusCode, Header(response, "x-amzn-ErrorType")), null);
                return;
            }
            try
            {
                using var document = JsonDocument.Parse(Encoding.UTF8.GetString(response.Data));
                done(null, document.RootElement.Clone());
            }
            catch (JsonException e)
            {
                done($"The identity service answered {operation} with invalid JSON: {e.Message}", null);
            }
        });
    }

    private static string? Header(WebResponse response, string name) => response.Headers.TryGetValue(name, out var value) ? value : null;
}
