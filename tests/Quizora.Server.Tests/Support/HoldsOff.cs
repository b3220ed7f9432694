namespace Quizora.Server.Tests.Support;

/// <summary>
/// Server settings under which withdrawals are neither held back nor reviewed: for tests about something else (the
/// balance, the daily limit, the payout provider), which withdraw with players made a moment before.
/// </summary>
public static class HoldsOff
{
    public static readonly IReadOnlyDictionary<string, string?> Settings = new Dictionary<string, string?>
    {
        ["Economy:WithdrawMinAccountAgeSeconds"] = "0",
        ["Economy:WithdrawMinQuizWins"] = "0",
        ["Economy:ReviewNewDestinations"] = "false",
        ["Economy:ReviewThreshold"] = "0",
    };

    /// <summary>These settings and then <paramref name="more"/>, which win.</summary>
    public static Dictionary<string, string?> With(IDictionary<string, string?> more)
    {
        var settings = new Dictionary<string, string?>(Settings);
        foreach (var (key, value) in more)
            settings[key] = value;
        return settings;
    }
}
