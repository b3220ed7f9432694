using System.Globalization;

namespace Quizora.Server.Payouts;

/// <summary>
/// What keeps fresh or scripted identities from cashing out (keys under <c>Economy:</c>): a first withdrawal waits for
/// an account of some age with some quiz prizes won; what one destination and one network address may receive in a
/// UTC day is capped across all players; and a payout to a destination the player was never paid at, or a large
/// one, waits for an operator's approval before anything is sent.
/// </summary>
public sealed class WithdrawalHolds
{
    /// <summary>Time from the player's first sight on the server to their first withdrawal; zero for none.</summary>
    public TimeSpan MinAccountAge { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Quiz prizes the player must have been paid before their first withdrawal; 0 for none.</summary>
    public int MinQuizWins { get; set; } = 3;

    /// <summary>Most satoshis all players together may withdraw to one gamertag or e-mail address in a UTC day.</summary>
    public long DailyDestinationLimit { get; set; } = 20_000;

    /// <summary>
    /// Most satoshis all withdrawals asked from one network address may pay in a UTC day; 0 for no cap (a server
    /// behind a reverse proxy, where every player has the proxy's address).
    /// </summary>
    public long DailyAddressLimit { get; set; } = 30_000;

    /// <summary>A payout of more satoshis than this waits for review; 0 holds none for its size.</summary>
    public long ReviewThreshold { get; set; } = 5_000;

    /// <summary>Whether a payout to a destination the player has never been paid at waits for review.</summary>
    public bool ReviewNewDestinations { get; set; } = true;

    /// <summary>Whether a payout of <paramref name="amount"/> satoshis waits for review on its size alone.</summary>
    public bool OverReviewThreshold(long amount) => ReviewThreshold > 0 && amount > ReviewThreshold;

    public static WithdrawalHolds From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var holds = new WithdrawalHolds();
        long NonNegative(string key, long fallback) => long.TryParse(configuration[key], NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var value) && value >= 0 ? value : fallback;
        holds.MinAccountAge = TimeSpan.FromSeconds(NonNegative("Economy:WithdrawMinAccountAgeSeconds", (long)holds.MinAccountAge.TotalSeconds));
        holds.MinQuizWins = (int)Math.Min(int.MaxValue, NonNegative("Economy:WithdrawMinQuizWins", holds.MinQuizWins));
        holds.DailyDestinationLimit = NonNegative("Economy:DailyDestinationLimit", holds.DailyDestinationLimit);
        holds.DailyAddressLimit = NonNegative("Economy:DailyAddressLimit", holds.DailyAddressLimit);
        holds.ReviewThreshold = NonNegative("Economy:ReviewThreshold", holds.ReviewThreshold);
        if (bool.TryParse(configuration["Economy:ReviewNewDestinations"], out var reviewNew))
            holds.ReviewNewDestinations = reviewNew;
        return holds;
    }
}
