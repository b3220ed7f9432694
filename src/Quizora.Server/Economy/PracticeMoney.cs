using Quizora.Server.Hosting;
using Quizora.Server.Payouts;

namespace Quizora.Server.Economy;

/// <summary>
/// A server whose database belongs to the player, as the one embedded in the desktop game, plays for practice
/// satoshis: whoever owns the file can write any balance into it, so nothing it holds may be paid out for real.
/// </summary>
public static class PracticeMoney
{
    public const string SettingKey = "Economy:PracticeMoney";

    /// <summary>The wallet's unit in every answer of a practice server.</summary>
    public const string Label = "practice satoshis";

    /// <summary>
    /// Throws <see cref="InvalidOperationException"/> naming the setting when a practice server is given a provider
    /// that sends real payments: only the manual one, which sends nothing, is allowed.
    /// </summary>
    public static void RefuseRealPayouts(ServerSettings settings)
    {
        if (!settings.PracticeMoney || settings.Payouts.Provider == ManualPayoutProvider.ProviderName)
            return;
        throw new InvalidOperationException(
            $"{SettingKey} is on (this server's database belongs to the player, so its satoshis are for practice), and " +
            $"Payouts:Provider must then be \"{ManualPayoutProvider.ProviderName}\", not \"{settings.Payouts.Provider}\"; " +
            "real payouts need a hosted server.");
    }
}
