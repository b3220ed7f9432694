/*
 * Checks what a Message reports about its own progress and what of it is written to JSON. The
 * theories load a message with Read and look at flags computed from its lists and counters,
 * without touching any stat. The last test places a message on its ladder first, then serialises
 * it and inspects the property names and the values that the placement changed.
 */
using System.Text.Json;

namespace Tolva.Messaging.Tests.Rules;

public sealed class MessageStateTests : StatsTest
{
    /// <summary>
    /// The flags rest on each entry's stored ConditionMet, which reads as false when the JSON omits
    /// it; prop and value are not compared with a stat here. A missing or empty list counts as met
    /// because no entry in it is unmet. ConditionsMet needs both halves.
    /// </summary>
    public static TheoryData<string, bool, bool> ConditionCases => new()
    {
        // The message, then whether its one-time thresholds and its current rung are met.
        { """{"guid":"g"}""", true, true },
        { """{"guid":"g","conditions":[],"currentRecurringConditions":[]}""", true, true },
        { """{"guid":"g","conditions":[{"prop":"a","value":1,"ConditionMet":true}]}""", true, true },
        { """{"guid":"g","conditions":[{"prop":"a","value":1,"ConditionMet":true},{"prop":"b","value":1}]}""", false, true },
        { """{"guid":"g","currentRecurringConditions":[{"prop":"a","value":1}]}""", true, false },
        { """{"guid":"g","conditions":[{"prop":"a","value":1}],"currentRecurringConditions":[{"prop":"b","value":2,"ConditionMet":true}]}""", false, true },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Conditions_are_met_when_every_entry_is(string json, bool show, bool recurring)
    {
        var message = Read(json);

        Assert.Equal((show, recurring, show && recurring), (message._showConditionsMet, message._recurringConditionsMet, message.ConditionsMet));
    }

    /// <summary>
    /// Being on the ladder means that currentRecurringConditions is not null; an empty list is
    /// enough. Then seen is compared with the maximum: 3 of 3 and 4 of 3 are used up, 2 of 3 is
    /// not.
    /// </summary>
    public static TheoryData<string, bool> SeenCases => new()
    {
        { """{"recurringConditions":{"seen":3,"maxTimesToShow":3},"currentRecurringConditions":[]}""", true },
        { """{"recurringConditions":{"seen":4,"maxTimesToShow":3},"currentRecurringConditions":[]}""", true },
        { """{"recurringConditions":{"seen":2,"maxTimesToShow":3},"currentRecurringConditions":[]}""", false },
        // Not on a ladder: it cannot be used up by counting.
        { """{"recurringConditions":{"seen":3,"maxTimesToShow":3}}""", false },
        { """{"currentRecurringConditions":[]}""", false },
    };

    [Theory]
    [MemberData(nameof(SeenCases))]
    public void A_message_is_used_up_once_shown_its_maximum_on_its_ladder(string json, bool expected) =>
        Assert.Equal(expected, Read(json).SeenMaxTimes);

    [Fact]
    public void Written_records_hold_their_data_fields_and_none_of_the_rules()
    {
        var message = Read("""
            {"guid":"g","priority":2,"conditions":[{"prop":"a","value":1}],
             "recurringConditions":{"seen":1,"maxTimesToShow":3,"currentThresholdLevel":0,
               "conditions":[{"startsOn":5,"repeatsEvery":5,"prop":"Total_Coins"}]}}
            """);
        // Total_Coins has no value and reads as 0, but one showing is already counted, so
        // placement starts at level 1 with a threshold of 5 + 5 × 1 = 10.
        message.SetRecurringConditions();

        using var written = JsonDocument.Parse(TolvaJson.Serialize(message));

        // The list is exact: fields the input left out, such as filters and info, are still
        // written, while computed members such as ConditionsMet and SeenMaxTimes must stay out.
        Assert.Equal(
            ["conditions", "currentRecurringConditions", "filters", "guid", "info", "locations", "priority", "recurringConditions"],
            Names(written.RootElement).Order());
        Assert.Equal(["conditions", "currentThresholdLevel", "maxTimesToShow", "seen"], Names(written.RootElement.GetProperty("recurringConditions")).Order());
        var rung = written.RootElement.GetProperty("currentRecurringConditions")[0];
        Assert.Equal(10f, rung.GetProperty("value").GetSingle());
        Assert.Equal(1, written.RootElement.GetProperty("recurringConditions").GetProperty("currentThresholdLevel").GetInt32());
    }

    private static string[] Names(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();
}
