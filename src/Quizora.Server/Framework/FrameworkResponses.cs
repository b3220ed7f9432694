namespace Quizora.Server.Framework;

/// <summary>Answer of "Framework-GetDBIDForUser".</summary>
public sealed record DBIDResponse(string DBID);

/// <summary>Answer of "Framework-InitCheck".</summary>
public sealed record InitChecksResponse(
    string currency, bool newUser, bool isDebugUser, string DBID, string country, string guestID, bool showAds);

/// <summary>Answer of "Framework-GetLifetimeStats": a JSON object of stat keys to numbers, as text; "" when there are none.</summary>
public sealed record LifetimeStatsReturnObj(string dictionary);
