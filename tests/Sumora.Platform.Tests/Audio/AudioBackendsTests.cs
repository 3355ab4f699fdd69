/*
 * Checks the choice of audio backend on whatever machine runs the test: with a device it must be
 * the real one, without a device a silent one that warns once.
 */
using Sumora.Platform.Audio;

namespace Sumora.Platform.Tests.Audio;

public class AudioBackendsTests
{
    [Fact]
    public void Without_a_device_the_game_gets_silence_and_one_log_line()
    {
        var log = new LogLines();
        using var backend = AudioBackends.Create(log);
        if (backend.HasDevice)
        {
            Assert.IsType<RaylibAudio>(backend);
            Assert.DoesNotContain(log.Lines, l => l.Contains(AudioBackends.SilentMessage));
            return;
        }
        Assert.IsType<SilentAudio>(backend);
        // The count is repeated after playing, since using silence must not warn again.
        Assert.Single(log.Lines, l => l == "Warning: " + AudioBackends.SilentMessage);
        var voice = backend.Play(SoundBank.Generate().Click, 1, false);
        backend.Update();
        backend.Stop(voice);
        Assert.Single(log.Lines, l => l.Contains(AudioBackends.SilentMessage));
    }
}
