/*
 * Shortens the store lookup in tests; GetRequiredService throws when no IServerStore is
 * registered.
 */
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Storage;

namespace Quizora.Server.Tests.Support;

public static class ServiceExtensions
{
    public static IServerStore GetStore(this IServiceProvider services) => services.GetRequiredService<IServerStore>();
}
