/*
 * Checks that disposing the fixture throws for errors the host reported, apart from those whose
 * text the test listed as expected. The tests report errors by hand and call Dispose themselves,
 * because that is where the verdict falls.
 */
using Quizora.Testing.Game;
using Tolva;

namespace Quizora.Tests.Startup;

/// <summary>The game-under-test fixture's own promise: a test ends on the host having reported no error it did not expect.</summary>
[Collection(StartupCollection.Name)]
public sealed class GameUnderTestTests
{
    [Fact]
    public void An_error_the_host_reported_fails_the_end_of_the_test_and_the_state_is_reset_all_the_same()
    {
        var game = GameUnderTest.HostOnly();
        // Taken before the dispose, so that the last assertion can tell a replaced store from a
        // kept one.
        var store = Prefs.Store;
        game.Host.ReportError("Update of Probe", new InvalidOperationException("broken"));

        var failure = Assert.ThrowsAny<Exception>(game.Dispose);

        Assert.Contains("Update of Probe: InvalidOperationException: broken", failure.Message);
        // A different store shows that the static state was reset even though Dispose threw.
        Assert.NotSame(store, Prefs.Store);
    }

    [Fact]
    public void An_error_the_test_said_it_expects_passes_and_any_other_still_fails()
    {
        var expected = GameUnderTest.HostOnly(expectedErrors: ["InvalidOperationException: broken"]);
        expected.Host.ReportError("Update of Probe", new InvalidOperationException("broken"));
        expected.Dispose();

        var other = GameUnderTest.HostOnly(expectedErrors: ["InvalidOperationException: broken"]);
        other.Host.ReportError("Update of Probe", new InvalidOperationException("broken"));
        other.Host.ReportError("Start of Probe", new NullReferenceException("missing"));
        var failure = Assert.ThrowsAny<Exception>(other.Dispose);
        Assert.Contains("Start of Probe: NullReferenceException: missing", failure.Message);
        // An expected error stays out of the message too, so a failure names only the surprises.
        Assert.DoesNotContain("broken", failure.Message);
    }
}
