/*
 * Gives the JSON shapes of an analytics upload, which EventIntake reads, checks and turns into
 * stored events.
 */
namespace Quizora.Server.Framework;

/// <summary>One analytics event as the game uploads it.</summary>
public sealed record EventData
{
    public string? UID { get; init; }
    public string? DBID { get; init; }
    public string? gameName { get; init; }
    public string? sessionID { get; init; }
    public string? version { get; init; }
    public string? IDFA { get; init; }
    public string? deviceModel { get; init; }
    public string? os { get; init; }
    public string? country { get; init; }
    public string? location { get; init; }
    /// <summary>
    /// EventIntake refuses a value that is not finite; an absent key reads as 0.
    /// </summary>
    public float numberInfo { get; init; }
    public float numberInfo2 { get; init; }
    public string? eventDescription { get; init; }
    public string? eventDescription2 { get; init; }
    public string? eventDescription3 { get; init; }
}

/// <summary>Several events uploaded at once.</summary>
public sealed record EventDataBatch
{
    /// <summary>
    /// Both the array and its elements may be null in the JSON; EventIntake refuses either case, so
    /// nothing is stored.
    /// </summary>
    public EventData?[]? events { get; init; }
}
