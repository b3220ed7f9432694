/*
 * Creates temporary key sets and looks them up by access key id. IssueAsync draws a random id and
 * token, saves the record and returns the secret that SecretFor computes. SecretFor gives the same
 * secret again from the id alone, but only while the key from LoadKey stays the same; a changed
 * key alters every secret already handed out. FindAsync reads records through an in-memory cache
 * in front of the store.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Identity;

/// <summary>
/// Issues temporary credentials and finds them again. Secret keys are never stored: each is derived from the
/// server's credential key and the access key id. Session tokens are kept only as SHA-256 hashes.
/// </summary>
public sealed class CredentialIssuer
{
    private const string KeyFileName = "credential.key";
    private const string Base32 = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
    private const int CacheLimit = 100_000;

    private readonly IServerStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly byte[] _key;
    /// <summary>
    /// Filled by FindAsync alone, so the first lookup of a newly issued id goes to the store.
    /// </summary>
    private readonly ConcurrentDictionary<string, StoredCredentials> _cache = new(StringComparer.Ordinal);

    public CredentialIssuer(IServerStore store, TimeProvider time, ServerSettings settings)
    {
        _store = store;
        _time = time;
        _lifetime = settings.CredentialLifetime;
        // An unusable key throws here, so no issuer exists without one.
        _key = LoadKey(settings);
    }

    /// <summary>New credentials for an identity, valid for the configured lifetime from now.</summary>
    public async Task<IssuedCredentials> IssueAsync(string identityId, CancellationToken cancellationToken = default)
    {
        // 16 characters from 32 symbols carry 80 random bits, and the prefix makes the id 20
        // characters long.
        var accessKeyId = "ASIA" + RandomBase32(16);
        var sessionToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
        // Whole seconds, as the expiration travels as epoch seconds.
        var expiration = DateTimeOffset.FromUnixTimeSeconds((_time.GetUtcNow() + _lifetime).ToUnixTimeSeconds());
        var stored = new StoredCredentials(accessKeyId, identityId, HashToken(sessionToken), expiration);
        // Saved before returning, so the keys can be found on their first use.
        await _store.SaveCredentialsAsync(stored, cancellationToken);
        return new IssuedCredentials(accessKeyId, SecretFor(accessKeyId), sessionToken, expiration);
    }

    /// <summary>The credentials issued under an access key id, or null when there are none.</summary>
    public async ValueTask<StoredCredentials?> FindAsync(string accessKeyId, CancellationToken cancellationToken = default)
    {
        // The expiration is not compared with the clock here; a caller that needs live credentials
        // has to do that.
        if (_cache.TryGetValue(accessKeyId, out var cached))
            return cached;
        var found = await _store.FindCredentialsAsync(accessKeyId, cancellationToken);
        // Misses are not cached, so an id saved later is still found.
        if (found is not null)
        {
            // Dropping everything bounds memory and costs only new store reads. Concurrent calls
            // may pass the limit by a few entries, as the count and the insert are separate steps.
            if (_cache.Count >= CacheLimit)
                _cache.Clear();
            _cache[accessKeyId] = found;
        }
        return found;
    }

    /// <summary>The secret key that belongs to an access key id.</summary>
    public string SecretFor(string accessKeyId)
    {
        // The fixed text is part of the hashed input, so changing it changes every secret just as
        // a new key would.
        var mac = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("secret-key\n" + accessKeyId));
        // 30 of the 32 bytes encode to exactly 40 base64 characters without padding.
        return Convert.ToBase64String(mac, 0, 30);
    }

    public static string HashToken(string sessionToken) => SigningHash(sessionToken);

    private static string SigningHash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string RandomBase32(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
            chars[i] = Base32[RandomNumberGenerator.GetInt32(Base32.Length)];
        return new string(chars);
    }

    /// <summary>
    /// The configured key comes first, then the key file, and only when neither exists is a key
    /// generated.
    /// </summary>
    private static byte[] LoadKey(ServerSettings settings)
    {
        if (settings.CredentialKey.Length > 0)
        {
            byte[] configured;
            try
            {
                configured = Convert.FromBase64String(settings.CredentialKey);
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("Aws:CredentialKey is not valid base64.");
            }
            return configured.Length >= 32
                ? configured
                : throw new InvalidOperationException("Aws:CredentialKey must hold at least 32 bytes.");
        }
        var path = Path.Combine(settings.DataDirectory, KeyFileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            // A short file stops start-up instead of being replaced, since a new key would change
            // the secrets in use.
            return existing.Length >= 32 ? existing : throw new InvalidOperationException($"{path} is too short to be a key.");
        }
        Directory.CreateDirectory(settings.DataDirectory);
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        // UnixCreateMode cannot be set on Windows, hence two ways to open. Elsewhere the file is
        // created readable and writable by its owner only.
        using (var stream = OperatingSystem.IsWindows()
            ? new FileStream(temp, FileMode.Create, FileAccess.Write)
            : new FileStream(temp, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }))
        {
            stream.Write(key);
            // Forced to disk before the rename, so a crash does not leave a partial key under the
            // final name.
            stream.Flush(flushToDisk: true);
        }
        // Throws if a key file has appeared meanwhile, rather than replacing a key another process
        // may already use.
        File.Move(temp, path, overwrite: false);
        return key;
    }
}

/// <summary>Credentials as handed to the identity that asked for them.</summary>
public sealed record IssuedCredentials(string AccessKeyId, string SecretKey, string SessionToken, DateTimeOffset Expiration);
