using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Testing.Backend;

/// <summary>
/// Spins the backend itself grants or spends for a player, for scenarios about something else than the allowance:
/// a grant stands for a video whose showing is not what the scenario tests, a spend for spins made on another device.
/// </summary>
public static class ServerSpins
{
    /// <summary>Grants <paramref name="spins"/> more for today under a reference of its own.</summary>
    public static void Grant(QuizoraServer server, string uid, int spins = 3)
    {
        var settings = server.Services.GetRequiredService<ServerSettings>();
        var now = DateTimeOffset.UtcNow;
        var granted = server.Services.GetRequiredService<IServerStore>().GrantSpinsAsync(
            new SpinGrant(uid, SpinGrantKinds.Video, spins, "test:" + Guid.NewGuid().ToString("N"), DayBound: true, now),
            new SpinRules(now, settings.DailyFreeSpins)).GetAwaiter().GetResult();
        if (!granted)
            throw new InvalidOperationException("The backend granted no spins.");
    }

    /// <summary>Spends every spin the player has left today, as spins made elsewhere would.</summary>
    public static void SpendAll(QuizoraServer server, string uid)
    {
        var settings = server.Services.GetRequiredService<ServerSettings>();
        var store = server.Services.GetRequiredService<IServerStore>();
        var rules = new SpinRules(DateTimeOffset.UtcNow, settings.DailyFreeSpins);
        while (store.AdvanceSpinAsync(uid, rules, settings.DailyPrizeSpins, _ => ("empty", 0), () => "salt").GetAwaiter().GetResult().Advance is not null)
        {
        }
    }
}
