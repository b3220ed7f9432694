/*
 * Checks tweens by stepping a headless host through chosen amounts of time and comparing values,
 * states and callbacks with hand-computed results. The constructor gives each test its own host,
 * scene and target object, and Dispose releases the host afterwards, so no tween leaks from one
 * test to the next. Time advances only through the Step calls, which is why the order of starting
 * tweens, stepping and asserting matters. The easing tests at the end evaluate the functions and
 * curves directly, without running a tween.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private readonly GameObject _target;

    public TweenTests()
    {
        _host.Scenes.CreateScene("Test");
        _target = new GameObject("target", rect: true);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name selects an arm of the switch in the test below. A name without an arm falls into
    /// the default and silently tests the float tween again.
    /// </summary>
    public static TheoryData<string> Kinds => ["move", "local move", "anchor move", "scale", "rotate", "rotate by", "color", "image alpha", "group alpha", "float"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_tween_ends_exactly_on_its_end_value_and_calls_back_once(string kind)
    {
        var t = _target.RectTransform;
        var image = _target.GetOrAddComponent<Image>();
        var group = _target.GetOrAddComponent<CanvasGroup>();
        // A start other than zero makes "rotate by" prove it is relative: 10 - 1080 = -1070. The
        // "rotate" case ends beyond two full turns, so an angle wrapped into one turn would fail.
        t.LocalRotation = 10f;
        var value = 0f;
        var odd = 1f / 3f; // a value that float arithmetic does not hit by accident
        // Each arm pairs a started tween with the exact check of its end value. The cast in the
        // first arm gives the tuples a common delegate type.
        var (tween, check) = kind switch
        {
            "move" => (t.MoveTo(new Vector3(odd, -odd, 0), 0.7f, Easing.OutBack), (Action)(() => Assert.Equal(new Vector3(odd, -odd, 0), t.Position))),
            "local move" => (t.LocalMoveTo(new Vector3(odd, 2, 0), 0.7f, Easing.InOutCubic), () => Assert.Equal(new Vector3(odd, 2, 0), t.LocalPosition)),
            "anchor move" => (t.AnchorMoveTo(new Vector2(odd, 5), 0.7f, Easing.InOutQuad), () => Assert.Equal(new Vector2(odd, 5), t.AnchoredPosition)),
            "scale" => (t.ScaleTo(odd, 0.7f, Easing.OutElastic), () => Assert.Equal(new Vector3(odd), t.LocalScale)),
            "rotate" => (t.RotateTo(-720f - odd, 0.7f), () => Assert.Equal(-720f - odd, t.LocalRotation)),
            "rotate by" => (t.RotateBy(-1080f, 0.7f, Easing.OutCubic), () => Assert.Equal(10f - 1080f, t.LocalRotation)),
            "color" => (image.ColorTo(new Color(odd, 0.2f, 0.9f, odd), 0.7f), () => Assert.Equal(new Color(odd, 0.2f, 0.9f, odd), image.Color)),
            "image alpha" => (image.FadeTo(odd, 0.7f), () => Assert.Equal(Color.White.WithAlpha(odd), image.Color)),
            "group alpha" => (group.FadeTo(odd, 0.7f, Easing.InSine), () => Assert.Equal(odd, group.Alpha)),
            _ => (_host.Tweens.Float(0f, odd, 0.7f, v => value = v), () => Assert.Equal(odd, value)),
        };
        var calls = 0;
        tween.OnComplete(() => calls++);

        // 0.65 s stops short of the 0.7 s duration; the next step reaches 0.75 s and overshoots
        // it, so the tween must land on its end value rather than run past it.
        _host.Step(0.65);
        Assert.Equal(0, calls);
        _host.Step(0.1);
        check();
        Assert.Equal(1, calls);
        // Further time after the end must not run the callback again.
        _host.Step(1.0);
        Assert.Equal(1, calls);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void Delay_unscaled_time_and_curves_shape_the_progress()
    {
        var scaled = 0f;
        var unscaled = 0f;
        var curved = 0f;
        _host.Time.TimeScale = 0.5f;
        _host.Tweens.Float(0, 1, 1f, v => scaled = v).SetDelay(0.5f);
        _host.Tweens.Float(0, 1, 1f, v => unscaled = v).SetUnscaled();
        // Rises to 1 at the middle and falls back to 0.
        var peak = new EasingCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        _host.Tweens.Float(0, 10, 1f, v => curved = v).SetUnscaled().SetEase(peak);

        _host.Step(1.0);

        // One real second at half speed: half a scaled second, all of it spent in the delay.
        Assert.Equal(0f, scaled, 1e-5f);
        Assert.Equal(1f, unscaled);
        // At progress 1 the peak curve is back at 0, so the tween ends on 0 and not on its target
        // of 10.
        Assert.Equal(0f, curved, 1e-5f);

        // Another 0.5 real seconds are 0.25 scaled ones, now past the delay, so a quarter of the
        // one-second tween is done.
        _host.Step(0.5);
        Assert.Equal(0.25f, scaled, 0.01f);
    }

    [Fact]
    public void Kill_by_target_complete_all_and_chains()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var order = new List<string>();
        a.LocalMoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => order.Add("a"));
        b.LocalMoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => order.Add("b"))
            .Then(() => b.ScaleTo(2f, 1f).OnComplete(() => order.Add("b scaled")))
            .Then(() => b.RotateTo(90f, 1f).OnComplete(() => order.Add("b rotated")));
        _host.Step(0.5);

        // The return value counts the killed tweens. A killed tween does not run its callback, so
        // "a" must never show up in the order list.
        Assert.Equal(1, a.KillTweens());
        Assert.False(_host.Tweens.IsTweening(a));
        var stoppedAt = a.LocalPosition;
        // This one call must finish the move (0.5 s left), run the whole scale (1 s) and hand the
        // last 0.5 s to the rotation.
        _host.Step(2.0);
        Assert.Equal(stoppedAt, a.LocalPosition);
        Assert.Equal(["b", "b scaled"], order);
        // The chain is timed from exact ends: at 2.5 s the third tween is half done.
        Assert.Equal(45f, b.LocalRotation, 0.5f);

        // Completing, unlike killing, jumps to the exact end value and runs the callback.
        _host.Tweens.CompleteAll();
        Assert.Equal(["b", "b scaled", "b rotated"], order);
        Assert.Equal(90f, b.LocalRotation);
        Assert.Equal(0, _host.Tweens.ActiveCount);
    }

    [Fact]
    public void Loops_repeat_and_yoyo_and_endless_loops_are_killed_by_complete_all()
    {
        var value = 0f;
        // A loop count of -1 repeats without end, and Yoyo reverses every second pass. At 1.25 s
        // the value is a quarter of the way back, 0.75; at 2.25 s it is rising again, at 0.25.
        var tween = _host.Tweens.Float(0, 1, 1f, v => value = v).SetLoops(-1, LoopType.Yoyo);
        _host.Step(1.25);
        Assert.Equal(0.75f, value, 0.02f);
        _host.Step(1.0);
        Assert.Equal(0.25f, value, 0.02f);

        // An endless loop has no final value to jump to, so it ends as Killed, not Completed.
        _host.Tweens.CompleteAll();
        Assert.Equal(TweenState.Killed, tween.State);
    }

    /// <summary>
    /// Taken from the enum, so a newly added easing is tested without a change here.
    /// </summary>
    public static TheoryData<Easing> Easings => new(Enum.GetValues<Easing>());

    [Theory]
    [MemberData(nameof(Easings))]
    public void Every_easing_starts_at_zero_and_ends_at_one(Easing easing)
    {
        Assert.Equal(0f, EasingFunctions.Evaluate(easing, 0f), 4);
        Assert.Equal(1f, EasingFunctions.Evaluate(easing, 1f), 4);
    }

    [Fact]
    public void Out_back_overshoots_and_a_curve_interpolates_with_its_tangents()
    {
        Assert.True(EasingFunctions.Evaluate(Easing.OutBack, 0.7f) > 1f);
        // The line runs from value 0 at time 0 to 4 at time 2, so time 1 gives 2. Times outside
        // the keys hold the nearest key's value: 9 gives 4 and -1 gives 0.
        var line = EasingCurve.Linear(0, 0, 2, 4);
        Assert.Equal(2f, line.Evaluate(1f), 4);
        Assert.Equal(4f, line.Evaluate(9f));
        Assert.Equal(0f, line.Evaluate(-1f));
        var s = EasingCurve.EaseInOut();
        Assert.Equal(0.5f, s.Evaluate(0.5f), 4);
        // A straight line would give 0.1 here; a smaller value shows the flat start.
        Assert.True(s.Evaluate(0.1f) < 0.1f);
    }
}
