/*
 * Starts the real server through ServerApp.Build with different payout settings and checks which
 * ones stop the start, which provider and worker result, and where the API key may come from.
 * Build passes the settings in memory, together with a temporary data directory that xUnit's
 * Dispose call removes after the test. Successful hosts are disposed inside their own test, before
 * that directory goes. Refusals and the settings' printed form are also searched for the key.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Quizora.Server.Hosting;
using Quizora.Server.Payouts;

namespace Quizora.Server.Tests.Payouts;

public sealed class PayoutSettingsTests : IDisposable
{
    private const string Key = "zbd-secret-3d7e19";
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("quizora-payouts-settings-").FullName;

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    private Microsoft.AspNetCore.Builder.WebApplication Build(Dictionary<string, string?> settings, params string[] args) =>
        ServerApp.Build(args, new QuizoraServerOptions { DataDirectory = _dataDirectory, Settings = settings });

    /// <summary>
    /// Each expected text is compared as a prefix, so it may stop before the full message does. The
    /// last two rows supply the key itself, one with a line break that would otherwise end an HTTP
    /// header early, and so give the no-key check something to find.
    /// </summary>
    public static TheoryData<Dictionary<string, string?>, string> Unusable => new()
    {
        { new() { ["Payouts:Provider"] = "zebedee" }, "Payouts:Zebedee:ApiKey is required when Payouts:Provider is \"zebedee\"" },
        { new() { ["Payouts:Provider"] = "zebedee", ["Payouts:Zebedee:ApiKey"] = "  " }, "Payouts:Zebedee:ApiKey is required" },
        { new() { ["Payouts:Provider"] = "paypal" }, "Payouts:Provider must be \"manual\" or \"zebedee\", not \"paypal\"." },
        {
            new() { ["Payouts:Provider"] = "zebedee", ["Payouts:Zebedee:ApiKey"] = Key + "\r\nX-Other: 1" },
            "Payouts:Zebedee:ApiKey holds characters that no API key has."
        },
        {
            new() { ["Payouts:Provider"] = "zebedee", ["Payouts:Zebedee:ApiKey"] = Key, ["Payouts:Zebedee:BaseUrl"] = "http://api.zebedee.io" },
            "Payouts:Zebedee:BaseUrl must be an https:// address"
        },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_payout_settings_stop_the_start_with_a_reason_that_shows_no_key(Dictionary<string, string?> settings,
        string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Build(settings));

        Assert.StartsWith(message, error.Message);
        Assert.DoesNotContain(Key, error.Message);
    }

    /// <summary>
    /// A missing name falls back to the manual provider, and the upper-case row shows that letter
    /// case in the name does not matter.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(ManualPayoutProvider), false)]
    [InlineData("manual", typeof(ManualPayoutProvider), false)]
    [InlineData("ZEBEDEE", typeof(ZebedeePayoutProvider), true)]
    public async Task The_provider_comes_from_the_settings_and_only_a_paying_one_runs_a_worker(string? name, Type provider,
        bool worker)
    {
        // The key is set for the manual rows too, so its loading and its absence from ToString are
        // checked whichever provider is chosen.
        var settings = new Dictionary<string, string?> { ["Payouts:Provider"] = name, ["Payouts:Zebedee:ApiKey"] = Key };
        await using var app = Build(settings);

        Assert.IsType(provider, app.Services.GetRequiredService<IPayoutProvider>());
        Assert.Equal(worker, app.Services.GetServices<IHostedService>().OfType<PayoutWorker>().Any());
        Assert.Equal(Key, app.Services.GetRequiredService<ServerSettings>().Payouts.Zebedee.ApiKey);
        Assert.DoesNotContain(Key, app.Services.GetRequiredService<ServerSettings>().Payouts.Zebedee.ToString());
    }

    [Fact]
    public async Task The_key_may_come_from_the_environment_over_the_empty_one_in_appsettings_with_a_command_line_too()
    {
        const string variable = "QUIZORA__Payouts__Zebedee__ApiKey";
        // Without this file beside the test binaries no empty key would compete with the variable,
        // and the test would pass without proving the order of sources.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        Environment.SetEnvironmentVariable(variable, Key);
        try
        {
            // A command line gives the host a command-line source of its own, ahead of appsettings.json.
            await using var app = Build(new Dictionary<string, string?> { ["Payouts:Provider"] = "zebedee" },
                "--urls", "http://127.0.0.1:0");

            Assert.IsType<ZebedeePayoutProvider>(app.Services.GetRequiredService<IPayoutProvider>());
            Assert.Equal(Key, app.Services.GetRequiredService<ServerSettings>().Payouts.Zebedee.ApiKey);
        }
        finally
        {
            // The variable belongs to the whole process. Left set, it would hand a key to later
            // hosts, including the row that expects a missing key to be refused.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
