/*
 * Checks how ReferralSettings.From reads the Referrals section: a bad value throws an error that
 * begins with the full key, and the shipped appsettings.json gives the expected rewards and
 * limits. No server is started; each test builds a configuration and reads it.
 */
using Microsoft.Extensions.Configuration;
using Quizora.Server.Referrals;

namespace Quizora.Server.Tests.Referrals;

public sealed class ReferralSettingsTests
{
    /// <summary>
    /// Bad values are negative, too large, zero, fractional or not a number, or a URL with the ftp
    /// scheme or none.
    /// </summary>
    [Theory]
    [InlineData("ReferredSpins", "-1")]
    [InlineData("ReferrerSpins", "101")]
    [InlineData("ReferrerSatoshis", "lots")]
    [InlineData("MaxRewardedPerDay", "0")]
    [InlineData("QuizzesWonBeforeReward", "1.5")]
    [InlineData("AttributionWindowMinutes", "0")]
    [InlineData("AttributionWindowMinutes", "20000")]
    [InlineData("LandingDownloadUrl", "ftp://quizora.app/download")]
    [InlineData("LandingDownloadUrl", "quizora.app/download")]
    public void A_value_out_of_bounds_stops_the_server_naming_the_key(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Referrals:" + key, value)]).Build();

        var error = Assert.Throws<InvalidOperationException>(() => ReferralSettings.From(configuration));

        Assert.StartsWith("Referrals:" + key + " must be", error.Message);
    }

    [Fact]
    public void The_shipped_settings_pay_as_the_game_announces()
    {
        // The file is read from the test output folder, and a missing one fails the test instead
        // of falling back to defaults.
        var shipped = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false).Build();
        var read = ReferralSettings.From(shipped);

        Assert.Equal((3, 3, 10, 25, 1, 10, TimeSpan.FromMinutes(60)),
            (read.ReferredSpins, read.ReferrerSpins, read.ReferredSatoshis, read.ReferrerSatoshis, read.QuizzesWonBeforeReward,
                read.MaxRewardedPerDay, read.AttributionWindow));
    }
}
