/*
 * Tests AudioSource and AudioService on a headless host, mostly through what reaches a
 * RecordingAudioDevice. UseRecordingDevice puts a service with that device into the host,
 * NewSource builds a source and activates it, and the tests then read the recorded plays and the
 * count of playing voices. The device has to be in place before a source that plays on enable is
 * made. The first two tests use the silent device instead and catch its warning with LogCapture.
 */
using Quizora.Engine.Audio;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Tests.Storage;

namespace Quizora.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// The lengths matter: the loop and clamping tests count on Blip lasting 0.5 s.
    /// </summary>
    private static readonly AudioClip Blip = ClipSynth.Tone(880f, 0.5f, name: "blip");
    private static readonly AudioClip Coin = ClipSynth.Tone(1320f, 0.2f, name: "coin");

    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public AudioSourceTests()
    {
        // The tests make objects without naming a scene, so one is created first.
        _host.Scenes.CreateScene("Test");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_device_sources_are_silent_and_it_is_said_once()
    {
        // Capturing starts before the first source is made, because that one already plays on
        // being enabled and may cause the warning.
        using var log = new LogCapture();
        var first = NewSource(Blip, playOnEnable: true);
        var second = NewSource(Coin, playOnEnable: false);

        second.Play();
        second.PlayOneShot(Blip, 0.5f);
        first.Volume = 0.3f;
        first.Pitch = 2f;
        _host.Step(10);
        // Read before Stop and Destroy, so a false here comes from the missing device and not from
        // those calls.
        var playing = first.IsPlaying || second.IsPlaying;
        first.Stop();
        GameObject.Destroy(second.GameObject);
        _host.Step();

        Assert.False(playing);
        Assert.False(AudioService.Of(_host).IsAvailable);
        // Three plays were asked for, one on enable, one by Play and one as a one-shot, yet there
        // is a single warning.
        Assert.Equal([SilentAudioDevice.WarningText], log.Warnings);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_silent_device_accepts_every_call_and_plays_nothing()
    {
        using var log = new LogCapture();
        var device = new SilentAudioDevice();

        var handle = device.Load(Blip);
        // Loading gives a valid handle but playing gives an invalid voice, and the calls below
        // must accept that voice without failing.
        var voice = device.Play(handle, 1f, 1f, 0f);
        device.SetVolume(voice, 0.5f);
        device.SetPitch(voice, 2f);
        device.Stop(voice);
        device.Unload(handle);
        // A second clip must not bring a second warning.
        device.Play(device.Load(Coin), 1f, 1f, 0f);

        Assert.True(handle.IsValid);
        Assert.False(voice.IsValid);
        Assert.False(device.IsPlaying(voice));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Play_sends_volume_pitch_and_offset_through_the_master_volume()
    {
        var device = UseRecordingDevice();
        AudioService.Of(_host).MasterVolume = 0.5f;
        var source = NewSource(Blip, playOnEnable: false);
        source.Volume = 0.8f;
        source.Pitch = 1.5f;
        source.StartOffset = 0.1f;

        source.Play();

        var play = Assert.Single(device.Plays);
        Assert.Same(Blip, play.Clip);
        // The source's 0.8 times the master's 0.5; pitch and offset pass through unchanged.
        Assert.Equal(0.4f, play.StartVolume, 1e-6f);
        Assert.Equal(1.5f, play.StartPitch);
        Assert.Equal(0.1f, play.StartOffset);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Volume_pitch_master_volume_and_mute_reach_the_voices_already_playing()
    {
        var device = UseRecordingDevice();
        var audio = AudioService.Of(_host);
        var source = NewSource(Blip, playOnEnable: true);
        source.PlayOneShot(Coin, volumeScale: 0.5f);
        // The play on enable was recorded first, then the one-shot.
        var (main, shot) = (device.Plays[0], device.Plays[1]);

        source.Volume = 0.6f;
        source.Pitch = 0.75f;
        // The one-shot keeps its own scale, 0.6 × 0.5 = 0.3, while pitch applies to both voices
        // alike.
        Assert.Equal((0.6f, 0.3f), (main.Volume, shot.Volume));
        Assert.Equal((0.75f, 0.75f), (main.Pitch, shot.Pitch));

        audio.MasterVolume = 0.5f;
        // The master volume multiplies on top: 0.6 × 0.5 = 0.3 and 0.3 × 0.5 = 0.15.
        Assert.Equal((0.3f, 0.15f), (main.Volume, shot.Volume));

        audio.Muted = true;
        // Muting sets the voices to zero but does not stop them, so unmuting brings the same
        // volumes back and both still count as playing at the end.
        Assert.Equal((0f, 0f), (main.Volume, shot.Volume));

        audio.Muted = false;
        Assert.Equal((0.3f, 0.15f), (main.Volume, shot.Volume));
        Assert.Equal(2, device.PlayingCount);
    }

    public static TheoryData<string> WaysToSilence => ["stop", "disable component", "deactivate object", "deactivate parent", "destroy"];

    [Theory]
    [MemberData(nameof(WaysToSilence))]
    public void Stopping_disabling_or_destroying_a_source_stops_all_its_voices(string way)
    {
        var device = UseRecordingDevice();
        var parent = new GameObject("panel");
        var source = NewSource(Blip, playOnEnable: true, parent);
        source.PlayOneShot(Coin);
        source.PlayOneShot(Coin);
        // One main voice and two one-shots, so a way that stops only the main voice would fail.
        Assert.Equal(3, device.PlayingCount);

        switch (way)
        {
            case "stop": source.Stop(); break;
            case "disable component": source.Enabled = false; break;
            case "deactivate object": source.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            // "destroy" has no case of its own, so a new entry in WaysToSilence without a case
            // would also end up here.
            default: GameObject.Destroy(source.GameObject); break;
        }
        // One frame runs before the checks, so a stop that is carried out during the frame counts
        // too.
        _host.Step();

        Assert.Equal(0, device.PlayingCount);
        Assert.All(device.Plays, play => Assert.True(play.Stopped));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_plays_each_time_the_source_comes_back_and_never_while_disabled()
    {
        var device = UseRecordingDevice();
        var source = NewSource(Blip, playOnEnable: true);

        source.GameObject.SetActive(false);
        source.Play();
        source.PlayOneShot(Coin);
        // The one play is from when the source was made; the two calls on the inactive object
        // added none.
        Assert.Single(device.Plays);

        source.GameObject.SetActive(true);
        Assert.Equal(2, device.Plays.Count);
        // Coming back starts a new voice; the old one stays stopped and is not resumed.
        Assert.True(device.Plays[0].Stopped);
        Assert.False(device.Plays[1].Stopped);
    }

    [Fact]
    public void Play_again_cuts_the_main_voice_but_one_shots_overlap()
    {
        var device = UseRecordingDevice();
        var source = NewSource(Blip, playOnEnable: false);

        source.Play();
        source.PlayOneShot(Coin);
        source.PlayOneShot(Coin);
        source.Play();

        Assert.Equal(4, device.Plays.Count);
        Assert.True(device.Plays[0].Stopped);
        // Of four plays only the first main voice was cut, which leaves two coins and the new main
        // voice.
        Assert.Equal(3, device.PlayingCount);
        // Coin was played twice but loaded once, so a loaded clip is used again.
        Assert.Single(device.Loaded, clip => clip == Coin);
    }

    [Fact]
    public void A_looping_source_starts_again_from_the_beginning_when_its_clip_ends()
    {
        var device = UseRecordingDevice(clock: true);
        var looping = NewSource(Blip, playOnEnable: false);
        // Starting 0.3 s into a clip of 0.5 s leaves 0.2 s for the first pass.
        looping.StartOffset = 0.3f;
        looping.Loop = true;
        var once = NewSource(Blip, playOnEnable: false);
        once.StartOffset = 0.3f;

        looping.Play();
        once.Play();
        // At 0.3 s both first passes are over; only the looping source has started again.
        _host.Step(0.3);
        var afterFirstPass = (looping.IsPlaying, once.IsPlaying);
        _host.Step(0.5);

        Assert.Equal((true, false), afterFirstPass);
        // The looping source has started over twice (at 0.2 s and 0.7 s), from the top each time.
        var loops = device.Plays.Where(p => p.StartOffset == 0f).ToList();
        // The first plays carry an offset of 0.3, so an offset of 0 picks out the restarts alone.
        Assert.Equal(2, loops.Count);
        Assert.True(looping.IsPlaying);
        // Two first plays and two restarts; the source that does not loop added nothing.
        Assert.Equal(4, device.Plays.Count);
    }

    [Fact]
    public void A_start_offset_past_the_end_is_clamped_to_the_clip()
    {
        var device = UseRecordingDevice();
        var source = NewSource(Blip, playOnEnable: false);
        source.StartOffset = 5f;

        source.Play();

        // The 5 s asked for become the clip's 0.5 s.
        Assert.Equal(Blip.Length, device.Plays[0].StartOffset);
    }

    /// <summary>
    /// With clock set, the device reads the host's unscaled time, so voices run out as the test
    /// steps the host and not in real time.
    /// </summary>
    private RecordingAudioDevice UseRecordingDevice(bool clock = false)
    {
        var device = new RecordingAudioDevice(clock ? () => _host.Time.UnscaledTimeAsDouble : null);
        _host.Services.Set(new AudioService(device));
        return device;
    }

    private static AudioSource NewSource(AudioClip clip, bool playOnEnable, GameObject? parent = null)
    {
        var go = parent is null ? new GameObject("speaker") : new GameObject("speaker", parent.Transform);
        // The object is inactive while the component is added and set up. Otherwise the source
        // would be enabled before it had its clip and its PlayOnEnable value, and the play on
        // enable would be missed.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnEnable = playOnEnable;
        go.SetActive(true);
        return source;
    }
}
