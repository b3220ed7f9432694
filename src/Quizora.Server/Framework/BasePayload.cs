namespace Quizora.Server.Framework;

/// <summary>The body every game request carries by default; absent keys keep their defaults.</summary>
public sealed record BasePayload
{
    public string? gameName { get; init; }
    public string? UID { get; init; }
    public string? FBid { get; init; }
    public bool guest { get; init; }
    public string? loginType { get; init; }
    public string? version { get; init; }
    public string? geo { get; init; }
    public string? platform { get; init; }
    public string? IDFA { get; init; }
}
