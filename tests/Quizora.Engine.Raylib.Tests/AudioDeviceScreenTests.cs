using Quizora.Engine.Audio;

namespace Quizora.Engine.Raylib.Tests;

/// <summary>The window's audio device plays clips made in code (on a null sound card where there is no real one).</summary>
[Collection(ScreenCollection.Name)]
public sealed class AudioDeviceScreenTests(ScreenFixture screen)
{
    [SkippableFact]
    public void A_synthesised_clip_plays_from_the_start_and_part_way_in_and_stops()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var audio = AudioService.Of(screen.Host!);
            Skip.IfNot(audio.IsAvailable, "no audio device could be opened, not even ALSA's null device");
            var clip = ClipSynth.Tone(440, 2f, Waveform.Sine, 0.3f);

            var first = audio.Play(clip);
            var second = audio.Play(clip, volume: 0.5f, pitch: 1.5f, startOffset: 0.5f);

            // A null sound card plays faster than real time, so only what does not depend on timing is checked.
            Assert.True(first.IsValid && second.IsValid && first != second, $"voices {first} and {second}");
            audio.Stop(first);
            audio.Stop(second);
            Assert.False(audio.IsPlaying(first));
            Assert.False(audio.IsPlaying(second));
            var again = audio.Play(clip);
            Assert.True(again.IsValid);
            audio.Stop(again);
        });
    }
}
