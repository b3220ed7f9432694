/*
 * Runs the light sequences, the two kinds of animation sequence and the sound events on a headless
 * host, and measures them by stepping frames of 1/60 s. Each test builds its objects in the scene
 * made by the constructor, starts something, steps the host and then reads brightness, transforms
 * or the plays kept by the recording audio device. Step takes either a whole number of frames or a
 * fractional number of seconds, so Step(1) and Step(1.0) differ by 59 frames. Static state is
 * reset before and after each test, since preferences and some events are static.
 */
using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Lobby;

/// <summary>Light patterns, entrance animations and sound events, frame by frame.</summary>
[Collection(LobbyCollection.Name)]
public sealed class PresentationTests : IDisposable
{
    private readonly HeadlessGameHost _host;
    private readonly RecordingAudioDevice _audio = new();

    /// <summary>
    /// The reset comes first, so that nothing static from an earlier test reaches the new host. The
    /// recording device takes the place of real output, and Prefs is pointed at the host's
    /// in-memory store, which the sound test writes to.
    /// </summary>
    public PresentationTests()
    {
        TolvaStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        _host.Services.Set(new AudioService(_audio));
        Prefs.Store = _host.Prefs;
        _host.Scenes.CreateScene("Presentation Test");
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    /// <summary>
    /// Builds a manager with the given number of bulbs as its children, wiring each glow by hand.
    /// The list returned is the manager's own, not a copy, so a sequence given it works on the same
    /// bulbs as the manager. A count of 0 gives a manager with an empty list.
    /// </summary>
    private (LightManager Manager, List<Lightbulb> Bulbs) Ring(int count)
    {
        var manager = new GameObject("Lights").AddComponent<LightManager>();
        for (var i = 0; i < count; i++)
        {
            var bulb = new GameObject("Bulb " + i, manager.Transform).AddComponent<Lightbulb>();
            bulb._glow = bulb.AddComponent<CanvasGroup>();
            manager._lights.Add(bulb);
        }
        return (manager, manager._lights);
    }

    /// <summary>Frames until the task ends (the frame that ends it included), or -1 within <paramref name="limit"/>.</summary>
    private int FramesUntilDone(Quizora.Engine.Scheduling.GameTask task, int limit)
    {
        for (var frame = 1; frame <= limit; frame++)
        {
            // The step precedes the check, so the result is at least 1 even for a task that had
            // already ended.
            _host.Step(1);
            if (!task.IsRunning)
                return frame;
        }
        return -1;
    }

    [Fact]
    public void A_pulse_of_half_a_second_each_way_brightens_in_30_frames_dims_in_30_and_ends_dark_after_two()
    {
        var (manager, bulbs) = Ring(4);
        var pulse = new LightSequence_Pulse { _timeOneWay = 0.5f, _loops = 2 };
        var task = pulse.Play(bulbs, manager);
        var peak = 0;
        // Stops at the first frame of full brightness. If none comes within 40 frames, peak stays
        // 0 and the range check below fails.
        for (var frame = 1; frame <= 40 && peak == 0; frame++)
        {
            _host.Step(1);
            if (bulbs[0].Brightness >= 1f)
                peak = frame;
        }

        var frames = FramesUntilDone(task, 400);

        Assert.InRange(peak, 29, 31);
        // Counting goes on from the peak: about 30 frames up, then 30 down and a second loop of
        // 60, which makes 30 + 90 = 120 in all.
        Assert.InRange(peak + frames, 119, 123);
        Assert.Equal(2, pulse._loopsDone);
        Assert.All(bulbs, b => Assert.True(b.Brightness < 0.05f));
    }

    /// <summary>
    /// Loops, then the frames until the end: 12 bulbs × 2 loops = 24 and 12 × 4 = 48. A frame count
    /// of -1 means still running after 200 frames, far beyond the 36 that three loops would take at
    /// the same pace.
    /// </summary>
    public static TheoryData<int, int> Waves => new() { { 2, 24 }, { 4, 48 }, { 3, -1 }, { -1, -1 } };

    [Theory]
    [MemberData(nameof(Waves))]
    public void A_wave_over_12_bulbs_takes_a_frame_a_bulb_and_ends_only_on_a_positive_even_count(int loops, int frames)
    {
        var (manager, bulbs) = Ring(12);
        var wave = new LightSequence_Wave { _loops = loops };

        Assert.Equal(frames, FramesUntilDone(wave.Play(bulbs, manager), 200));
        if (frames > 0)
            Assert.All(bulbs, b => Assert.Equal(0f, b.Brightness));
    }

    [Fact]
    public void The_lights_pulse_on_lobby_entry_go_dark_on_a_spin_and_a_test_without_bulbs_plays_nothing()
    {
        var (manager, bulbs) = Ring(6);
        manager._pulseSequence = new LightSequence_Pulse { _timeOneWay = 0.2f };
        // Nothing here plays the pulse directly: showing the lobby screen is what starts it. After
        // five frames, about 0.08 s into a rise of 0.2 s, the bulbs are only partly lit, hence the
        // low threshold.
        new GameObject("Lobby", _host.Scenes.Scenes[0]).AddComponent<LobbyUIController>().SetScreen(3, 3, () => { }, () => { });
        _host.Step(5);
        Assert.True(bulbs[0].Brightness > 0.1f);

        manager.LightsOff();
        // The extra frames matter: a pulse that was still running would light the bulbs again by
        // the time they are read.
        _host.Step(5);
        Assert.All(bulbs, b => Assert.Equal(0f, b.Brightness));

        // This manager gets a test sequence but no bulbs, so the message can only be due to the
        // missing lights.
        var (empty, _) = Ring(0);
        empty._testSequence = new LightSequence_Wave();
        var log = new List<string>();
        using var capture = Quizora.Engine.Diagnostics.EngineLog.CaptureOnCurrentThread((_, message) => log.Add(message));
        empty.Test();
        Assert.Contains(log, e => e.Contains("Test Sequence failed. Lights and a test sequence required", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeating_step_starts_its_tween_at_each_targets_stagger_and_counts_every_copy()
    {
        var holder = new GameObject("Sequence");
        var targets = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var target = new GameObject("Target " + i);
            // Zero differs from the tween's starting scale of 0.5, so the first frame with a scale
            // other than zero marks the tween's start.
            target.Transform.LocalScale = Vector3.Zero;
            targets.Add(target);
        }
        // The holder is inactive while the component is added and given its steps, so it is
        // activated only once they are complete.
        holder.SetActive(false);
        var sequence = holder.AddComponent<AnimationSequence>();
        sequence._steps =
        [
            new AnimationSequence.Step
            {
                Repeater = true, Delay = 0.1f, DelayBetweenCycles = 0.2f, Targets = targets,
                TweenData = [new AnimationSequence.TweenData { TweenType = TweenType.Scale, StartingScale = new Vector3(0.5f, 0.5f, 0.5f), EndScale = Vector3.One, Duration = 0.1f }],
            },
        ];
        holder.SetActive(true);
        var completed = 0;
        sequence.OnComplete += () => completed++;
        sequence.Play();

        // Each target keeps its zero scale until its own start: 0.1, 0.3 and 0.5 s.
        var starts = new double[3];
        for (var frame = 1; frame <= 60; frame++)
        {
            _host.Step(1);
            for (var i = 0; i < 3; i++)
            {
                // A start of 0 means not seen yet. Frames count from 1, so a recorded time is
                // never 0 and only the first change is kept.
                if (starts[i] == 0 && targets[i].Transform.LocalScale != Vector3.Zero)
                    starts[i] = frame / 60.0;
            }
        }

        // One tween definition repeated over three targets counts as three tweens, yet OnComplete
        // is raised once for the whole sequence.
        Assert.Equal(3, sequence.tweensToComplete);
        Assert.Equal(3, sequence.tweensCompleted);
        Assert.Equal(1, completed);
        // Target i is due at 0.1 + 0.2 × i seconds, with a frame and a half of slack. Target 1,
        // for example, must start between 0.3 and 0.325 s.
        for (var i = 0; i < 3; i++)
            Assert.InRange(starts[i], 0.1 + 0.2 * i, 0.1 + 0.2 * i + 1.5 / 60.0);
    }

    [Fact]
    public void An_anchored_tween_on_an_object_without_one_is_skipped_and_the_sequence_never_completes()
    {
        var sequence = new GameObject("Sequence").AddComponent<AnimationSequence>();
        // The target is made without a rect, so it has no anchored position to tween.
        sequence._steps = [new AnimationSequence.Step { TweenData = [new AnimationSequence.TweenData { Target = new GameObject("Plain"), TweenType = TweenType.AnchoredPositionAbsolute, Duration = 0.1f }] }];
        var completed = false;
        var log = new List<string>();
        using var capture = Quizora.Engine.Diagnostics.EngineLog.CaptureOnCurrentThread((_, message) => log.Add(message));
        sequence.Play(() => completed = true);
        // One second is ten times the tween's duration, so a missing completion is not just a
        // matter of waiting too briefly.
        _host.Step(60);

        Assert.False(completed);
        Assert.Contains(log, e => e.Contains("has no anchored position", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_on_complete_restores_positions_and_alphas_but_not_scales()
    {
        var target = new GameObject("Panel", rect: true);
        var group = target.AddComponent<CanvasGroup>();
        target.RectTransform.AnchoredPosition = new Vector2(10, 20);
        var sequence = new GameObject("Sequence").AddComponent<AnimationSequence>();
        sequence._resetOnComplete = true;
        sequence._steps =
        [
            new AnimationSequence.Step
            {
                TweenData =
                [
                    new AnimationSequence.TweenData { Target = target, TweenType = TweenType.AnchoredPositionRelative, EndPos = new Vector2(100, 0), Duration = 0.2f },
                    new AnimationSequence.TweenData { Target = target, TweenType = TweenType.Alpha, StartAlpha = 1f, EndAlpha = 0.2f, Duration = 0.2f },
                    new AnimationSequence.TweenData { Target = target, TweenType = TweenType.Scale, StartingScale = Vector3.One, EndScale = new Vector3(2, 2, 2), Duration = 0.2f },
                ],
            },
        ];
        sequence.Play();
        // Thirty frames are 0.5 s, enough for the three parallel tweens of 0.2 s and the reset
        // after them.
        _host.Step(30);

        // The relative move of (100, 0) leads to (110, 20), so reading (10, 20) again shows the
        // reset. The scale, in contrast, keeps its end value of 2.
        Assert.Equal(new Vector2(10, 20), target.RectTransform.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
    }

    [Fact]
    public void The_lobby_pop_in_with_two_steps_of_0_3_seconds_completes_after_0_6_seconds()
    {
        var animate = new GameObject("Lobby").AddComponent<AnimateSequence>();
        var a = new GameObject("A");
        var b = new GameObject("B");
        animate._timeBetweenSteps = 0.3f;
        animate._steps = [new AnimateSequence.Step { Targets = [a] }, new AnimateSequence.Step { Targets = [b] }];
        double? completedAt = null;
        // The event is static, so it is raised for the type and not for this instance. The handler
        // notes game time, which moves only as the host steps.
        AnimateSequence.OnAnimationComplete += () => completedAt = _host.Time.TimeAsDouble;
        var start = _host.Time.TimeAsDouble;

        animate.ResetAndAnimate();
        // Checked before any frame runs: the reset has to hide the targets at once, or they would
        // show at full size until their step.
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        _host.Step(1.0);

        Assert.NotNull(completedAt);
        // Two steps of 0.3 s make 0.6 s. The lower bound allows for rounding, the upper one for a
        // frame and a half, about 0.625 s.
        Assert.InRange(completedAt!.Value - start, 0.6 - 1e-6, 0.6 + 1.5 / 60.0);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void A_one_shot_is_silent_with_sound_off_while_a_sequence_still_plays_at_rising_pitches()
    {
        var clip = ClipSynth.Tone(880f, 0.05f);
        var shot = new OneShotAudio("Tick", clip) { _pitch = 1.2f, _volume = 0.5f };
        Prefs.SetInt(PrefsManager.SoundEnabled, 0);
        shot.Play();
        Assert.Empty(_audio.Plays);

        var player = new GameObject("Player");
        // The source must not start by itself, as that would add a play to those being counted.
        player.AddComponent<AudioSource>().PlayOnEnable = false;
        new AudioSequence("Chime", clip).Play(3, 0.1f, player);
        // Half a second covers the three notes, which start 0.1 s apart.
        _host.Step(0.5);
        // Each note is 0.1 higher in pitch than the one before, starting at 1. Rounding removes
        // the float error of the sums. The setting is still off here, so only the one-shot obeys
        // it.
        Assert.Equal([1.0f, 1.1f, 1.2f], _audio.Plays.Select(p => MathF.Round(p.StartPitch, 3)));

        Prefs.SetInt(PrefsManager.SoundEnabled, 1);
        shot.Play();
        shot.Play();
        // The first three plays belong to the sequence. What remains are the two shots made with
        // sound on.
        var shots = _audio.Plays.Skip(3).ToList();
        Assert.Equal(2, shots.Count);
        Assert.True(shots[0].Stopped, "replaying an event restarts it on its one source");
        Assert.Equal((1.2f, 0.5f), (shots[1].StartPitch, shots[1].StartVolume));
    }
}
