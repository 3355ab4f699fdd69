/*
 * Checks how an audio source starts, times and ends its voices, using a headless engine and a
 * backend that only records calls. That backend never reports that a voice has ended, so IsPlaying
 * has to follow from the time the source itself counts as the driver steps. The recorded calls
 * show voice numbers, volumes and order, and the backend's live set shows which voices were never
 * stopped. Tests that need log lines or another frame length build their own driver instead of
 * calling Make.
 */
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Audio;

public class AudioSourceTests
{
    // Half a second of samples at a low rate: the source only cares about the length.
    private static readonly AudioClip HalfSecond = new("half", 100, new float[50]);

    /// <summary>
    /// The clip is 50 samples at 100 per second, so 0.5 s, or ten steps of 0.05 s. Tests step to
    /// either side of the tenth step, not onto it, which keeps float rounding out of the result.
    /// The caller owns the driver and must dispose it.
    /// </summary>
    private static (HeadlessDriver Driver, AudioSource Source, RecordingAudio Audio) Make(bool loop = false)
    {
        var audio = new RecordingAudio();
        var d = new HeadlessDriver(audio: audio) { Delta = 0.05f };
        var source = d.Engine.CreateObject("speaker").AddComponent(new AudioSource { Clip = HalfSecond, Loop = loop });
        return (d, source, audio);
    }

    [Fact]
    public void A_one_shot_plays_for_the_length_of_its_clip()
    {
        var (d, s, audio) = Make();
        using var _ = d;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        d.Step(9);                  // 0.45 s
        Assert.True(s.IsPlaying);
        d.Step(2);                  // 0.55 s
        Assert.False(s.IsPlaying);
        // A voice that runs out is not stopped through the backend: the play call stands alone.
        Assert.Equal(["play half 1 once -> 1"], audio.Calls);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped()
    {
        var (d, s, audio) = Make(loop: true);
        using var _ = d;
        s.Play();
        // Ten clip lengths, so a source that ignored Loop would have ended long before.
        d.StepSeconds(5);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(audio.Live);
    }

    [Fact]
    public void Play_while_playing_starts_again_from_the_beginning()
    {
        var (d, s, audio) = Make();
        using var _ = d;
        s.Play();
        d.Step(6);                  // 0.3 s into the first voice
        s.Play();
        Assert.Equal(0, s.Elapsed, 6);
        d.Step(6);                  // 0.6 s after the first Play, 0.3 s into the second
        Assert.True(s.IsPlaying);
        d.Step(5);                  // 0.55 s into the second
        Assert.False(s.IsPlaying);
        // The restart stops voice 1 before it asks for voice 2, so the two never overlap.
        Assert.Equal(["play half 1 once -> 1", "stop 1", "play half 1 once -> 2"], audio.Calls);
    }

    [Fact]
    public void A_time_scale_of_zero_does_not_hold_a_sound()
    {
        var (d, s, _) = Make();
        using var __ = d;
        d.Engine.Time.TimeScale = 0;
        s.Play();
        // Eleven steps are 0.55 s of unscaled time, enough to end the clip although game time has
        // not moved.
        d.Step(11);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_disabling_the_object_stops_the_voice(bool destroy)
    {
        // A looping clip cannot run out, so only the destroying or disabling can end it here.
        var (d, s, audio) = Make(loop: true);
        using var _ = d;
        s.Play();
        d.Step();
        if (destroy) d.Engine.Destroy(s.GameObject);
        else s.GameObject.SetActive(false);
        d.Step();
        Assert.Empty(audio.Live);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_object_becomes_active()
    {
        var audio = new RecordingAudio();
        using var d = new HeadlessDriver(audio: audio);
        // The properties are set before the component is added, because adding it to an active
        // object starts the clip at once, with no step in between.
        var s = d.Engine.CreateObject("music").AddComponent(new AudioSource { Clip = HalfSecond, Loop = true, PlayOnAwake = true, Volume = 0.5f });
        Assert.True(s.IsPlaying);
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(["play half 0.5 loop -> 1", "stop 1", "play half 0.5 loop -> 2"], audio.Calls);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_the_source_says_so()
    {
        var log = new LogLines();
        using var d = new HeadlessDriver(logging: new SingleLoggerFactory(log));
        var s = d.Engine.CreateObject("mute").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Contains(log.Lines, l => l.StartsWith("Warning") && l.Contains("'mute'") && l.Contains("no clip"));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_held_to_0_to_1_and_reaches_a_playing_voice(float asked, float expected)
    {
        var (d, s, audio) = Make(loop: true);
        using var _ = d;
        s.Play();
        s.Volume = asked;
        Assert.Equal(expected, s.Volume);
        // The change must reach the voice already playing, as the last call, with the held value
        // and not the one asked for.
        Assert.Equal($"volume 1 {expected}", audio.Calls[^1]);
    }

    [Fact]
    public void A_source_plays_at_its_volume_times_its_channel_and_follows_a_change_of_the_mix()
    {
        var (d, effect, audio) = Make(loop: true);
        using var _ = d;
        var music = d.Engine.CreateObject("tune").AddComponent(new AudioSource { Clip = HalfSecond, Loop = true, Volume = 0.5f, Channel = SoundChannel.Music });
        var mix = AudioMix.For(d.Engine);
        mix.Music = 0.4f;
        mix.Effects = 0.25f;
        music.Play();
        effect.Play();
        // Music is 0.5 × 0.4 = 0.2; the effect has the default volume of 1, so 1 × 0.25 = 0.25.
        Assert.Equal(["play half 0.2 loop -> 1", "play half 0.25 loop -> 2"], audio.Calls);

        audio.Calls.Clear();
        mix.Music = 1f;
        d.Step();
        // Every playing voice is told its volume again, the effect at what it was.
        Assert.Equal(["volume 1 0.5", "volume 2 0.25"], audio.Calls.Order());
        d.Step();
        // The mix did not change before this step, so the count stays at the two calls of the step
        // before.
        Assert.Equal(2, audio.Calls.Count);

        // A channel level that is not a number counts as 0, so the effect goes silent and no NaN
        // reaches the backend.
        mix.Effects = float.NaN;
        d.Step();
        Assert.Contains("volume 2 0", audio.Calls);
    }
}
