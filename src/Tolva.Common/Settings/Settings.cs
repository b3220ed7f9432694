namespace Tolva;

/// <summary>Fetches the game settings and the game configuration and hands them to <see cref="TolvaCommon"/>.</summary>
public static class Settings
{
    public const string GameSettingsFunction = "GameSettings";
    public const string GameSettingsPath = "/live/GameSettings";

    /// <summary>The application's version text.</summary>
    public static string version => TolvaPlatform.ApplicationVersion;

    /// <summary>The configuration object's name for this build: "config" + version + ".json".</summary>
    public static string ConfigObjectName => "config" + version + ".json";

    public static void LoadGameSettings(ServerRequestType requestType, Action<string>? callback = null, Action<string>? onError = null)
    {
        var endpoint = requestType == ServerRequestType.HTTP
            ? TolvaEndpoints.FrameworkApiBaseUrl + GameSettingsPath
            : GameSettingsFunction;
        TolvaCommon.CallServer(requestType, endpoint, new BasePayload(), (error, text) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                TolvaCommon.Log("Failed to get game settings: " + error);
                onError?.Invoke(error);
                return;
            }
            TolvaCommon.GameSettings = text ?? "";
            callback?.Invoke(text ?? "");
        });
    }

    /// <summary>GETs the configuration object of <paramref name="bucket"/> in <paramref name="region"/>; <paramref name="configPrefix"/> is not used.</summary>
    public static void LoadGameConfig(string bucket, string region, string? configPrefix, Action<string>? callback = null, Action<string>? onError = null)
    {
        var endpoint = TolvaEndpoints.ConfigObjectUrl(bucket, region, ConfigObjectName);
        TolvaCommon.Log("Endpoint " + endpoint);
        TolvaCommon.CallServer_Get(ServerRequestType.HTTP, endpoint, (error, text) => OnConfig(error, text, callback, onError));
    }

    /// <summary>A configuration served by an endpoint: "{0}" in it becomes the version, and the request is a POST.</summary>
    public static void LoadGameConfig(string endpoint, Action<string>? callback = null, Action<string>? onError = null)
    {
        var url = endpoint.Replace("{0}", Uri.EscapeDataString(version), StringComparison.Ordinal);
        TolvaCommon.CallServer(ServerRequestType.HTTP, url, new BasePayload(), (error, text) => OnConfig(error, text, callback, onError));
    }

    private static void OnConfig(string? error, string? text, Action<string>? callback, Action<string>? onError)
    {
        // A document that is not valid JSON is a failed fetch too: receivers never see it.
        if (string.IsNullOrEmpty(error) && !TolvaCommon.TrySetGameConfig(text, out error))
            error = "Invalid game config: " + error;
        if (!string.IsNullOrEmpty(error))
        {
            TolvaCommon.Log("Failed to get game config: " + error);
            onError?.Invoke(error);
            return;
        }
        callback?.Invoke(text!);
    }
}
