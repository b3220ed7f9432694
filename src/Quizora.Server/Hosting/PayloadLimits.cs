using System.Text.Json;

namespace Quizora.Server.Hosting;

/// <summary>
/// The sizes of the texts a call may store, checked on the parsed body before anything runs: the player id, and the
/// short ids and names that go into the players, spins, ads and idempotency tables. Longer texts of any kind are
/// already refused by the parse (<see cref="LimitSettings.MaxTextLength"/>).
/// </summary>
public static class PayloadLimits
{
    /// <summary>Keys that name the player; they are stored and indexed wherever the player is.</summary>
    private static readonly string[] PlayerIds = ["UID", "FBid"];

    /// <summary>Short texts that calls store as they come.</summary>
    private static readonly string[] ShortFields =
    [
        "gameName", "version", "platform", "geo", "loginType", "IDFA", "DBID", "spinId", "questionId", "adUnitId",
        "impressionId", "placement", "format", "requestType", "walletAddress", "nftID", "idempotencyKey",
        "guid", "messageGuid", "op",
    ];

    /// <summary>Why the body's texts are too long for the calls that store them; null when they fit.</summary>
    public static string? Check(JsonElement root, LimitSettings limits)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return null;
        foreach (var name in PlayerIds)
        {
            if (TooLong(root, name, limits.MaxUidLength))
                return $"{name} must be at most {limits.MaxUidLength} characters.";
        }
        foreach (var name in ShortFields)
        {
            if (TooLong(root, name, limits.MaxFieldLength))
                return $"{name} must be at most {limits.MaxFieldLength} characters.";
        }
        return null;
    }

    private static bool TooLong(JsonElement root, string name, int limit) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString()!.Length > limit;
}
