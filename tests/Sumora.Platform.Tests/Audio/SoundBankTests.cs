/*
 * Checks the generated sounds as plain sample data: length, loudness, quiet ends, a smooth loop
 * and the same result each time. Most tests read one shared bank, while those that care when or
 * how samples are made generate a fresh one. The music is the special case, because its samples
 * are made late, on first need.
 */
using Sumora.Platform.Audio;

namespace Sumora.Platform.Tests.Audio;

public class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Generate();

    public static TheoryData<string, double, double> Lengths => new()
    {
        { SoundBank.ClickName, 0.03, 0.05 },
        { SoundBank.DropName, 0.07, 0.11 },
        { SoundBank.ChimeName, 0.5, 0.7 },
        { SoundBank.BuzzerName, 0.4, 0.6 },
        { SoundBank.PopName, 0.05, 0.12 },
        { SoundBank.TuneName, 8, 16 },
    };

    [Theory, MemberData(nameof(Lengths))]
    public void Each_clip_has_its_length_and_is_audible_without_clipping(string name, double minSeconds, double maxSeconds)
    {
        Assert.True(Bank.TryGet(name, out var clip));
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        // The sum of squares gives the loudness and the plain sum the mean. A constant 0.04 would
        // pass as audible with an RMS of 0.04, but fail the mean check.
        double sumSquares = 0, sum = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            Assert.InRange(s, -0.9f, 0.9f);
            // The cast makes the product a double, so small squares keep their precision.
            sumSquares += s * (double)s;
            sum += s;
        }
        var rms = Math.Sqrt(sumSquares / clip.Samples.Length);
        Assert.True(rms > 0.03, $"{name} is nearly silent (RMS {rms:F4})");
        Assert.True(Math.Abs(sum / clip.Samples.Length) < 0.005, $"{name} carries a DC offset");
    }

    [Theory]
    [InlineData(SoundBank.ClickName)]
    [InlineData(SoundBank.DropName)]
    [InlineData(SoundBank.ChimeName)]
    [InlineData(SoundBank.BuzzerName)]
    [InlineData(SoundBank.PopName)]
    public void One_shot_clips_start_and_end_at_rest_so_they_do_not_click(string name)
    {
        Bank.TryGet(name, out var clip);
        Assert.InRange(clip.Samples[0], -0.01f, 0.01f);
        Assert.InRange(clip.Samples[^1], -0.01f, 0.01f);
    }

    [Fact]
    public void The_tune_loops_without_a_jump_at_the_seam()
    {
        var s = Bank.Tune.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // With 1000 sorted steps this is index 990, so nine larger ones are passed over and a few
        // sharp attacks do not loosen the limit.
        var usualStep = steps[(int)(steps.Length * 0.99)];
        // When the tune loops, its first sample follows its last, so this is the step heard at the
        // seam.
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= usualStep, $"seam step {seam:F4} is larger than 99 % of the steps inside the tune ({usualStep:F4})");
    }

    [Fact]
    public void The_music_is_made_only_when_a_sound_device_asks_for_its_samples()
    {
        var bank = SoundBank.Generate();
        var d = new Headless.HeadlessDriver(audio: new SilentAudio()) { Delta = 0.05f };
        using var _ = d;
        var source = d.Engine.CreateObject("music").AddComponent(new AudioSource { Clip = bank.Tune, Loop = true });
        source.Play();
        d.StepSeconds(1);
        // The source can time the tune from its length alone, which is known before any sample
        // exists.
        Assert.True(source.IsPlaying);
        Assert.False(bank.Tune.IsMade);
        Assert.Equal(12f, bank.Tune.Length, 3);

        // Encoding needs the samples and so makes them; each takes two bytes after the header.
        Assert.Equal(WavFile.HeaderSize + 2 * bank.Tune.Count, WavFile.Encode(bank.Tune).Length);
        Assert.True(bank.Tune.IsMade);
        Assert.Equal(Bank.Tune.Samples, bank.Tune.Samples);
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var again = SoundBank.Generate();
        // Clips are matched by name, so the order of the two banks does not matter.
        foreach (var clip in Bank.All)
        {
            Assert.True(again.TryGet(clip.Name, out var twin));
            Assert.Equal(clip.Samples, twin.Samples);
        }
    }

    [Fact]
    public void An_unknown_name_finds_no_clip()
    {
        // "Click" is the name of the bank's property, not the name the clip is stored under.
        Assert.False(Bank.TryGet("Click", out _));
        Assert.False(Bank.TryGet("", out _));
    }
}
