namespace Quizora.Server.Payouts;

/// <summary>Registers the payout provider the settings choose and, for one that sends payments, its worker.</summary>
public static class PayoutServices
{
    /// <summary>Throws <see cref="InvalidOperationException"/> for unusable payout settings.</summary>
    public static IServiceCollection AddPayouts(this IServiceCollection services, PayoutSettings settings)
    {
        settings.Validate();
        services.AddSingleton(settings);
        if (settings.Provider == PayoutSettings.ZebedeeProvider)
        {
            services.AddSingleton<IPayoutProvider>(_ =>
                new ZebedeePayoutProvider(ZebedeePayoutProvider.CreateClient(settings.Zebedee), settings.Zebedee));
            services.AddSingleton<PayoutWorker>();
            services.AddHostedService(static provider => provider.GetRequiredService<PayoutWorker>());
        }
        else
        {
            services.AddSingleton<IPayoutProvider, ManualPayoutProvider>();
        }
        return services;
    }
}
