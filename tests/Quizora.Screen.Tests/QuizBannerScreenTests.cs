/*
 * Checks that the quiz's progress counter and the house ad banner do not overlap when a quiz is
 * opened from a prize won in the lobby. The test plays the way there in the real game, compares
 * the vertical spans of the two rectangles, and then looks for the counter's white text in the
 * captured frame, since a well placed label could still be hidden.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>A prize won in the game opens the quiz with the house banner along the bottom: its counter stays in sight.</summary>
[Collection(ScreenCollection.Name)]
public sealed class QuizBannerScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    private static (float Bottom, float Top) Span(RectTransform rect)
    {
        // The lowest and highest of all four corners are taken, so the span does not depend on the
        // order of the corners or on a rotation of the rectangle.
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        var ys = new[] { corners[0].Y, corners[1].Y, corners[2].Y, corners[3].Y };
        return (ys.Min(), ys.Max());
    }

    [SkippableFact]
    public void The_quizs_counter_sits_above_the_banner()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;

            SpinToPrize();
            spinner.GoToQuiz();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            var view = quiz._quizScreen!;
            var banner = ((HouseAdNetwork)AdController.instance!.Sdk).BannerView!;
            // The banner is part of the wait because it can come up later than the answers, and
            // measuring before it shows would prove nothing about the overlap.
            RunUntil(() => view._answers.Count > 0 && view._answersCanvasGroup!.Alpha >= 1f && banner.IsShowing);
            RunFor(0.5);
            var shot = Capture("quiz-banner-counter");

            var counter = view.GameObject.GetComponentsInChildren<TextLabel>().Single(t => t.GameObject.Name == "Progress Text");
            // No question has been answered yet, so the count is 0. The pattern allows a total of
            // one digit.
            Assert.Matches(@"^0 / \d$", counter.Text);
            var (counterBottom, counterTop) = Span(counter.GameObject.RectTransform);
            var (bannerBottom, bannerTop) = Span(banner.GameObject.RectTransform);
            Assert.True(counterBottom >= bannerTop, $"the counter ({counterBottom}..{counterTop}) overlaps the banner ({bannerBottom}..{bannerTop})");
            // The counter's white glyphs are drawn, on the night backdrop above the banner's light strip.
            var (left, top) = ToScreen(-100, counterTop);
            var (right, bottom) = ToScreen(100, counterBottom);
            var white = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    // Only nearly white pixels count. The edges of the glyphs blend into the dark
                    // backdrop and fall below the limit, so the total asked for is kept low.
                    if (shot[x, y] is { R: > 220, G: > 220, B: > 220 })
                        white++;
                }
            }
            Assert.True(white > 40, $"the counter's text should show, {white} white pixels");
            var (sx, sy) = ToScreen(0, bannerBottom + 20);
            AssertColour(shot[sx, sy], p => p.R > 200 && p.G > 190 && p.B > 220, "the banner should be a light strip along the bottom");
        });
    }
}
