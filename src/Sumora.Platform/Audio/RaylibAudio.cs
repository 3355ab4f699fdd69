using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Sumora.Platform.Audio;

/// <summary>
/// The sound device through raylib. A clip is uploaded the first time it plays and kept until
/// <see cref="Dispose"/>. One-shot voices are sounds; several voices of one clip at once are aliases
/// of the same uploaded samples. Looping voices are music streams over the clip's WAV image, which
/// raylib wraps around without a gap; they are refilled in <see cref="Update"/>, once per frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>Voices one clip can have at once; a further one takes over the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    private readonly ILogger _log;
    private readonly Dictionary<AudioClip, ClipSounds?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<LoopStream>> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice;
    private bool _disposed;

    private RaylibAudio(ILogger log) => _log = log;

    /// <summary>
    /// Opens the default sound device; null when there is none, when the system has no sound
    /// library for it, or when raylib itself cannot be loaded.
    /// </summary>
    public static RaylibAudio? TryOpen(ILogger log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(log);
            log.LogDebug("raylib found no sound device.");
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            log.LogDebug(e, "raylib's audio could not be loaded.");
            return null;
        }
    }

    public bool HasDevice => !_disposed && Raylib.IsAudioDeviceReady();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_nextVoice;
        if (_disposed) return id;
        volume = Clamp(volume);
        if (loop)
        {
            var stream = TakeStream(clip);
            if (stream == null) return id;
            stream.Voice = id;
            Raylib.SetMusicVolume(stream.Music, volume);
            Raylib.PlayMusicStream(stream.Music);
            _voices[id] = new Voice(null, -1, stream);
        }
        else
        {
            var sounds = Upload(clip);
            if (sounds == null) return id;
            var slot = sounds.TakeSlot();
            if (sounds.Owners[slot] != 0) _voices.Remove(sounds.Owners[slot]);
            sounds.Owners[slot] = id;
            var sound = sounds.Slots[slot];
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
            _voices[id] = new Voice(sounds, slot, null);
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (_disposed || !_voices.Remove(voice, out var v)) return;
        if (v.Stream != null)
        {
            Raylib.StopMusicStream(v.Stream.Music);
            v.Stream.Voice = 0;
        }
        else
        {
            Raylib.StopSound(v.Sounds!.Slots[v.Slot]);
            v.Sounds.Owners[v.Slot] = 0;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        if (v.Stream != null) Raylib.SetMusicVolume(v.Stream.Music, Clamp(volume));
        else Raylib.SetSoundVolume(v.Sounds!.Slots[v.Slot], Clamp(volume));
    }

    public bool Streaming
    {
        get
        {
            if (_disposed) return false;
            foreach (var v in _voices.Values) if (v.Stream != null) return true;
            return false;
        }
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Stream != null) Raylib.UpdateMusicStream(v.Stream.Music);
            else if (!Raylib.IsSoundPlaying(v.Sounds!.Slots[v.Slot])) _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            var v = _voices[id];
            v.Sounds!.Owners[v.Slot] = 0;
            _voices.Remove(id);
        }
        _finished.Clear();
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private ClipSounds? Upload(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        ClipSounds? sounds = null;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        if (Raylib.IsWaveValid(wave))
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(sound)) sounds = new ClipSounds(sound);
        }
        if (sounds == null) _log.LogError("The clip '{Clip}' could not be given to the sound device; it stays silent.", clip.Name);
        _sounds[clip] = sounds;
        return sounds;
    }

    private LoopStream? TakeStream(AudioClip clip)
    {
        // A stopped stream is rewound by raylib, so a reused one starts from the beginning.
        if (!_streams.TryGetValue(clip, out var list)) _streams[clip] = list = new List<LoopStream>();
        foreach (var s in list) if (s.Voice == 0) return s;
        if (list.Count >= MaxVoicesPerClip)
        {
            var oldest = list.MinBy(s => s.Voice)!;
            Stop(oldest.Voice);
            return oldest;
        }
        // The stream reads the WAV image while it plays, so the image lives in native memory until unload.
        var image = WavFile.Encode(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)image.Length);
        image.CopyTo(new Span<byte>(data, image.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, image.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            _log.LogError("The looping clip '{Clip}' could not be given to the sound device; it stays silent.", clip.Name);
            return null;
        }
        music.Looping = true;
        var stream = new LoopStream(music, data);
        list.Add(stream);
        return stream;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _voices.Clear();
        foreach (var list in _streams.Values)
            foreach (var s in list)
            {
                Raylib.StopMusicStream(s.Music);
                Raylib.UnloadMusicStream(s.Music);
                NativeMemory.Free(s.Data);
            }
        _streams.Clear();
        foreach (var sounds in _sounds.Values)
        {
            if (sounds == null) continue;
            // Aliases share the first sound's samples, so they go before it.
            for (int i = sounds.Slots.Count - 1; i >= 1; i--) { Raylib.StopSound(sounds.Slots[i]); Raylib.UnloadSoundAlias(sounds.Slots[i]); }
            Raylib.StopSound(sounds.Slots[0]);
            Raylib.UnloadSound(sounds.Slots[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(ClipSounds? Sounds, int Slot, LoopStream? Stream);

    private sealed class LoopStream(Music music, byte* data)
    {
        public readonly Music Music = music;
        public readonly byte* Data = data;
        public int Voice;
    }

    /// <summary>The uploaded sound of one clip and its aliases; each slot is owned by at most one voice.</summary>
    private sealed class ClipSounds
    {
        public readonly List<Sound> Slots = new();
        public readonly List<int> Owners = new();

        public ClipSounds(Sound first) { Slots.Add(first); Owners.Add(0); }

        public int TakeSlot()
        {
            // A slot whose sound has ended is free even before Update notices it.
            for (int i = 0; i < Slots.Count; i++) if (Owners[i] == 0 || !Raylib.IsSoundPlaying(Slots[i])) return i;
            if (Slots.Count < MaxVoicesPerClip)
            {
                Slots.Add(Raylib.LoadSoundAlias(Slots[0]));
                Owners.Add(0);
                return Slots.Count - 1;
            }
            int oldest = 0;
            for (int i = 1; i < Owners.Count; i++) if (Owners[i] < Owners[oldest]) oldest = i;
            Raylib.StopSound(Slots[oldest]);
            return oldest;
        }
    }
}
