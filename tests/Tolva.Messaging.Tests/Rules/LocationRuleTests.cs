namespace Tolva.Messaging.Tests.Rules;

public sealed class LocationRuleTests : StatsTest
{
    public static TheoryData<string, string, string, bool> Cases => new()
    {
        // No locations key: anywhere.
        { """{"guid":"a"}""", "Lobby", "Quiz", true },
        { """{"guid":"a","locations":null}""", "Quiz", "init", true },
        // An empty list: nowhere.
        { """{"guid":"a","locations":[]}""", "Lobby", "Quiz", false },
        { """{"guid":"a","locations":[]}""", "Lobby", "init", false },
        // The first check of the run comes from "init".
        { """{"guid":"a","locations":[{"from":"init","to":"any"}]}""", "Lobby", "init", true },
        { """{"guid":"a","locations":[{"from":"init","to":"any"}]}""", "Lobby", "Quiz", false },
        // Every arrival at one place.
        { """{"guid":"a","locations":[{"from":"any","to":"Lobby"}]}""", "Lobby", "Quiz", true },
        { """{"guid":"a","locations":[{"from":"any","to":"Lobby"}]}""", "Lobby", "init", true },
        { """{"guid":"a","locations":[{"from":"any","to":"Lobby"}]}""", "Quiz", "Lobby", false },
        // Both ends must match the same entry, exactly and with case.
        { """{"guid":"a","locations":[{"from":"Quiz","to":"Lobby"}]}""", "Lobby", "Quiz", true },
        { """{"guid":"a","locations":[{"from":"Quiz","to":"Lobby"}]}""", "lobby", "Quiz", false },
        { """{"guid":"a","locations":[{"from":"Quiz","to":"Lobby"}]}""", "Lobby", "Wheel", false },
        { """{"guid":"a","locations":[{"from":"Quiz","to":"Shop"},{"from":"Wheel","to":"Lobby"}]}""", "Lobby", "Quiz", false },
        { """{"guid":"a","locations":[{"from":"Quiz","to":"Shop"},{"from":"Wheel","to":"Lobby"}]}""", "Lobby", "Wheel", true },
        // "any" is a word of its own, not a prefix or a case-free match.
        { """{"guid":"a","locations":[{"from":"ANY","to":"any"}]}""", "Lobby", "Quiz", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_shows_only_where_its_locations_allow(string json, string to, string from, bool expected) =>
        Assert.Equal(expected, Read(json).CanShowAtTransition(to, from));
}
