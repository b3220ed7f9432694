namespace Quizora.Engine.Raylib.Tests;

/// <summary>The window host reads its frame times from the clock it was given, so a test can step a real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class WindowClockScreenTests(ScreenFixture screen)
{
    [SkippableFact]
    public void A_held_clock_makes_each_frame_exactly_as_long_as_the_test_stepped_and_released_it_runs_on()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var host = screen.Host!;
            try
            {
                screen.Clock.Hold();
                host.RunFrame();
                var start = host.Time.UnscaledTimeAsDouble;

                screen.Clock.Advance(0.25);
                host.RunFrame();
                Assert.Equal(0.25, host.Time.UnscaledTimeAsDouble - start, 9);

                // However long the frame takes to draw, time stands still until the test moves it.
                host.RunFrame();
                Assert.Equal(0.25, host.Time.UnscaledTimeAsDouble - start, 9);

                var held = screen.Clock.CurrentSeconds;
                screen.Clock.Release();
                Assert.True(screen.Clock.CurrentSeconds >= held, "a released clock must not run backwards");
            }
            finally
            {
                screen.Clock.Release();
            }
        });
    }
}
