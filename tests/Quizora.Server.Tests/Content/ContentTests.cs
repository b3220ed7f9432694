/*
 * Checks the content the server ships with and how it treats content files put in its data
 * directory. Shipped loads the content and Document parses its JSON, so the key tests look at the
 * same bytes the store holds. Broken files are tried through ServerApp.Build, which has to throw
 * before there is a server to run. The country lookup is tested apart from the files, on a small
 * table of overlapping ranges.
 */
using System.Net;
using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Public;

namespace Quizora.Server.Tests.Content;

public sealed class ContentTests
{
    /// <summary>
    /// JSON has separate kinds for true and false, so the rows with True or False fix the shipped
    /// value as well as its type.
    /// </summary>
    [Theory]
    [InlineData("wheelOptions", JsonValueKind.Array)]
    [InlineData("quizMaxTimer", JsonValueKind.Number)]
    [InlineData("awsEventSettings", JsonValueKind.Object)]
    [InlineData("adSettings", JsonValueKind.Object)]
    [InlineData("notificationSettings", JsonValueKind.Object)]
    [InlineData("referalSettings", JsonValueKind.Object)]
    [InlineData("economySettings", JsonValueKind.Object)]
    [InlineData("statsSettings", JsonValueKind.Object)]
    [InlineData("showCustomConsent", JsonValueKind.True)]
    [InlineData("dailyQuestionsForReview", JsonValueKind.Number)]
    [InlineData("walletQualifier", JsonValueKind.String)]
    [InlineData("walletHTTPQualifier", JsonValueKind.String)]
    [InlineData("overrideConfigQualifier", JsonValueKind.False)]
    [InlineData("androidLink", JsonValueKind.String)]
    [InlineData("iosLink", JsonValueKind.String)]
    [InlineData("offerwallEnabled", JsonValueKind.True)]
    [InlineData("walletToastSettings", JsonValueKind.Object)]
    [InlineData("zebedeeDownloadLink", JsonValueKind.String)]
    [InlineData("lightningDownloadLink", JsonValueKind.Object)]
    [InlineData("walletURLs", JsonValueKind.Object)]
    [InlineData("isActive", JsonValueKind.True)]
    [InlineData("toastNotificationSettings", JsonValueKind.Object)]
    [InlineData("availableWallets", JsonValueKind.Array)]
    [InlineData("forbiddenMessageLocations", JsonValueKind.Array)]
    public void The_shipped_settings_carry_every_key_the_game_reads(string key, JsonValueKind kind)
    {
        var settings = Document(Shipped().GameSettings.Utf8);

        // GetProperty throws when the key is missing, so an absent key fails the test just as a
        // wrong kind does.
        Assert.Equal(kind, settings.GetProperty(key).ValueKind);
    }

    [Fact]
    public void Wheel_options_have_ids_sprites_and_equal_wedges()
    {
        var options = Document(Shipped().GameSettings.Utf8).GetProperty("wheelOptions").EnumerateArray().ToList();

        Assert.All(options, o => Assert.False(string.IsNullOrEmpty(o.GetProperty("id").GetString())));
        Assert.All(options, o => Assert.False(string.IsNullOrEmpty(o.GetProperty("spriteName").GetString())));
        // Compared as single-precision numbers to 6 decimals, about 0.083333, because 1/12 has no
        // exact binary form.
        Assert.All(options, o => Assert.Equal(1f / 12, o.GetProperty("weighting").GetSingle(), 6));
        Assert.Equal(options.Count, options.Select(o => o.GetProperty("id").GetString()).Distinct().Count());
    }

    /// <summary>
    /// Property names are matched with case, so metamaskEnabled and metamaskenabled are two keys
    /// and both must be there.
    /// </summary>
    [Theory]
    [InlineData("isLive", JsonValueKind.True)]
    [InlineData("mustUpdate", JsonValueKind.False)]
    [InlineData("isInReview", JsonValueKind.False)]
    [InlineData("verboseLogs", JsonValueKind.False)]
    [InlineData("updateLink", JsonValueKind.String)]
    [InlineData("awsQualifier", JsonValueKind.String)]
    [InlineData("httpQualifier", JsonValueKind.String)]
    [InlineData("metamaskEnabled", JsonValueKind.True)]
    [InlineData("metamaskenabled", JsonValueKind.True)]
    [InlineData("showNotificationsDebugger", JsonValueKind.False)]
    [InlineData("tcLink", JsonValueKind.String)]
    [InlineData("discordLink", JsonValueKind.String)]
    [InlineData("telegramLink", JsonValueKind.String)]
    [InlineData("facebookLink", JsonValueKind.String)]
    public void The_shipped_configuration_carries_every_key(string key, JsonValueKind kind)
    {
        Assert.True(Shipped().TryGetConfig("config1.0.json", out var config));
        Assert.Equal(kind, Document(config.Utf8).GetProperty(key).ValueKind);
    }

