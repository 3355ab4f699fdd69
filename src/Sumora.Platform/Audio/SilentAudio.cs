namespace Sumora.Platform.Audio;

/// <summary>No audio device: nothing is heard. Voices are handed out so sources keep their timing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private int _next;
    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
    public void Dispose() { }
}
