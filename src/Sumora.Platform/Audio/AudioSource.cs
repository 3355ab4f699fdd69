using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Audio;

/// <summary>
/// A sound source on an object: plays its clip through the engine's audio backend.
///
/// <see cref="IsPlaying"/> is kept here, not asked of the device, so it means the same with and
/// without one: a one-shot clip plays from <see cref="Play"/> until its length has passed or
/// <see cref="Stop"/>; a looping clip until <see cref="Stop"/>. Time is the engine's real time
/// (<see cref="FrameClock.RealtimeSinceStartup"/>), because the device plays in real time: a time
/// scale of 0 for a pause freezes the game, not a sound already playing.
/// The voice stops when the object is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private double _startedAt;
    private bool _playingLoop;
    private double _playedLength;
    private float _volume = 1f;
    private int _mixVersion = -1;

    public AudioClip? Clip { get; set; }
    /// <summary>Read by the next <see cref="Play"/>; a playing voice keeps the way it was started.</summary>
    public bool Loop { get; set; }
    /// <summary>Plays the clip whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 to 1, before the engine's volume of <see cref="Channel"/>; a playing voice follows a change at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsPlaying) ApplyVolume();
        }
    }

    /// <summary>Whose volume of the engine's <see cref="AudioMix"/> scales this source.</summary>
    public SoundChannel Channel { get; set; }

    /// <summary>What the device is asked for: the source's volume times its channel's.</summary>
    public float PlayedVolume => _volume * AudioMix.For(Engine).For(Channel);

    private void ApplyVolume()
    {
        _mixVersion = AudioMix.For(Engine).Version;
        Engine.Audio.SetVolume(_voice, PlayedVolume);
    }

    public bool IsPlaying
    {
        get
        {
            if (_voice == 0) return false;
            if (_playingLoop) return true;
            if (Engine.Time.RealtimeSinceStartup - _startedAt < _playedLength) return true;
            _voice = 0;
            return false;
        }
    }

    /// <summary>Seconds since the current voice started; 0 when nothing plays.</summary>
    public double Elapsed => IsPlaying ? Engine.Time.RealtimeSinceStartup - _startedAt : 0;

    /// <summary>Plays the clip from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        StopVoice();
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        if (Clip == null)
        {
            Log.LogWarning("The sound source on '{Object}' has no clip to play.", Name);
            return;
        }
        var audio = Engine.Audio;
        _mixVersion = AudioMix.For(Engine).Version;
        _voice = audio.Play(Clip, PlayedVolume, Loop);
        _playingLoop = Loop;
        _playedLength = Clip.Length;
        _startedAt = Engine.Time.RealtimeSinceStartup;
    }

    public void Stop() => StopVoice();

    private void StopVoice()
    {
        if (_voice == 0) return;
        var voice = _voice;
        _voice = 0;
        GameObject.Engine?.Audio.Stop(voice);
    }

    protected internal override void Update()
    {
        if (_voice != 0 && _mixVersion != AudioMix.For(Engine).Version && IsPlaying) ApplyVolume();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => StopVoice();
    protected internal override void OnDestroy() => StopVoice();
}
