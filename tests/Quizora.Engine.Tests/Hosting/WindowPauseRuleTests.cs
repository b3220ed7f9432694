/*
 * Checks the rule that decides from the window's state and the clock whether the game is paused.
 * Each case is a list of frames fed to one rule in time order, with the expected answer stored
 * beside the input. The rule remembers when the focus was lost, so an answer depends on the frames
 * before it.
 */
using Quizora.Engine.Hosting;

namespace Quizora.Engine.Tests.Hosting;

public sealed class WindowPauseRuleTests
{
    /// <summary>One frame of the window: the host clock's seconds, its state, and whether the game should count as paused.</summary>
    public readonly record struct Frame(double At, bool Minimised, bool Focused, bool Paused);

    private const bool Yes = true, No = false;

    /// <summary>
    /// With a setting of 60 and the focus first missing at 10, time 70 gives 60 s and no pause,
    /// while 70.5 gives 60.5 s and a pause: the limit must be exceeded. In the restored window case
    /// the blur counts from the minimising at 1, not from the restore at 30, so 61.5 pauses.
    /// </summary>
    public static TheoryData<string, double, Frame[]> Cases => new()
    {
        { "a short blur is no pause", 60, [new(0, No, Yes, No), new(10, No, No, No), new(69, No, No, No), new(70, No, Yes, No), new(200, No, Yes, No)] },
        { "a blur of exactly the setting is no pause yet", 60, [new(0, No, Yes, No), new(10, No, No, No), new(70, No, No, No)] },
        { "a long blur pauses until the focus comes back", 60, [new(0, No, Yes, No), new(10, No, No, No), new(70.5, No, No, Yes), new(500, No, No, Yes), new(501, No, Yes, No)] },
        { "the blur is timed again after each return", 60, [new(0, No, Yes, No), new(10, No, No, No), new(60, No, Yes, No), new(61, No, No, No), new(100, No, No, No), new(121.5, No, No, Yes)] },
        { "minimising pauses at once", 60, [new(0, No, Yes, No), new(1, Yes, No, Yes), new(2, Yes, No, Yes), new(3, No, Yes, No)] },
        { "a window restored without the focus stays paused once the blur is long", 60, [new(0, No, Yes, No), new(1, Yes, No, Yes), new(30, No, No, No), new(61.5, No, No, Yes)] },
        { "a window that never had the focus never pauses for it", 60, [new(0, No, No, No), new(1000, No, No, No), new(1001, Yes, No, Yes)] },
        { "a setting of 0 pauses at the first frame out of focus that takes time", 0, [new(0, No, Yes, No), new(5, No, No, No), new(5.02, No, No, Yes)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pauses_when_minimised_or_out_of_focus_for_longer_than_the_setting(string because, double focusLossPauseSeconds, Frame[] frames)
    {
        var rule = new WindowPauseRule(focusLossPauseSeconds);

        // ToArray calls the rule once per frame and in order; running the query again would feed
        // the old times to a rule that has moved on.
        var seen = frames.Select(f => rule.IsPaused(f.Minimised, f.Focused, f.At)).ToArray();

        Assert.True(frames.Select(f => f.Paused).SequenceEqual(seen), $"{because}: expected {string.Join(",", frames.Select(f => f.Paused))}, got {string.Join(",", seen)}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_setting_that_is_no_number_of_seconds_is_refused(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowPauseRule(seconds));
}
