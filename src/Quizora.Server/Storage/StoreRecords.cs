namespace Quizora.Server.Storage;

/// <summary>Temporary credentials as kept by the server: the session token only as its hash.</summary>
public sealed record StoredCredentials(string AccessKeyId, string IdentityId, string SessionTokenHash, DateTimeOffset Expiration);

/// <summary>A player: the <c>UID</c> its first identity bound, and the database id given to it.</summary>
public sealed record PlayerRecord(string Uid, string IdentityId, string Dbid, DateTimeOffset CreatedAt);

/// <summary>What an init check tells about the player, stored on the player's row.</summary>
public sealed record InitCheckVisit(string GameName, string Version, string Platform, string Country, DateTimeOffset At);

/// <summary>The answer of recording an init check.</summary>
public sealed record InitCheckResult(PlayerRecord Player, bool NewUser, bool IsDebugUser);

/// <summary>One analytics event as stored, with the identity that sent it.</summary>
public sealed record StoredEvent(
    string IdentityId, string Uid, string Dbid, string GameName, string SessionId, string Version, string Idfa,
    string DeviceModel, string Os, string Country, string? Location, double NumberInfo, double NumberInfo2,
    string EventDescription, string? EventDescription2, string? EventDescription3, DateTimeOffset ReceivedAt);

/// <summary>A player's stored events of one description: how many, and the sums of their two numbers.</summary>
public sealed record EventTotal(string Description, long Count, double NumberSum, double Number2Sum);
