namespace Tolva.Aws.Client;

/// <summary>
/// Where the identity and function services are reached. By default the real hosts of the region; a
/// deployment setting points both at another origin (the reference backend, a local emulator).
/// </summary>
public sealed class AwsEndpoints
{
    /// <summary>An origin such as "http://127.0.0.1:5080" that serves both services; null for the real hosts.</summary>
    public string? Origin { get; init; }

    public Uri Identity(string region) =>
        new(Origin is { Length: > 0 } origin ? origin.TrimEnd('/') + "/" : $"https://cognito-identity.{region}.amazonaws.com/");

    public string Lambda(string region) =>
        Origin is { Length: > 0 } origin ? origin.TrimEnd('/') : $"https://lambda.{region}.amazonaws.com";
}
