namespace Tolva;

/// <summary>
/// Deployment settings: where the backend is. The desktop program fills them from its configuration at start;
/// the defaults are the cloud deployment's forms.
/// </summary>
public static class TolvaEndpoints
{
    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>The object store's virtual-host form; <c>{bucket}</c>, <c>{region}</c> and <c>{object}</c> are filled in.</summary>
    public const string DefaultConfigObjectUrlTemplate = "https://{bucket}.s3.{region}.amazonaws.com/{object}";

    /// <summary>The HTTPS origin of the framework API ("/live/GameSettings", "/live/geo", "/{0}/wallet"), without a trailing slash.</summary>
    public static string FrameworkApiBaseUrl
    {
        get => Values.FrameworkApiBaseUrl;
        set => Values.FrameworkApiBaseUrl = value;
    }

    /// <summary>The HTTPS origin of the time API ("/live/time").</summary>
    public static string TimeApiBaseUrl
    {
        get => Values.TimeApiBaseUrl;
        set => Values.TimeApiBaseUrl = value;
    }

    /// <summary>How the configuration object's address is built; a local backend serves it under its own form.</summary>
    public static string ConfigObjectUrlTemplate
    {
        get => Values.ConfigObjectUrlTemplate;
        set => Values.ConfigObjectUrlTemplate = value;
    }

    /// <summary>The configuration object's address; each part is escaped so that it stays inside its place.</summary>
    public static string ConfigObjectUrl(string bucket, string region, string objectName) =>
        (ConfigObjectUrlTemplate ?? DefaultConfigObjectUrlTemplate)
            .Replace("{bucket}", Uri.EscapeDataString(bucket ?? ""), StringComparison.Ordinal)
            .Replace("{region}", Uri.EscapeDataString(region ?? ""), StringComparison.Ordinal)
            .Replace("{object}", Uri.EscapeDataString(objectName ?? ""), StringComparison.Ordinal);

    private sealed class State
    {
        public string FrameworkApiBaseUrl = "";
        public string TimeApiBaseUrl = "";
        public string ConfigObjectUrlTemplate = DefaultConfigObjectUrlTemplate;
    }
}
