/*
 * Runs two test servers one after the other on the same data directory to check what is kept on
 * disk. The first issues credentials, gives a player a database id and takes two events; once it
 * is disposed, the second must hold the same events and accept the same credentials.
 */
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Framework;

public sealed class RestartTests
{
    [Fact]
    public async Task Events_players_and_credentials_survive_a_restart()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            var uid = Payloads.NewUid();
            TestCredentials credentials;
            string dbid;
            await using (var first = await TestServer.StartAsync(dataDirectory))
            {
                credentials = await first.Aws.NewIdentityAsync();
                dbid = (await first.Aws.InvokeJsonAsync(credentials, "Framework-GetDBIDForUser", Payloads.Base(uid)))
                    .GetProperty("DBID").GetString()!;
                await first.Aws.InvokeJsonAsync(credentials, "Framework-RecordEventBatch",
                    $$"""{"events":[{{Payloads.Event(uid, "Wheel_Spin")}},{{Payloads.Event(uid, "Quiz_Started")}}]}""");
            }

            await using var second = await TestServer.StartAsync(dataDirectory);
            // Read straight from the store, because the order of the events matters here too.
            var events = await second.Server.Services.GetStore().ReadEventsAsync(uid, 10);
            // Signed with credentials from the first server, so the call succeeds only if the
            // second still knows them.
            var again = await second.Aws.InvokeJsonAsync(credentials, "Framework-GetDBIDForUser", Payloads.Base(uid));

            Assert.Equal(["Wheel_Spin", "Quiz_Started"], events.Select(e => e.EventDescription));
            Assert.Equal(dbid, again.GetProperty("DBID").GetString());
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
