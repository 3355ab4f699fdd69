namespace Sumora.Platform.Audio;

/// <summary>Plays generated clips. The silent backend plays nothing; sources still follow each clip's length.</summary>
public interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a voice for the clip; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame (streams refill, finished voices end).</summary>
    void Update();
    /// <summary>A looping voice plays from a stream that <see cref="Update"/> must keep filling, so frames must keep coming.</summary>
    bool Streaming => false;
}
