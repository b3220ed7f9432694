/*
 * Covers edge cases in copying objects and in tween timing, on a headless host whose frames
 * advance only when a test calls Step. An integer argument to Step counts frames, while a
 * fractional one is a span of seconds.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;

namespace Quizora.Engine.Tests.EdgeCases;

public sealed class HostAndTweenEdgeCaseTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public HostAndTweenEdgeCaseTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private sealed class Busy : Component
    {
        public int N;
        protected internal override void Update() => N++;
        protected internal override void LateUpdate() => N++;
        protected internal override void FixedUpdate() => N++;
    }

    private sealed class Other : Component;

    [Fact]
    public void Instantiating_by_component_finds_the_same_component_when_an_earlier_one_is_being_destroyed()
    {
        var go = new GameObject("source");
        var doomed = go.AddComponent<Other>();
        var wanted = go.AddComponent<Busy>();
        // The doomed component comes first on the object, so a copy that matched components by
        // position after skipping it could return the wrong one.
        GameObject.Destroy(doomed);

        var copy = GameObject.Instantiate(wanted);

        Assert.IsType<Busy>(copy);
    }

    [Fact]
    public void Completing_a_tween_early_starts_its_follower_now()
    {
        var t = new GameObject("t").Transform;
        _host.Step();
        var first = t.ScaleTo(2f, 1f).Then(() => t.RotateTo(90f, 1f));
        _host.Step(0.2);

        first.Complete();
        _host.Step(0.5);

        // The follower has had 0.5 s of its 1 s turn to 90 degrees, hence 45. Had it waited for
        // the first tween's planned end, 0.8 s away, the rotation would still be 0.
        Assert.Equal(45f, t.LocalRotation, 1f);
    }
}

public sealed class TweenBoundaryTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_float_length_tween_completes_in_the_frame_its_length_is_reached()
    {
        _host.Step();
        var done = false;
        // 0.3f widened to double is slightly more than 0.3, so 18 frames of 1/60 s fall just short
        // of it unless the comparison allows for rounding.
        _host.Tweens.Float(0f, 1f, 0.3f, _ => { }).OnComplete(() => done = true);
        _host.Step(18);
        Assert.True(done);
    }
}
