/*
 * Stands in for a sound device in tests: each play gets the next voice number, counting from 1,
 * and each request becomes a line of text that tests compare word for word.
 */
using Sumora.Platform.Audio;

namespace Sumora.Platform.Tests.Audio;

/// <summary>A silent backend that writes down what sources asked of it.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    private int _next;
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Only Stop takes a voice out; one whose clip has run out stays in.
    /// </summary>
    public HashSet<int> Live { get; } = new();
    public bool HasDevice => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        Live.Add(id);
        Calls.Add($"play {clip.Name} {volume} {(loop ? "loop" : "once")} -> {id}");
        return id;
    }

    public void Stop(int voice) { Live.Remove(voice); Calls.Add($"stop {voice}"); }
    public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
    public void Update() { }
    public void Dispose() { }
}
