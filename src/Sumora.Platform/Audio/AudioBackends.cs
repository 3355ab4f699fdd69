using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Audio;

/// <summary>Picks the audio backend at start-up: the sound device when there is one, otherwise silence.</summary>
public static class AudioBackends
{
    public const string SilentMessage = "No audio device; the game runs silent.";

    public static IAudioBackend Create(ILogger log)
    {
        var device = RaylibAudio.TryOpen(log);
        if (device != null) return device;
        log.LogWarning(SilentMessage);
        return new SilentAudio();
    }
}
