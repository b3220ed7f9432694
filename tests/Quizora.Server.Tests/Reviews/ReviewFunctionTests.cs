/*
 * Sends reviews to a running server as test players, then checks the answer and what the review
 * store holds. InitializeAsync starts a server for each test, because xUnit builds a new instance
 * of the class per test, so no rating carries over. Body builds the common request fields, Rating
 * adds well-formed stars and comment to them, and the refusal cases splice in raw JSON instead.
 * Store reads the kept reviews straight from the server's services, past the function under test.
 */
using System.Text.Json;
using Quizora.Server.Reviews;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Reviews;

/// <summary>"Framework-Review" as the game calls it: what it refuses, and the one rating per player it keeps.</summary>
public sealed class ReviewFunctionTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The limit of 40 is set here so that the 41-character comment in Refusals is exactly one too
    /// long.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Reviews:MaxCommentLength"] = "40" });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private IReviewStore Store => (IReviewStore)_server.Server.Services.GetStore();

    /// <summary>
    /// The fixed part ends in a comma, so fields must hold at least one JSON member. It goes in
    /// unescaped, which lets a case send a wrong type or a number such as 1e9.
    /// </summary>
    private static string Body(string uid, string fields) =>
        $$"""{"gameName":"Quizora","UID":"{{uid}}","FBid":"{{uid}}","guest":true,"loginType":"None","version":"1.4.0","geo":"GB","platform":"linux","IDFA":"","""
        + fields + "}";

    private static string Rating(string uid, int stars, string comment) =>
        Body(uid, $"\"stars\":{stars},\"comment\":{JsonSerializer.Serialize(comment)}");

    /// <summary>
    /// Each row holds the raw fields, the error type and the message; an empty message means only
    /// the type is compared. Missing stars count as InvalidRating, but stars sent as a string are
    /// InvalidPayload. Positions in the messages count from 1: in "two\nlines" the line break has
    /// index 3 and is reported as 4.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "\"stars\":0,\"comment\":\"\"", "InvalidRating", "A rating is a whole number of stars from 1 to 5." },
        { "\"stars\":6,\"comment\":\"\"", "InvalidRating", "A rating is a whole number of stars from 1 to 5." },
        { "\"stars\":-3", "InvalidRating", "A rating is a whole number of stars from 1 to 5." },
        { "\"stars\":4.5", "InvalidRating", "A rating is a whole number of stars from 1 to 5." },
        { "\"stars\":1e9", "InvalidRating", "A rating is a whole number of stars from 1 to 5." },
        { "\"comment\":\"no stars\"", "InvalidRating", "A rating is a whole number of stars from 1 to 5." },
        { "\"stars\":\"5\"", "InvalidPayload", "" },
        { "\"stars\":5,\"comment\":\"" + new string('a', 41) + "\"", "InvalidComment", "The comment is 41 characters long; at most 40 are allowed." },
        { "\"stars\":5,\"comment\":\"two\\nlines\"", "InvalidComment", "The comment holds a control character (at position 4); use plain text on one line." },
        { "\"stars\":5,\"comment\":\"red \\u001b[31m\"", "InvalidComment", "The comment holds a control character (at position 5); use plain text on one line." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_rating_is_refused_with_its_reason_and_nothing_is_kept(string fields, string errorType, string message)
    {
        var player = await QuizPlayer.JoinAsync(_server);
        var (body, error) = await player.InvokeAsync(ReviewFunctions.Review, Body(player.Uid, fields));
        Assert.Equal(errorType, error);
        if (message.Length > 0)
            Assert.Equal(message, body.GetProperty("errorMessage").GetString());
        Assert.Empty(await Store.ListReviewsAsync());
    }

    [Fact]
    public async Task One_rating_is_kept_per_player_a_later_one_replacing_it_with_its_time_and_the_list_is_newest_first()
    {
        var first = await QuizPlayer.JoinAsync(_server);
        var second = await QuizPlayer.JoinAsync(_server);
        var (answer, error) = await first.InvokeAsync(ReviewFunctions.Review, Rating(first.Uid, 2, "  Slow wheel  "));
        Assert.Null(error);
        // The exact match relies on the server clock standing still between the call and this
        // line.
        Assert.Equal((2, _server.Clock.Now.ToUnixTimeMilliseconds()), (answer.GetProperty("stars").GetInt32(), answer.GetProperty("reviewedAt").GetInt64()));

        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Null((await second.InvokeAsync(ReviewFunctions.Review, Rating(second.Uid, 5, ""))).ErrorType);
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        // The ratings fall at T (first), T+5 (second) and T+10 minutes (first again). Had the
        // replacement kept its old time, the first player would be listed last.
        var changedAt = _server.Clock.Now;
        Assert.Null((await first.InvokeAsync(ReviewFunctions.Review, Rating(first.Uid, 4, "Better after the update ✨"))).ErrorType);

        var kept = await Store.ListReviewsAsync();
        Assert.Equal(
            [(first.Uid, 4, "Better after the update ✨", changedAt.ToUnixTimeMilliseconds()), (second.Uid, 5, "", changedAt.AddMinutes(-5).ToUnixTimeMilliseconds())],
            kept.Select(r => (r.Uid, r.Stars, r.Comment, r.ReviewedAt.ToUnixTimeMilliseconds())));
        // Both values come from the fixed fields in Body, so they change together.
        Assert.Equal(("1.4.0", "linux"), (kept[0].Version, kept[0].Platform));
    }

    [Fact]
    public async Task A_player_cannot_rate_in_the_name_of_another()
    {
        var owner = await QuizPlayer.JoinAsync(_server);
        Assert.Null((await owner.InvokeAsync(ReviewFunctions.Review, Rating(owner.Uid, 5, "Mine"))).ErrorType);
        var other = await QuizPlayer.JoinAsync(_server);
        // The call is made by the other player, but the body carries the owner's UID.
        var (_, error) = await other.InvokeAsync(ReviewFunctions.Review, Rating(owner.Uid, 1, "Not mine"));
        Assert.NotNull(error);
        var kept = Assert.Single(await Store.ListReviewsAsync());
        Assert.Equal((5, "Mine"), (kept.Stars, kept.Comment));
    }
}