    /// <summary>
    /// Many rows are valid JSON with bad content: an address part of 300, a negative weight, an
    /// "empty" prize with an amount, a single wrong answer, a wrong answer equal to the right one,
    /// and an id used twice.
    /// </summary>
    [Theory]
    [InlineData("GameSettings.json", "{\"wheelOptions\": [")]
    [InlineData("config2.0.json", "not json")]
    [InlineData("GeoRanges.json", "[]")]
    [InlineData("GeoRanges.json", """{"localCountry":"GB","ranges":[{"network":"10.0.0.300/8","country":"XX"}]}""")]
    [InlineData("PrizeTable.json", """{"prizes":[{"id":"sats_10","amount":10,"weight":-1}]}""")]
    [InlineData("PrizeTable.json", """{"prizes":[{"id":"empty","amount":5,"weight":1}]}""")]
    [InlineData("QuestionBank.json", """{"questions":[{"id":"a","question":"Q?","correct":"Yes","wrong":["No"]}]}""")]
    [InlineData("QuestionBank.json", """{"questions":[{"id":"a","question":"Q?","correct":"Yes","wrong":["No","Yes"]}]}""")]
    [InlineData("QuestionBank.json", """{"questions":[{"id":"a","question":"Q?","correct":"A","wrong":["B","C"]},{"id":"a","question":"R?","correct":"A","wrong":["B","C"]}]}""")]
    public void A_content_file_that_does_not_parse_stops_the_start_naming_the_file(string file, string text)
    {
        // A fresh directory per row holds just the one broken file, so the error can only be about
        // that file.
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-content-test-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dataDirectory, file), text);

            var error = Assert.Throws<ContentException>(() => ServerApp.Build([], new QuizoraServerOptions { DataDirectory = dataDirectory }));

            // The full path is expected, not just the file name, so whoever runs the server can
            // find the file.
            Assert.Contains(Path.Combine(dataDirectory, file), error.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no row leaves its directory behind.
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Theory]
    [InlineData("127.0.0.1", "GB")]
    [InlineData("::1", "GB")]
    [InlineData("192.168.1.20", "GB")]
    [InlineData("::ffff:81.2.69.160", "GB")]
    [InlineData("81.2.70.1", "FR")]
    [InlineData("81.3.0.1", "DE")]
    [InlineData("2001:db8::1", "NL")]
    [InlineData("8.8.8.8", "")]
    public void Countries_come_from_the_most_specific_range(string address, string country)
    {
        // The broadest range comes first, so a lookup that stopped at its first match would answer
        // DE for all the 81.x addresses.
        var geo = new GeoLookup("GB",
        [
            (IPNetwork.Parse("81.0.0.0/8"), "DE"), (IPNetwork.Parse("81.2.0.0/16"), "FR"),
            (IPNetwork.Parse("81.2.69.0/24"), "GB"), (IPNetwork.Parse("2001:db8::/32"), "NL"),
        ]);

        Assert.Equal(country, geo.CountryOf(IPAddress.Parse(address)));
    }

    [Fact]
    public void The_shipped_prizes_are_wheel_options()
    {
        var shipped = Shipped();
        // "empty" is added by hand because it is a valid prize id without being one of the wheel's
        // options.
        var optionIds = Document(shipped.GameSettings.Utf8).GetProperty("wheelOptions").EnumerateArray()
            .Select(o => o.GetProperty("id").GetString()).Append("empty").ToHashSet();

        // A prize with an id outside this set would have no wedge for the wheel to stop on.
        Assert.All(shipped.Prizes.Prizes, p => Assert.Contains(p.Id, optionIds));
        Assert.Equal(3, shipped.Quiz.QuestionCount);
    }

    private static ContentStore Shipped() => ContentStore.Load(new ServerSettings { DataDirectory = "" });

    /// <summary>
    /// Clone copies the element out of its document, so it stays usable after the document has gone
    /// out of scope here.
    /// </summary>
    private static JsonElement Document(ReadOnlyMemory<byte> json) => JsonDocument.Parse(json).RootElement.Clone();
}
