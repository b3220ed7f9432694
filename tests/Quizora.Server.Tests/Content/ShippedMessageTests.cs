/*
 * Loads the content store with no data folder named and checks the messages it ships with. One
 * test pins the two expected messages field by field. The other runs events through the shipped
 * stats rules and compares the stats that come out with those the messages' conditions and filters
 * name, so that a message cannot wait for a stat that is not counted. Neither starts a server.
 */
using Quizora.Server.Content;
using Quizora.Server.Framework;
using Quizora.Server.Hosting;
using Quizora.Server.Messages;
using Quizora.Server.Storage;

namespace Quizora.Server.Tests.Content;

public sealed class ShippedMessageTests
{
    private static ContentStore Shipped() =>
        ContentStore.Load(new ServerSettings { DataDirectory = "" });

    [Fact]
    public void The_shipped_messages_are_a_welcome_reward_and_a_rating_ask_after_five_quizzes()
    {
        // ToDictionary throws on a null or repeated guid, so this step also proves that the guids
        // are present and distinct.
        var messages = Shipped().ShippedMessages.ToDictionary(static m => m.guid!);

        var welcome = messages["welcome-first-quiz"];
        Assert.Equal(MessageAction.Reward, welcome.Type);
        Assert.Equal(new MessageReward { satoshis = 10 }, welcome.Payout());
        var rate = messages["rate-us-five-quizzes"];
        Assert.Equal(MessageAction.Rate, rate.Type);
        Assert.Equal(new MessageFilters { prop = "Total_QuizzesFinished", op = ">=", value = 5 }, rate.filters!.Single());
        Assert.All(messages.Values, m => Assert.Equal(new MessageShowLocation { from = "any", to = "Lobby" }, m.locations!.Single()));
    }

    [Fact]
    public void Every_stat_a_shipped_message_waits_for_is_one_the_shipped_settings_count()
    {
        var content = Shipped();
        // One event of every tracked description: the stats that come out are the ones that can ever move.
        var counted = content.Stats.Apply(TrackedDescriptions(content).Select(static d => new EventTotal(d, 1, 1, 1))).Keys.ToHashSet();

        // A message can name a stat in four places; a null list counts as empty and adds nothing.
        var props = content.ShippedMessages.SelectMany(static m =>
            (m.conditions ?? []).Select(static c => c.prop)
            .Concat((m.filters ?? []).Select(static f => f.prop))
            .Concat((m.audience?.filters ?? []).Select(static f => f.prop))
            .Concat((m.recurringConditions?.conditions ?? []).Select(static r => r.prop))).ToList();

        // Assert.All passes on an empty list, so this keeps the test from succeeding without
        // checking a stat.
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.Contains(p, counted));
    }

    private static IEnumerable<string> TrackedDescriptions(ContentStore content)
    {
        using var document = System.Text.Json.JsonDocument.Parse(content.GameSettings.Utf8);
        // ToList runs the query before the document is disposed; a lazy result would read it too
        // late.
        return document.RootElement.GetProperty("statsSettings").GetProperty("trackedStats").EnumerateObject()
            .Select(static p => p.Name).ToList();
    }
}
